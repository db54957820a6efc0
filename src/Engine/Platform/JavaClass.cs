namespace Kesto.Engine;

/// <summary>A class handle: opened by Java class name, it reads static fields and calls static methods by name.</summary>
public sealed class JavaClass : JavaHandle
{
    readonly string name;

    /// <summary>Opens the class through the bridge in use; a class the Java side does not know raises a <see cref="JavaException"/>.</summary>
    public JavaClass(string className) : this(JavaBridge.Runtime, className) { }

    JavaClass(IJavaRuntime runtime, string className) : base(runtime, runtime.FindClass(className ?? throw new ArgumentNullException(nameof(className))))
        => name = className;

    public override string ClassName => name;

    /// <summary>Reads a static field as <typeparamref name="T"/> (int, long, bool, float, double, string or <see cref="JavaObject"/>).</summary>
    public T GetStatic<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return Result<T>(Runtime.GetStaticField(Live, field, JavaTypes.Of<T>()));
    }

    /// <summary>Calls a static method that returns nothing. Arguments travel as int, long, boolean, float, double,
    /// String or object handles, in the given order.</summary>
    public void CallStatic(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        Runtime.CallStatic(Live, method, Arguments(args), JavaType.Void);
    }

    /// <summary>Calls a static method whose result is of the Java type of <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return Result<T>(Runtime.CallStatic(Live, method, Arguments(args), JavaTypes.Of<T>()));
    }
}
