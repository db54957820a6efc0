using Kesto.Engine;

namespace kesto;

/// <summary>Scene conveniences and the log hooks that scripts may call.</summary>
public static partial class Util
{
    /// <summary>Destroys every child scene object of <paramref name="t"/>, from the last to the first.</summary>
    public static void ClearChild(Transform? t) => t.DestroyAllChild();

    /// <summary>Whether the scene object is absent or already destroyed.</summary>
    public static bool IsNull(SceneObject? go) => EngineObject.IsNullOrDestroyed(go);

    public static void SetTimeScale(float scale) => Time.TimeScale = scale;
    public static float GetTimeScale() => Time.TimeScale;

    /// <summary>The device's name as the platform reports it.</summary>
    public static string GetDeviceName() => Environment.MachineName;

    // Accepted and ignored: the scripts' own logging goes through the engine's log.
    public static void Log(object? msg) { }
    public static void LogWarning(object? msg) { }
    public static void LogError(object? msg) { }
    public static void SetUserName(string? name) { }
    public static void SetScene(string? scene) { }
}
