using Kesto.Engine.UI;

namespace Kesto.Engine;

/// <summary>How a water surface shows what lies around it.</summary>
public enum WaterMode { Simple, Reflective, Refractive }

/// <summary>
/// The water-surface effect: the drawing on its scene object (a UI graphic) rolls gently, as a lake does, and takes
/// the shade its mode gives it (refractive water is darker and lets the picture through; reflective water is
/// brighter). The reflection settings are kept for a renderer with a reflection pass; the UI renderer has none, so
/// they shape nothing on the desktop.
/// </summary>
public sealed class WaterSurface : MonoBehaviour
{
    public WaterMode waterMode = WaterMode.Refractive;
    public bool disablePixelLights = true;
    /// <summary>Side of the reflection and refraction textures, in pixels.</summary>
    public int textureSize = 256;
    /// <summary>How far the reflection's clip plane sits above the surface, in world units.</summary>
    public float clipPlaneOffset = 0.07f;
    /// <summary>Waves per second and their height, in the graphic's local units.</summary>
    public float waveSpeed = 0.6f;
    public float waveHeight = 6f;

    Graphic? graphic;
    Color baseColor;
    Vector3 rest;
    float phase;

    protected override void Start()
    {
        graphic = GetComponent<Graphic>();
        baseColor = graphic?.Color ?? Color.white;
        rest = Transform.LocalPosition;
    }

    protected override void Update()
    {
        phase += Time.DeltaTime * waveSpeed * 2f * MathF.PI;
        float wave = MathF.Sin(phase);
        Transform.LocalPosition = rest + new Vector3(0f, wave * waveHeight, 0f);
        if (graphic == null) return;
        float shade = waterMode switch
        {
            WaterMode.Refractive => 0.85f + 0.06f * wave,
            WaterMode.Reflective => 1f + 0.08f * wave,
            _ => 1f,
        };
        graphic.Color = new Color(Math.Clamp(baseColor.r * shade, 0f, 1f), Math.Clamp(baseColor.g * shade, 0f, 1f), Math.Clamp(baseColor.b * shade, 0f, 1f), baseColor.a);
    }

    protected override void OnDisable()
    {
        Transform.LocalPosition = rest;
        if (graphic != null) graphic.Color = baseColor;
    }
}
