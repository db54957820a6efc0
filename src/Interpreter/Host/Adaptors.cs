using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Reflection;

namespace Kesto.Interpreter;

/// <summary>
/// Host views of script objects for the standard interfaces host code consumes (sequences, enumerators,
/// disposal, comparison), so a script iterator can feed LINQ or string.Join. Adaptors for host classes
/// and the game's own interfaces are registered by the host bridge.
/// </summary>
internal static class Adaptors
{
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trim.Instantiations)]
    public static object Wrap(ScriptDomain d, ScriptObject so, Type t)
    {
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var arg = t.GetGenericArguments();
            Type? impl = null;
            if (def == typeof(IEnumerable<>)) impl = typeof(ScriptEnumerable<>);
            else if (def == typeof(IEnumerator<>)) impl = typeof(ScriptEnumerator<>);
            else if (def == typeof(IComparable<>)) impl = typeof(ScriptComparable<>);
            else if (def == typeof(IEquatable<>)) impl = typeof(ScriptEquatable<>);
            if (impl != null) return Activator.CreateInstance(impl.MakeGenericType(arg), d, so)!;
        }
        if (t == typeof(IEnumerable)) return new ScriptEnumerable<object>(d, so);
        if (t == typeof(IEnumerator)) return new ScriptEnumerator<object>(d, so);
        if (t == typeof(IDisposable)) return new ScriptEnumerator<object>(d, so);
        throw new InvalidCastException("a script object of type " + so.Type.FullName + " cannot stand for the host type " + t.FullName + " without a cross-binding adaptor");
    }
}

/// <summary>Calls a host interface method as the script type implements it.</summary>
internal abstract class ScriptAdaptor
{
    protected readonly ScriptDomain Domain;
    public readonly ScriptObject Script;
    protected ScriptAdaptor(ScriptDomain d, ScriptObject so) { Domain = d; Script = so; }

    protected object? Call(MethodInfo hostMethod, params object?[] args)
    {
        var m = Script.Type.FindHostOverride(hostMethod)
            ?? throw new MissingMethodException(Script.Type.FullName + " does not implement " + hostMethod.DeclaringType!.Name + "." + hostMethod.Name);
        return Domain.InvokeScript(m, Script, args);
    }

    protected object? CallIfAny(MethodInfo hostMethod)
    {
        var m = Script.Type.FindHostOverride(hostMethod);
        return m == null ? null : Domain.InvokeScript(m, Script, []);
    }

    public override string? ToString() => Script.ToString();
    public override bool Equals(object? obj) => obj is ScriptAdaptor a ? Script.Equals(a.Script) : Script.Equals(obj);
    public override int GetHashCode() => Script.GetHashCode();
}

internal sealed class ScriptEnumerable<T> : ScriptAdaptor, IEnumerable<T>
{
    static readonly MethodInfo generic = typeof(IEnumerable<T>).GetMethod("GetEnumerator")!;
    static readonly MethodInfo plain = typeof(IEnumerable).GetMethod("GetEnumerator")!;
    public ScriptEnumerable(ScriptDomain d, ScriptObject so) : base(d, so) { }

    public IEnumerator<T> GetEnumerator()
    {
        bool isGeneric = typeof(T) != typeof(object) || Script.Type.FindHostOverride(generic) != null;
        var e = Call(isGeneric && Script.Type.FindHostOverride(generic) != null ? generic : plain);
        return e switch
        {
            IEnumerator<T> he => he,
            ScriptObject so => new ScriptEnumerator<T>(Domain, so),
            _ => throw new InvalidCastException("GetEnumerator returned no enumerator"),
        };
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed class ScriptEnumerator<T> : ScriptAdaptor, IEnumerator<T>
{
    static readonly MethodInfo moveNext = typeof(IEnumerator).GetMethod("MoveNext")!;
    static readonly MethodInfo reset = typeof(IEnumerator).GetMethod("Reset")!;
    static readonly MethodInfo current = typeof(IEnumerator<T>).GetProperty("Current")!.GetMethod!;
    static readonly MethodInfo currentPlain = typeof(IEnumerator).GetProperty("Current")!.GetMethod!;
    static readonly MethodInfo dispose = typeof(IDisposable).GetMethod("Dispose")!;
    public ScriptEnumerator(ScriptDomain d, ScriptObject so) : base(d, so) { }

    public T Current => (T)(Script.Type.FindHostOverride(current) != null ? Call(current) : Call(currentPlain))!;
    object? IEnumerator.Current => Current;
    public bool MoveNext() => (bool)Call(moveNext)!;
    public void Reset() => Call(reset);
    public void Dispose() => CallIfAny(dispose);
}

internal sealed class ScriptComparable<T> : ScriptAdaptor, IComparable<T>
{
    static readonly MethodInfo compare = typeof(IComparable<T>).GetMethod("CompareTo")!;
    public ScriptComparable(ScriptDomain d, ScriptObject so) : base(d, so) { }
    public int CompareTo(T? other) => (int)Call(compare, other)!;
}

internal sealed class ScriptEquatable<T> : ScriptAdaptor, IEquatable<T>
{
    static readonly MethodInfo equals = typeof(IEquatable<T>).GetMethod("Equals")!;
    public ScriptEquatable(ScriptDomain d, ScriptObject so) : base(d, so) { }
    public bool Equals(T? other) => (bool)Call(equals, other)!;
}
