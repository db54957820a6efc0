namespace Kesto.Engine;

/// <summary>The fields and methods of a simulated Java class or object, declared with JNI descriptors
/// ("(ILjava/lang/String;)V", "Landroid/os/Bundle;") so that calls are matched the way a real bridge matches them.</summary>
public abstract class SimMembers
{
    internal readonly Dictionary<string, SimField> fields = new(StringComparer.Ordinal);
    internal readonly List<SimMethod> methods = new();

    private protected SimMembers(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>The Java class name, "com.bramble.sdk.TovanSDK".</summary>
    public string ClassName { get; }

    /// <summary>Declares a field whose value is read anew at every access.</summary>
    public SimMembers Field(string name, string descriptor, Func<object?> read)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(read);
        fields[name] = new SimField(name, SimDescriptor.ParseType(descriptor, 0, out _), read);
        return this;
    }

    public SimMembers Field(string name, string descriptor, object? value) => Field(name, descriptor, () => value);

    /// <summary>Declares a method. The body gets the arguments as int, long, bool, float, double, string,
    /// <see cref="SimJavaObject"/> or null, and answers the same way (null for void). A <see cref="JavaException"/> it
    /// throws reaches the caller as it is; any other exception reaches it as a java.lang.RuntimeException.</summary>
    public SimMembers Method(string name, string descriptor, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(body);
        var (ps, ret) = SimDescriptor.ParseMethod(descriptor);
        methods.RemoveAll(m => m.Name == name && m.Descriptor == descriptor);
        methods.Add(new SimMethod(name, descriptor, ps, ret, body));
        return this;
    }

    /// <summary>Declares a method that returns nothing.</summary>
    public SimMembers Method(string name, string descriptor, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Method(name, descriptor, args => { body(args); return null; });
    }

    public bool RemoveMethod(string name) => methods.RemoveAll(m => m.Name == name) > 0;

    internal SimMethod? FindMethod(string name, JavaValue[] args, JavaType result)
    {
        foreach (var m in methods)
            if (m.Name == name && m.Matches(args, result)) return m;
        return null;
    }
}

/// <summary>A simulated Java class: the static members live here.</summary>
public sealed class SimJavaClass : SimMembers
{
    public SimJavaClass(string className) : base(className) { }
}

/// <summary>A simulated Java object of a class.</summary>
public sealed class SimJavaObject : SimMembers
{
    public SimJavaObject(string className) : base(className) { }
    public override string ToString() => ClassName + " object";
}

/// <summary>A Java type as a descriptor names it: the kind and, for references, the class descriptor.</summary>
internal readonly record struct SimType(JavaType Type, string Descriptor)
{
    public bool Accepts(JavaValue v) => Type switch
    {
        JavaType.String => v.Type == JavaType.String || (v.Type == JavaType.Object && v.Value == null),
        // java.lang.Object takes a String too; other reference types take objects and null.
        JavaType.Object => v.Type == JavaType.Object || (v.Type == JavaType.String && Descriptor == JavaTypes.ObjectDescriptor),
        _ => v.Type == Type,
    };

    public bool Answers(JavaType asked) => asked == Type;
}

internal sealed record SimField(string Name, SimType Type, Func<object?> Read);

internal sealed record SimMethod(string Name, string Descriptor, SimType[] Parameters, SimType Return, Func<object?[], object?> Body)
{
    public bool Matches(JavaValue[] args, JavaType result)
    {
        if (!Return.Answers(result) || args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++) if (!Parameters[i].Accepts(args[i])) return false;
        return true;
    }
}

internal static class SimDescriptor
{
    public static (SimType[] parameters, SimType result) ParseMethod(string descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        if (descriptor.Length < 3 || descriptor[0] != '(') throw new FormatException($"Not a method descriptor: {descriptor}");
        var ps = new List<SimType>();
        int i = 1;
        while (i < descriptor.Length && descriptor[i] != ')')
        {
            ps.Add(ParseType(descriptor, i, out int next));
            i = next;
        }
        if (i >= descriptor.Length) throw new FormatException($"Not a method descriptor: {descriptor}");
        var ret = ParseType(descriptor, i + 1, out int end);
        if (end != descriptor.Length) throw new FormatException($"Not a method descriptor: {descriptor}");
        return (ps.ToArray(), ret);
    }

    public static SimType ParseType(string d, int at, out int next)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (at >= d.Length) throw new FormatException($"Descriptor ends early: {d}");
        next = at + 1;
        switch (d[at])
        {
            case 'V': return new SimType(JavaType.Void, "V");
            case 'Z': return new SimType(JavaType.Boolean, "Z");
            case 'I': return new SimType(JavaType.Int, "I");
            case 'J': return new SimType(JavaType.Long, "J");
            case 'F': return new SimType(JavaType.Float, "F");
            case 'D': return new SimType(JavaType.Double, "D");
            case 'L':
                int semi = d.IndexOf(';', at);
                if (semi < 0) throw new FormatException($"Class descriptor without ';': {d}");
                next = semi + 1;
                var cls = d[at..next];
                return new SimType(cls == JavaTypes.StringDescriptor ? JavaType.String : JavaType.Object, cls);
            default: throw new FormatException($"Unsupported descriptor '{d[at]}' in {d}");
        }
    }
}
