/*
 * Makes a rectangle of the window ripple by reading back the frame drawn so far and drawing part
 * of it again, distorted. Draw flushes the batch, reads the screen, crops and shrinks the wanted
 * region, uploads it through Picture and draws it with the shader that EnsureShader builds on
 * first use. BeginFrame must run once before a frame's draws: it resets the count and frees the
 * textures of destroyed surfaces. Each Draw sees whatever was drawn before it, so the order of
 * calls shapes the result.
 */
using Kesto.Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Kesto.Engine.Desktop;

/// <summary>Draws water surfaces: takes a picture of what is drawn behind (or above) the surface so far, at the
/// surface's texture size, and draws it back through a ripple shader that computes the same displacement as
/// <see cref="WaterSurface.Source"/>; the surface's own picture then goes over it, faint.</summary>
internal sealed class WaterDrawer : IDisposable
{
    /// <summary>
    /// Here v runs up from the surface's bottom, while the picture's rows run down from its top. A
    /// mode above 1.5 samples at 1 - v and keeps the picture upright; otherwise it samples at v,
    /// which mirrors it, so the surface's top edge shows the band's lowest row. The sine weights
    /// sum to 1 across and 0.5 down, so strength 0.04 shifts a sample by at most 4% of the width
    /// and 2% of the height. Clamping keeps samples inside the picture.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float phase;
        uniform float strength;
        uniform float scale;
        uniform float clipOffset;
        uniform float mode;
        uniform float glints;
        out vec4 finalColor;
        const float TAU = 6.28318530718;
        void main()
        {
            float u = fragTexCoord.x, v = 1.0 - fragTexCoord.y;
            float dx = 0.6 * sin(v * scale * TAU + phase) + 0.4 * sin((u + v) * scale * 1.3 * TAU - 1.7 * phase);
            float dy = 0.5 * cos(u * scale * 0.8 * TAU + 1.3 * phase);
            vec2 d = vec2(dx, dy) * strength;
            vec2 t;
            if (mode > 1.5) t = vec2(clamp(u + d.x, 0.0, 1.0), 1.0 - clamp(v + d.y, 0.0, 1.0 - clipOffset));
            else t = vec2(clamp(u + d.x, 0.0, 1.0), clamp(v - d.y, 0.0, 1.0));
            vec4 c = texture(texture0, t);
            float g = 0.0;
            if (glints > 0.5) g = pow(max(0.0, sin(u * scale * 9.1 + v * scale * 3.7 + phase * 2.3)), 24.0) * 0.5;
            finalColor = vec4(c.rgb * vec3(0.82, 0.9, 1.0) + vec3(g), 1.0) * fragColor;
        }
        """;

    Shader shader;
    /// <summary>
    /// At most one of these is set. A failed compile is remembered, so it is neither retried nor
    /// logged again on each draw.
    /// </summary>
    bool loaded, failed;
    int phaseAt, strengthAt, scaleAt, clipAt, modeAt, glintsAt;
    /// <summary>
    /// One GPU texture per surface, owned here and kept between frames so that its storage can be
    /// reused.
    /// </summary>
    readonly Dictionary<WaterSurface, Raylib_cs.Texture2D> pictures = new();

    /// <summary>Water surfaces drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void BeginFrame()
    {
        Drawn = 0;
        // The list is a copy, so entries can be removed while walking it.
        foreach (var gone in pictures.Keys.Where(w => w.IsDestroyed).ToList())
        {
            Raylib.UnloadTexture(pictures[gone]);
            pictures.Remove(gone);
        }
    }

    /// <summary>Draws <paramref name="water"/> over the window rectangle <paramref name="screen"/> (window pixels, y up)
    /// of a window <paramref name="height"/> pixels high, at <paramref name="alpha"/>.</summary>
    public unsafe void Draw(WaterSurface water, Rect screen, int height, float alpha)
    {
        if (water.Mode == WaterMode.Simple || screen.width < 1f || screen.height < 1f) return;
        // Shapes still waiting in the batch are not on the screen yet and would be missing from
        // the picture read below.
        Rlgl.DrawRenderBatchActive();
        // From here y runs down. For a reflective surface with its top at 300, a height of 100 and
        // a clip offset of 0.07, the band starts at 193 and ends at 293, leaving out the 7 pixels
        // just above the surface.
        float top = height - screen.yMax;
        // Refractive: the rectangle itself; reflective: the band of its height above the clipped strip over it.
        float fromY = water.Mode == WaterMode.Refractive ? top : top - screen.height * (1f + water.ClipPlaneOffset);
        var image = Raylib.LoadImageFromScreen();
        // The image lives in native memory, which the garbage collector does not free. Crop,
        // resize and format change it in place, so the finally block releases whatever it holds by
        // then, on the early return too.
        try
        {
            float k = (float)image.Width / Math.Max(1, Raylib.GetScreenWidth()); // drawing-surface pixels per window pixel
            var region = new Rectangle(screen.x * k, fromY * k, screen.width * k, screen.height * k);
            region = Clamp(region, image.Width, image.Height);
            if (region.Width < 1 || region.Height < 1) return;
            Raylib.ImageCrop(ref image, region);
            // Shrinks the longer side to the texture size and never enlarges: 1024 by 512 with a
            // texture size of 256 becomes 256 by 128.
            float scale = Math.Min(1f, water.TextureSize / Math.Max(region.Width, region.Height));
            int w = Math.Max(1, (int)(region.Width * scale)), h = Math.Max(1, (int)(region.Height * scale));
            if (w != image.Width || h != image.Height) Raylib.ImageResize(ref image, w, h);
            // Picture may write these pixels into an existing texture, which needs them in the
            // format it was created with.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = Picture(water, image);
            if (!EnsureShader()) Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height),
                new Rectangle(screen.x, top, screen.width, screen.height), System.Numerics.Vector2.Zero, 0f, White(alpha));
            else
            {
                // Ending shader mode draws the waiting quad, so each surface is drawn with its own
                // uniform values before the next one sets others.
                Raylib.BeginShaderMode(shader);
                Set(phaseAt, water.Phase);
                Set(strengthAt, water.Strength);
                Set(scaleAt, water.WaveScale);
                Set(clipAt, water.ClipPlaneOffset);
                Set(modeAt, (float)water.Mode);
                Set(glintsAt, water.DisablePixelLights ? 0f : 1f);
                Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height),
                    new Rectangle(screen.x, top, screen.width, screen.height), System.Numerics.Vector2.Zero, 0f, White(alpha));
                Raylib.EndShaderMode();
            }
            Drawn++;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static Raylib_cs.Color White(float alpha) => new(255, 255, 255, (int)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>
    /// Cuts the rectangle to the image and rounds down to whole pixels: x -20 with width 100
    /// becomes x 0 with width 80. One wholly outside gets a width or height of 0, which makes Draw
    /// stop.
    /// </summary>
    static Rectangle Clamp(Rectangle r, int width, int height)
    {
        float x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y);
        float x1 = Math.Min(width, r.X + r.Width), y1 = Math.Min(height, r.Y + r.Height);
        return new Rectangle(MathF.Floor(x0), MathF.Floor(y0), MathF.Floor(Math.Max(0, x1 - x0)), MathF.Floor(Math.Max(0, y1 - y0)));
    }

    unsafe Raylib_cs.Texture2D Picture(WaterSurface water, Image image)
    {
        if (pictures.TryGetValue(water, out var t) && t.Width == image.Width && t.Height == image.Height)
        {
            Raylib.UpdateTexture(t, image.Data);
            return t;
        }
        // A changed size needs a new texture, so the old one is freed first.
        if (pictures.Remove(water, out var old)) Raylib.UnloadTexture(old);
        t = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Without clamping, filtering at the border would blend in pixels from the opposite edge.
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        pictures[water] = t;
        return t;
    }

    void Set(int location, float value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);

    bool EnsureShader()
    {
        if (loaded) return true;
        if (failed) return false;
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        // raylib may hand back its default shader when compiling fails, so a nonzero id alone does
        // not prove success.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            failed = true;
            Log.Warning("water: the ripple shader did not compile; water surfaces show what lies behind them without ripples");
            return false;
        }
        phaseAt = Raylib.GetShaderLocation(shader, "phase");
        strengthAt = Raylib.GetShaderLocation(shader, "strength");
        scaleAt = Raylib.GetShaderLocation(shader, "scale");
        clipAt = Raylib.GetShaderLocation(shader, "clipOffset");
        modeAt = Raylib.GetShaderLocation(shader, "mode");
        glintsAt = Raylib.GetShaderLocation(shader, "glints");
        loaded = true;
        return true;
    }

    /// <summary>
    /// Unloading makes GL calls, so the window's context must still exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in pictures.Values) Raylib.UnloadTexture(t);
        pictures.Clear();
        if (loaded) Raylib.UnloadShader(shader);
        loaded = false;
    }
}
