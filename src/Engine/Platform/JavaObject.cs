namespace Kesto.Engine;

/// <summary>An object handle: calls the object's methods and reads its fields by name.</summary>
public sealed class JavaObject : JavaHandle
{
    string? className;

    internal JavaObject(IJavaRuntime runtime, long handle) : base(runtime, handle) { }

    public override string ClassName => className ??= Runtime.ClassNameOf(Live);

    /// <summary>The runtime's own reference, for passing this object back to the runtime that made it.</summary>
    public long Handle => Live;

    public T Get<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return Result<T>(Runtime.GetField(Live, field, JavaTypes.Of<T>()));
    }

    public void Call(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        Runtime.Call(Live, method, Arguments(args), JavaType.Void);
    }

    public T Call<T>(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return Result<T>(Runtime.Call(Live, method, Arguments(args), JavaTypes.Of<T>()));
    }
}
