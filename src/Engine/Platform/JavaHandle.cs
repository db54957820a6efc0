namespace Kesto.Engine;

/// <summary>A reference held on the Java side: a class or an object. Release it with <see cref="Dispose"/> (a using
/// block); a released handle refuses further use.</summary>
public abstract class JavaHandle : IDisposable
{
    readonly IJavaRuntime runtime;
    long handle;

    private protected JavaHandle(IJavaRuntime runtime, long handle)
    {
        this.runtime = runtime;
        this.handle = handle;
    }

    /// <summary>The Java class name ("android.content.pm.PackageManager").</summary>
    public abstract string ClassName { get; }
    public bool IsReleased => handle == 0;

    private protected IJavaRuntime Runtime => runtime;

    private protected long Live => handle != 0 ? handle : throw new ObjectDisposedException(GetType().Name, $"The handle on {ClassName} was released.");

    public void Dispose()
    {
        var h = Interlocked.Exchange(ref handle, 0);
        if (h != 0) runtime.Release(h);
        GC.SuppressFinalize(this);
    }

    private protected static JavaValue[] Arguments(object?[]? args)
    {
        if (args == null || args.Length == 0) return Array.Empty<JavaValue>();
        var values = new JavaValue[args.Length];
        for (int i = 0; i < args.Length; i++) values[i] = JavaValue.From(args[i]);
        return values;
    }

    /// <summary>Turns what the runtime answered into <typeparamref name="T"/>; an object answer becomes a new handle.</summary>
    private protected T Result<T>(object? raw)
    {
        if (raw == null) return default!;
        if (typeof(T) == typeof(JavaObject)) return (T)(object)new JavaObject(runtime, (long)raw);
        return (T)raw;
    }

    public override string ToString() => IsReleased ? ClassName + " (released)" : ClassName;
}
