namespace Kesto.Engine;

/// <summary>The bridge to the Java side: the runtime in use (none unless the platform layer installs one) and the
/// delivery of messages from the Java side to a named scene object's method.</summary>
public static class JavaBridge
{
    static volatile IJavaRuntime runtime = NoJavaRuntime.Instance;

    static JavaBridge() => World.ResetHandlers += () => runtime = NoJavaRuntime.Instance;

    /// <summary>The Java side in use; <see cref="NoJavaRuntime"/> on platforms without Java.</summary>
    public static IJavaRuntime Runtime
    {
        get => runtime;
        set => runtime = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True when a Java side is present.</summary>
    public static bool IsAvailable => runtime is not NoJavaRuntime;

    /// <summary>Sends a text to the method of every behaviour on the active scene object of that name. Safe from any
    /// thread: the message is queued and delivered on the main thread at the start of the next frame. A message for an
    /// object that does not exist then, or that no behaviour receives, is logged and lost.</summary>
    public static void SendMessage(string objectName, string methodName, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        World.Post(() => Deliver(objectName, methodName, message));
    }

    static void Deliver(string objectName, string methodName, string? message)
    {
        var target = SceneObject.Find(objectName);
        if (target == null) { Log.Warning($"SendMessage: object {objectName} not found!"); return; }
        if (target.SendMessage(methodName, message) == 0) Log.Warning($"SendMessage: {objectName}.{methodName} has no receiver!");
    }
}
