namespace Kesto.Engine;

/// <summary>What a water surface shows: only its own picture, what lies above it mirrored, or what lies behind it
/// seen through the water.</summary>
public enum WaterMode { Simple, Reflective, Refractive }

/// <summary>The water-surface effect on a UI rectangle: the window draws what lies behind the rectangle (refractive) or
/// above it (reflective) through moving ripples, under the rectangle's own picture. The engine keeps the settings and
/// the wave, so what the window draws is the same function a test can read here (docs/water.md).</summary>
public sealed class WaterSurface : Behaviour
{
    // The four settings keep the names a scene or a script sets them by.
    public WaterMode waterMode = WaterMode.Refractive;
    /// <summary>Without pixel lights the surface has no moving glints of light.</summary>
    public bool disablePixelLights;
    /// <summary>The resolution (longer side, in pixels) of the picture taken of what lies behind or above: a small one
    /// gives the soft look of water.</summary>
    public int textureSize = 256;
    /// <summary>The band at the surface line, as a fraction of the rectangle's height, that the water does not take its
    /// picture from, so what touches the line is not pulled into the water.</summary>
    public float clipPlaneOffset = 0.07f;

    public WaterMode Mode { get => waterMode; set => waterMode = value; }
    public bool DisablePixelLights { get => disablePixelLights; set => disablePixelLights = value; }
    /// <summary>The texture size in use: from 16 to 4096 pixels.</summary>
    public int TextureSize { get => Math.Clamp(textureSize, 16, 4096); set => textureSize = Math.Clamp(value, 16, 4096); }
    /// <summary>The clip-plane offset in use: from 0 to half the rectangle.</summary>
    public float ClipPlaneOffset { get => Math.Clamp(clipPlaneOffset, 0f, 0.5f); set => clipPlaneOffset = Math.Clamp(value, 0f, 0.5f); }

    /// <summary>Largest displacement of the picture, as a fraction of the rectangle.</summary>
    public float Strength { get; set; } = 0.012f;
    /// <summary>Ripples across the rectangle.</summary>
    public float WaveScale { get; set; } = 6f;
    /// <summary>Radians of wave phase per second of game time.</summary>
    public float WaveSpeed { get; set; } = 1.6f;
    /// <summary>How much of the rectangle's own picture shows over what the water shows.</summary>
    public float PictureOpacity { get; set; } = 0.45f;

    /// <summary>The wave's phase now: game time, so it holds still while the game is paused.</summary>
    public float Phase => (float)(Time.GameTimeAsDouble * WaveSpeed % (2 * Math.PI * 1000));

    /// <summary>The displacement at the point (u, v) of the rectangle (0..1, v upwards) at <paramref name="phase"/>.</summary>
    public static Vector2 Displacement(float u, float v, float phase, float strength, float scale)
    {
        const float Tau = MathF.PI * 2f;
        float dx = 0.6f * MathF.Sin(v * scale * Tau + phase) + 0.4f * MathF.Sin((u + v) * scale * 1.3f * Tau - 1.7f * phase);
        float dy = 0.5f * MathF.Cos(u * scale * 0.8f * Tau + 1.3f * phase);
        return new Vector2(dx * strength, dy * strength);
    }

    /// <summary>Where, in the rectangle's units, the water at (u, v) takes its picture from: behind it and displaced
    /// (refractive, never from the clipped band at the top), or mirrored above its top edge (reflective). A point
    /// of a simple surface shows only its own picture.</summary>
    public Vector2 Source(float u, float v, float phase)
    {
        var d = Displacement(u, v, phase, Strength, WaveScale);
        return Mode switch
        {
            WaterMode.Refractive => new Vector2(Math.Clamp(u + d.x, 0f, 1f), Math.Clamp(v + d.y, 0f, 1f - ClipPlaneOffset)),
            WaterMode.Reflective => new Vector2(Math.Clamp(u + d.x, 0f, 1f), 1f + ClipPlaneOffset + (1f - v) + d.y),
            _ => new Vector2(u, v),
        };
    }

    /// <summary>Light added by a glint at (u, v): none when pixel lights are off.</summary>
    public float Glint(float u, float v, float phase)
    {
        if (DisablePixelLights) return 0f;
        float s = MathF.Sin(u * WaveScale * 9.1f + v * WaveScale * 3.7f + phase * 2.3f);
        return MathF.Pow(MathF.Max(0f, s), 24f) * 0.5f;
    }
}
