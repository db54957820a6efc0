namespace Kesto.Engine;

/// <summary>The bridge on platforms without Java: every operation fails with a clear error.</summary>
public sealed class NoJavaRuntime : IJavaRuntime
{
    public static readonly NoJavaRuntime Instance = new();

    public string Name => "none";
    public long FindClass(string className) => throw new JavaUnavailableException("class " + className);
    public object? GetStaticField(long classHandle, string field, JavaType type) => throw new JavaUnavailableException("field " + field);
    public object? CallStatic(long classHandle, string method, JavaValue[] args, JavaType result) => throw new JavaUnavailableException("method " + method);
    public object? GetField(long objectHandle, string field, JavaType type) => throw new JavaUnavailableException("field " + field);
    public object? Call(long objectHandle, string method, JavaValue[] args, JavaType result) => throw new JavaUnavailableException("method " + method);
    public string ClassNameOf(long handle) => throw new JavaUnavailableException("handle " + handle);
    // Nothing was ever handed out, so there is nothing to release.
    public void Release(long handle) { }
}
