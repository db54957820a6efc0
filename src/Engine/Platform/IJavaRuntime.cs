namespace Kesto.Engine;

/// <summary>The Java side behind the bridge. Handles are references the runtime hands out (a class or an object) and
/// keeps alive until <see cref="Release"/>. Object results come back as new handles (a boxed long), a Java null as null.
/// Every failure on the Java side is raised as a <see cref="JavaException"/>.</summary>
public interface IJavaRuntime
{
    /// <summary>A short name for logs: "simulated", "none".</summary>
    string Name { get; }
    long FindClass(string className);
    object? GetStaticField(long classHandle, string field, JavaType type);
    object? CallStatic(long classHandle, string method, JavaValue[] args, JavaType result);
    object? GetField(long objectHandle, string field, JavaType type);
    object? Call(long objectHandle, string method, JavaValue[] args, JavaType result);
    /// <summary>The Java class name of the handle's class or object.</summary>
    string ClassNameOf(long handle);
    void Release(long handle);
}
