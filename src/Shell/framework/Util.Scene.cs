using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto;

/// <summary>Scene conveniences and the log hooks that scripts may call.</summary>
public static partial class Util
{
    /// <summary>Destroys every child scene object of <paramref name="t"/>, from the last to the first.</summary>
    public static void ClearChild(Transform? t) => t.DestroyAllChild();

    /// <summary>Whether the scene object is absent or already destroyed.</summary>
    public static bool IsNull(SceneObject? go) => EngineObject.IsNullOrDestroyed(go);

    public static bool CheckHasCanvasGroup(SceneObject go) => go.GetComponent<CanvasGroup>() != null;

    /// <summary>Sets the float "_FinalPower" of the image's material (the shared default one when it has none of its own).</summary>
    public static void SetImageMaterialAlpha(Image im, float e) => im.Material.SetFloat("_FinalPower", e);

    public static void SetSkyBox(Material mat) => RenderSettings.Skybox = mat;

    public static void SetAmbient(float r, float g, float b, float a, float e)
    {
        RenderSettings.AmbientLight = new Color(r, g, b, a);
        RenderSettings.AmbientIntensity = e;
    }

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
