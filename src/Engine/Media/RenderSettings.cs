namespace Kesto.Engine;

/// <summary>Scene-wide drawing settings the engine keeps for the window: the sky box and the ambient light.</summary>
public static class RenderSettings
{
    static readonly Color DefaultAmbient = new(0.212f, 0.227f, 0.259f, 1f);
    static Material? skybox;
    static Color ambientLight = DefaultAmbient;
    static float ambientIntensity = 1f;

    static RenderSettings() => World.ResetHandlers += Reset;

    /// <summary>The material drawn behind everything; none for a plain clear colour.</summary>
    public static Material? Skybox { get => skybox; set { skybox = value; Version++; } }

    public static Color AmbientLight { get => ambientLight; set { ambientLight = value; Version++; } }

    public static float AmbientIntensity
    {
        get => ambientIntensity;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The ambient intensity cannot be negative.");
            ambientIntensity = value;
            Version++;
        }
    }

    /// <summary>Grows on every change, so the window knows when to pick the settings up again.</summary>
    public static int Version { get; private set; }

    static void Reset()
    {
        skybox = null; ambientLight = DefaultAmbient; ambientIntensity = 1f; Version++;
    }
}
