using Kesto.Engine.UI;
using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>Draws the UI trees of all canvases in draw order: meshes of coloured, textured vertices (images, fills,
/// maskable graphics' own meshes), texts through the glyph cache, canvas-group alpha, and rectangular masks through
/// scissoring. World space under an overlay canvas is window pixels with y up (raylib's are y down); a canvas seen
/// through a camera maps through that camera, as pointer raycasts do.</summary>
public sealed class Renderer : IDisposable
{
    readonly Textures textures = new();
    readonly List<Graphic> graphics = new();
    readonly List<Particle> particles = new();
    readonly Dictionary<Canvas, List<ParticleSystemRenderer>> particlesUnder = new();
    readonly List<ParticleSystemRenderer> freeParticles = new();
    readonly TextDrawer text;
    readonly WaterDrawer water = new();
    int height;
    Rect? scissor;
    Camera? camera;

    public Renderer(GlyphCache glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        text = new TextDrawer(glyphs);
    }

    public Textures Textures => textures;
    public TextDrawer Text => text;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    /// <summary>Water surfaces drawn in the last frame.</summary>
    public int DrawnWater => water.Drawn;

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnParticles { get; private set; }

    /// <summary>Draws every enabled root canvas onto a window <paramref name="width"/> by <paramref name="windowHeight"/> pixels.</summary>
    public void Draw(int width, int windowHeight)
    {
        height = windowHeight;
        DrawnGraphics = 0;
        DrawnParticles = 0;
        scissor = null;
        water.BeginFrame();
        Rlgl.DisableBackfaceCulling(); // UI quads come in either winding
        SortParticleSystems();
        foreach (var canvas in Canvas.DrawOrder)
        {
            camera = canvas.EventCamera;
            canvas.CollectGraphics(graphics);
            foreach (var g in graphics) DrawGraphic(g);
            graphics.Clear();
            // A canvas's particle effects show over its graphics, through their materials' clip and fade.
            if (particlesUnder.TryGetValue(canvas, out var under)) foreach (var r in under) DrawParticles(r);
        }
        camera = Camera.Main;
        foreach (var r in freeParticles) DrawParticles(r);
        SetScissor(null);
        DrawFocus();
        if (FullScreenVideo.Current is { } video) DrawVideo(video, width);
        Rlgl.DrawRenderBatchActive(); // culling is read when the batch is drawn, so draw it before turning it back on
        Rlgl.EnableBackfaceCulling();
        graphics.Clear();
    }

    /// <summary>The colour of the mark round the control the keys have focused.</summary>
    public static readonly Color FocusColor = new(1f, 0.84f, 0.2f, 1f);

    const float FocusWidth = 3f;

    // A ring just outside the focused control, over everything, while the focus came from the keys.
    void DrawFocus()
    {
        var es = EventSystems.EventSystem.Current;
        if (es == null || !es.FocusVisible || es.SelectedObject is not { } so || !so.ActiveInHierarchy) return;
        if (so.Transform is not RectTransform rect) return;
        var canvas = so.GetComponentInParent<Canvas>();
        camera = canvas?.EventCamera;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = ToScreen(c);
            var p = new Vector2(s.x, height - s.y); // raylib's y runs down
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        var colour = new Raylib_cs.Color((byte)(FocusColor.r * 255), (byte)(FocusColor.g * 255), (byte)(FocusColor.b * 255), (byte)255);
        Raylib.DrawRectangleLinesEx(new Raylib_cs.Rectangle(x0 - FocusWidth, y0 - FocusWidth, x1 - x0 + 2 * FocusWidth, y1 - y0 + 2 * FocusWidth), FocusWidth, colour);
    }

    void DrawGraphic(Graphic g)
    {
        var tint = g.TintColor;
        var material = g.MaterialForRendering;
        float alpha = g.InheritedAlpha * MaterialFade(material);
        if (alpha <= 0f || tint.a <= 0f) return;
        Rect? clip = g is MaskableGraphic mg && mg.TryGetClipRect(out var r) ? ToScreen(r) : null;
        if (MaterialClip(material) is { } mc) clip = clip is { } k ? Rect.Intersect(k, mc) : mc;
        if (clip is { } c && (c.width <= 0f || c.height <= 0f)) return;
        SetScissor(clip);
        DrawnGraphics++;
        if (g is Text t) { text.Draw(t, ToScreen(t.RectTransform.GetWorldRect()), height, tint, alpha); return; }
        // A water surface shows what is drawn behind it through its ripples, its own picture faint over that.
        if (g.SceneObject.GetComponent<WaterSurface>() is { IsActiveAndEnabled: true, Mode: not WaterMode.Simple } w)
        {
            water.Draw(w, ToScreen(g.RectTransform.GetWorldRect()), height, alpha);
            DrawMesh(g, tint, alpha * w.PictureOpacity);
            return;
        }
        DrawMesh(g, tint, alpha);
    }

    /// <summary>Groups this frame's particle renderers by the root canvas they sit under (none: drawn after every
    /// canvas through the main camera), each group in sorting order.</summary>
    void SortParticleSystems()
    {
        foreach (var list in particlesUnder.Values) list.Clear();
        freeParticles.Clear();
        foreach (var system in ParticleSystem.All)
        {
            // Only living particles on active objects are drawn; the rest costs nothing here.
            if (system.ParticleCount == 0 || system.IsDestroyed || !system.SceneObject.ActiveInHierarchy || system.Renderer is not { } r) continue;
            var canvas = r.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
            if (canvas == null) { freeParticles.Add(r); continue; }
            if (!particlesUnder.TryGetValue(canvas, out var list)) particlesUnder[canvas] = list = new();
            list.Add(r);
        }
        foreach (var list in particlesUnder.Values) list.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        freeParticles.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var dead in particlesUnder.Where(p => p.Key.IsDestroyed).Select(p => p.Key).ToList()) particlesUnder.Remove(dead);
    }

    /// <summary>Draws a system's particles as squares of their size (in world units, through the camera) and colour,
    /// textured with the material's main texture when it has one, else as round dots; a material's "_ClipRect"
    /// keeps them inside a list's mask and its fade properties fade them.</summary>
    void DrawParticles(ParticleSystemRenderer r)
    {
        var system = r.System;
        if (system == null || system.GetParticles(particles) == 0) return;
        var material = r.Material;
        float fade = material != null ? MaterialFade(material) : 1f;
        Rect? clip = material != null ? MaterialClip(material) : null;
        if (fade <= 0f || clip is { width: <= 0f } or { height: <= 0f }) return;
        SetScissor(clip);
        var tint = material?.Color ?? Kesto.Engine.Color.white;
        var texture = material?.MainTexture is { IsDestroyed: false } t ? textures.Get(t) : (Raylib_cs.Texture2D?)null;
        foreach (var p in particles)
        {
            var centre = ToScreen(p.Position);
            // The size is in world units: measured through the same map as the position.
            float size = (ToScreen(p.Position + new Vector3(p.StartSize, 0f, 0f)) - centre).magnitude;
            if (size <= 0f) continue;
            var c = p.Color * tint;
            var colour = new Raylib_cs.Color(Mul(255, c.r), Mul(255, c.g), Mul(255, c.b), Mul(255, c.a * fade));
            if (colour.A == 0) continue;
            var at = new System.Numerics.Vector2(centre.x, height - centre.y);
            if (texture is { } tex)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(at.X - size / 2, at.Y - size / 2, size, size),
                    System.Numerics.Vector2.Zero, 0f, colour);
            else Raylib.DrawCircleV(at, size / 2, colour);
            DrawnParticles++;
        }
    }

    void DrawMesh(Graphic g, Kesto.Engine.Color tint, float alpha)
    {
        var mesh = g.GetMesh();
        var idx = mesh.Indices;
        if (idx.Count == 0) return;
        var verts = mesh.Vertices;
        var tex = g.MainTexture;
        if (tex != null && tex.IsDestroyed) { WarnGone(tex, g); return; } // draws nothing rather than a blank box
        uint id = tex != null ? textures.Get(tex).Id : Rlgl.GetTextureIdDefault();
        // One affine map for the whole mesh instead of walking the transform chain per vertex.
        var tr = g.Transform;
        Vector2 o = ToScreen(tr.TransformPoint(Vector3.zero));
        var ex = ToScreen(tr.TransformPoint(new Vector3(1, 0, 0))) - o;
        var ey = ToScreen(tr.TransformPoint(new Vector3(0, 1, 0))) - o;
        float tr_ = tint.r, tg = tint.g, tb = tint.b, ta = tint.a * alpha;
        Rlgl.CheckRenderBatchLimit(idx.Count / 3 * 4);
        Rlgl.SetTexture(id);
        // Quads only: raylib's batch keeps a texture across quads but not across a change to triangles, so a
        // triangle goes as a quad with its last corner twice, and the two triangles of a quad as one quad.
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            if (i + 5 < idx.Count && idx[i + 3] == idx[i + 2] && idx[i + 5] == idx[i])
            {
                Corner(verts[idx[i]]); Corner(verts[idx[i + 1]]); Corner(verts[idx[i + 2]]); Corner(verts[idx[i + 4]]);
                i += 3;
                continue;
            }
            Corner(verts[idx[i]]); Corner(verts[idx[i + 1]]); Corner(verts[idx[i + 2]]); Corner(verts[idx[i + 2]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(in UIVertex v)
        {
            float x = o.x + v.position.x * ex.x + v.position.y * ey.x;
            float y = o.y + v.position.x * ex.y + v.position.y * ey.y;
            Rlgl.Color4ub(Mul(v.color.r, tr_), Mul(v.color.g, tg), Mul(v.color.b, tb), Mul(v.color.a, ta));
            Rlgl.TexCoord2f(v.uv0.x, 1f - v.uv0.y); // mesh v runs up from the picture's bottom row
            Rlgl.Vertex2f(x, height - y);
        }
    }

    // Weak, so pictures warned about are not kept alive by the warning.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Kesto.Engine.Texture2D, object> warnedGone = new();

    void WarnGone(Kesto.Engine.Texture2D tex, Graphic g)
    {
        if (warnedGone.TryGetValue(tex, out _)) return;
        warnedGone.Add(tex, warnedGone);
        Log.Warning($"{g.SceneObject.Name}: its picture {tex.Name} is gone; it draws without it.");
    }

    /// <summary>A playing video covers everything: its background, then the picture where its scaling puts it.</summary>
    void DrawVideo(VideoPlayback video, int width)
    {
        var bg = (Color32)video.Background;
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(bg.r, bg.g, bg.b, (byte)255));
        var frame = video.Frame;
        if (frame.IsDestroyed) return;
        var at = video.Placement(width, height);
        var src = new Rectangle(0, 0, frame.Width, frame.Height);
        var dst = new Rectangle(at.x, height - at.yMax, at.width, at.height);
        Raylib.DrawTexturePro(textures.Get(frame), src, dst, System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
    }

    // Effect shaders are not run here; of their properties the window draws the clip rectangle and the fades.
    const string ClipRectProperty = "_ClipRect", UseClipRectProperty = "_UseClipRect";
    const string FadeProperty = "_RGBA_Div_Fade_1", FinalPowerProperty = "_FinalPower";

    /// <summary>The material's world clip rectangle (min x, min y, max x, max y) in window pixels while "_UseClipRect" is on.</summary>
    Rect? MaterialClip(Material m)
    {
        if (m.GetFloat(UseClipRectProperty) < 0.5f || !m.Vectors.TryGetValue(ClipRectProperty, out var c)) return null;
        return ToScreen(Rect.MinMaxRect(MathF.Min(c.x, c.z), MathF.Min(c.y, c.w), MathF.Max(c.x, c.z), MathF.Max(c.y, c.w)));
    }

    /// <summary>The fade amount and the final power of an effect material, as alpha factors (1 = unfaded). The shared
    /// default material's shader has neither, so values set on it change nothing.</summary>
    static float MaterialFade(Material m)
    {
        if (ReferenceEquals(m, Graphic.DefaultGraphicMaterial)) return 1f;
        float f = 1f;
        if (m.Floats.TryGetValue(FadeProperty, out var fade)) f *= Math.Clamp(fade, 0f, 1f);
        if (m.Floats.TryGetValue(FinalPowerProperty, out var power)) f *= Math.Clamp(power, 0f, 1f);
        return f;
    }

    Vector2 ToScreen(Vector3 world) => RectTransformUtility.WorldToScreenPoint(camera, world);

    Rect ToScreen(Rect world)
    {
        if (camera == null) return world;
        var a = ToScreen(new Vector3(world.xMin, world.yMin));
        var b = ToScreen(new Vector3(world.xMax, world.yMax));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    static byte Mul(byte c, float f) => (byte)Math.Clamp((int)MathF.Round(c * f), 0, 255);

    void SetScissor(Rect? clip)
    {
        if (Nullable.Equals(clip, scissor)) return;
        Rlgl.DrawRenderBatchActive(); // what was drawn so far keeps the clip it was drawn with
        scissor = clip;
        if (clip is not { } c) { Rlgl.DisableScissorTest(); return; }
        // In drawing-surface pixels, y up from the bottom as the GL scissor counts them; raylib's scissor mode would
        // scale them again on a high-DPI window.
        int x0 = (int)MathF.Floor(c.xMin), x1 = (int)MathF.Ceiling(c.xMax);
        int y0 = (int)MathF.Floor(c.yMin), y1 = (int)MathF.Ceiling(c.yMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        water.Dispose();
        textures.Dispose();
    }
}
