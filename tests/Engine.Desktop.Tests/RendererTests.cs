/*
 * Most tests here build a scene with NewCanvas and Add, call Frame to draw it and get a
 * screenshot, then check single pixels with At and Near. Layout coordinates run upwards from the
 * bottom while At counts down from the top, so a point at layout y is read at Height - y. Changes
 * to a scene show only in the shot of the next Frame, which is why several tests alternate the
 * two. Tests about warnings read LogSink, and those about caches look at the counters of
 * Loop.Renderer and Loop.Glyphs or query a GlyphCache of their own.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Kesto.Engine.Desktop.Tests;

/// <summary>Draws small UI trees in a real window and reads the pixels back (y counted from the top of the window).</summary>
public class RendererTests : WindowTest
{
    static readonly Color32 Black = new(0, 0, 0, 255);

    static Canvas NewCanvas(int sortingOrder = 0)
    {
        var so = new SceneObject("Canvas");
        var c = so.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A UI object at a window rectangle given from the bottom-left corner (y up, as the engine has it).</summary>
    static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent.Transform, false);
        // With the three zero vectors, (x, y) is the distance from the parent's lower-left corner
        // to the object's own. Positions therefore add up down the tree: a child at 60 inside a
        // parent at 20 starts at world 80.
        rt.Set(Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(x, y), new Vector2(w, h));
        return so.AddComponent<T>();
    }

    /// <summary>
    /// Adds up the differences of red, green and blue, so the three channels share one tolerance:
    /// being off by 2 in each gives 6 and just passes. Alpha is not compared.
    /// </summary>
    static void Near(Color32 expected, Color32 actual, int tolerance = 6) =>
        Assert.True(Math.Abs(expected.r - actual.r) + Math.Abs(expected.g - actual.g) + Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, got {actual}");

    [WindowFact]
    public void Sprites_draw_upright_upload_again_when_changed_and_are_released_with_their_texture()
    {
        // Point filtering keeps each of the four texels a flat block of 50 by 50 window pixels, so
        // samples at 45 and 95 give pure colours instead of blends.
        var tex = new Texture2D(2, 2) { Filter = FilterMode.Point };
        tex.SetPixel32(0, 0, new Color32(255, 0, 0, 255));   // top-left
        tex.SetPixel32(1, 0, new Color32(0, 255, 0, 255));   // top-right
        tex.SetPixel32(0, 1, new Color32(0, 0, 255, 255));   // bottom-left
        tex.SetPixel32(1, 1, new Color32(255, 255, 255, 255));
        tex.Apply();
        var img = Add<Image>(NewCanvas(), "Picture", 20, 20, 100, 100);
        img.Sprite = Sprite.Create(tex);

        var shot = Frame();
        // The image covers window pixels x 20..120 and, from the top, y 200..300.
        Near(new Color32(255, 0, 0, 255), At(shot, 45, 225));
        Near(new Color32(0, 255, 0, 255), At(shot, 95, 225));
        Near(new Color32(0, 0, 255, 255), At(shot, 45, 275));
        Near(Black, At(shot, 130, 225));
        Assert.Equal(1, Loop.Renderer.Textures.Count);

        // The texture has already been drawn once, so this change must replace the uploaded copy:
        // the same sample point turns from red to yellow.
        tex.SetPixel32(0, 0, new Color32(255, 255, 0, 255));
        tex.Apply();
        Near(new Color32(255, 255, 0, 255), At(Frame(), 45, 225));

        EngineObject.DestroyImmediate(tex);
        // Checked before another Frame runs, so destroying the texture must itself release the
        // uploaded copy.
        Assert.Equal(0, Loop.Renderer.Textures.Count);
        Near(Black, At(Frame(), 45, 225)); // a sprite whose picture is gone draws nothing
        // One more frame without the picture: a warning repeated per frame would make
        // Assert.Single below fail.
        Frame();
        Assert.Empty(LogSink.Errors);
        Assert.Single(LogSink.Messages(LogLevel.Warning), m => m.Contains("picture " + tex.Name));
    }

    [WindowFact]
    public void Nested_masks_clip_to_their_common_part()
    {
        var canvas = NewCanvas();
        var outer = Add<RectMask2D>(canvas, "Outer", 20, 20, 120, 120);       // x 20..140, y 20..140
        var inner = Add<RectMask2D>(outer, "Inner", 60, 60, 120, 120);        // world x 80..200, y 80..200
        // Covers world -120..480 in both directions, far beyond both masks, so only the masks
        // shape the result: red is left where they overlap, x and y 80..140.
        var fill = Add<Image>(inner, "Fill", -200, -200, 600, 600);
        fill.Color = new Color(1, 0, 0, 1);

        var shot = Frame();
        Color32 red = new(255, 0, 0, 255);
        Near(red, At(shot, 110, Height - 110));          // inside both
        Near(Black, At(shot, 50, Height - 50));          // only in the outer mask
        Near(Black, At(shot, 170, Height - 170));        // only in the inner mask
        Near(Black, At(shot, 5, 5));
    }

    [WindowFact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_fills_cut_the_image()
    {
        var canvas = NewCanvas();
        var group = Add<CanvasGroup>(canvas, "Group", 0, 0, Width, Height);
        group.Alpha = 0.5f;
        var half = Add<Image>(group, "Half", 10, 10, 40, 40);
        var inner = Add<CanvasGroup>(group, "Inner", 100, 10, 40, 40);
        inner.Alpha = 0.5f;
        // Both groups apply here: 0.5 times 0.5 leaves a quarter of white, about 64 over black,
        // while Half is under the outer group alone and gets 128.
        Add<Image>(inner, "Quarter", 0, 0, 40, 40);
        var bar = Add<Image>(canvas, "Bar", 10, 200, 200, 20);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // A quarter of the 200-pixel width is 50, so the bar is drawn over x 10..60; the samples
        // at 20 and 150 lie on either side of that edge.
        bar.FillAmount = 0.25f;

        var shot = Frame();
        Near(new Color32(128, 128, 128, 255), At(shot, 30, Height - 30));
        Near(new Color32(64, 64, 64, 255), At(shot, 120, Height - 30));
        Near(new Color32(255, 255, 255, 255), At(shot, 20, Height - 210));   // inside the first quarter
        Near(Black, At(shot, 150, Height - 210));                             // beyond the fill
        // A CanvasGroup stands between the image and the canvas, so the lookup has to go further
        // up than the direct parent.
        Assert.Same(half.Canvas, canvas);
    }

    [WindowFact]
    public void Later_sorting_orders_draw_on_top()
    {
        // The canvas with the higher order is created first; if creation order decided, the red
        // image would be drawn last and cover the green one.
        var top = Add<Image>(NewCanvas(5), "Top", 0, 0, 100, 100);
        top.Color = new Color(0, 1, 0, 1);
        var below = Add<Image>(NewCanvas(0), "Below", 0, 0, 100, 100);
        below.Color = new Color(1, 0, 0, 1);
        Near(new Color32(0, 255, 0, 255), At(Frame(), 50, Height - 50));
    }

    [WindowFact(fonts: true)]
    public void New_strings_add_their_glyphs_and_a_missing_font_falls_back_with_one_warning()
    {
        Assert.Equal(2, Loop.Glyphs.DefaultFonts.Count); // the Latin font, then the CJK one to fall back to
        var text = Add<Text>(NewCanvas(), "Label", 10, 200, 220, 60);
        text.FontSize = 28;
        text.Color = Color.white;
        text.Font = new Font("Missing", filePath: "/nowhere/missing.ttf");
        text.Value = "AB";
        Frame();
        // Taken after the first string is drawn, as the base for the exact count below; A and B
        // alone account for two glyphs.
        int latin = Loop.Glyphs.GlyphCount;
        Assert.True(latin >= 2);

        // Four different characters that the cache has not met yet, so exactly four glyphs are
        // added. The second Frame below draws the same string again and must add neither a glyph
        // nor a warning.
        text.Value = "请求超时";
        var shot = Frame();
        Frame();
        Assert.Equal(latin + 4, Loop.Glyphs.GlyphCount);
        int lit = 0;
        // The label spans layout y 200..260, which is Height - 260 to Height - 200 from the top.
        // Counting bright pixels there shows that the glyphs really reach the screen, not just the
        // cache.
        for (int y = Height - 260; y < Height - 200; y++)
            for (int x = 10; x < 230; x++)
                if (At(shot, x, y).r > 128) lit++;
        Assert.True(lit > 100, $"only {lit} pixels of the CJK text are lit");
        Assert.Single(LogSink.Messages(LogLevel.Warning), m => m.Contains("missing.ttf"));
    }

    /// <summary>A graphic with a mesh of its own: one triangle in the lower-left half of its rectangle.</summary>
    sealed class Wedge : MaskableGraphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var r = GetPixelAdjustedRect();
            vh.Clear();
            var c = new Color32(0, 0, 255, 255);
            vh.AddVert(new Vector3(r.xMin, r.yMin), c, Vector2.zero);
            vh.AddVert(new Vector3(r.xMin, r.yMax), c, Vector2.zero);
            // Joins the upper-left corner to the lower-right one as the long side, leaving the
            // upper-right half of the rectangle empty.
            vh.AddVert(new Vector3(r.xMax, r.yMin), c, Vector2.zero);
            vh.AddTriangle(0, 1, 2);
        }
    }

    [WindowFact]
    public void An_effect_material_s_clip_rectangle_and_fade_are_drawn()
    {
        var canvas = NewCanvas();
        var clipped = Add<Image>(canvas, "Clipped", 0, 0, 200, 100);
        clipped.Color = new Color(1, 0, 0, 1);
        clipped.Material = new Material("UI/Effects");
        // The vector holds the lower-left corner and then the upper-right one, not a width and
        // height, so the samples at x 25 and 150 are both cut off.
        clipped.Material.SetVector("_ClipRect", new Vector4(50, 0, 100, 100)); // world x 50..100
        clipped.Material.SetFloat("_UseClipRect", 1f);
        var faded = Add<Image>(canvas, "Faded", 0, 200, 100, 100);
        faded.Material = new Material("UI/Effects");
        faded.Material.SetFloat("_RGBA_Div_Fade_1", 0.5f);
        // Plain uses this shared default material. Setting a property that its shader lacks must
        // change nothing, so Plain is still expected to be white.
        Graphic.DefaultGraphicMaterial.SetFloat("_FinalPower", 0f); // the default shader has no such property
        Add<Image>(canvas, "Plain", 150, 200, 50, 50);

        var shot = Frame();
        Near(new Color32(255, 0, 0, 255), At(shot, 75, Height - 50));
        Near(Black, At(shot, 25, Height - 50));
        Near(Black, At(shot, 150, Height - 50));
        Near(new Color32(128, 128, 128, 255), At(shot, 50, Height - 250));
        Near(new Color32(255, 255, 255, 255), At(shot, 175, Height - 225));

        // The rectangle stays set but its switch is off, so x 150, black in the first shot, must
        // now be red.
        clipped.Material.SetFloat("_UseClipRect", 0f);
        Near(new Color32(255, 0, 0, 255), At(Frame(), 150, Height - 50));
    }

    [WindowFact]
    public void A_graphic_s_own_triangles_draw_with_their_vertex_colours()
    {
        // The wedge's box covers 20..120 both ways and its long side runs where x + y = 140: the
        // point (40, 40) adds up to 80 and is inside, (100, 100) adds up to 200 and is outside.
        Add<Wedge>(NewCanvas(), "Wedge", 20, 20, 100, 100);
        var shot = Frame();
        Near(new Color32(0, 0, 255, 255), At(shot, 40, Height - 40));   // near the right angle
        Near(Black, At(shot, 100, Height - 100));                      // beyond the long side
    }

    sealed class SolidStream : IVideoStream
    {
        public int Width => 16;
        public int Height => 9;
        public double FrameRate => 30;
        /// <summary>
        /// Fills the whole buffer with one opaque green, four bytes per pixel. It returns true on
        /// every call, so the stream never reports an end and the video cannot run out during the
        /// test.
        /// </summary>
        public bool ReadFrame(byte[] rgba)
        {
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 0; rgba[i + 1] = 200; rgba[i + 2] = 0; rgba[i + 3] = 255; }
            return true;
        }
        public void Dispose() { }
    }

    sealed class SolidDecoder : IVideoDecoder
    {
        /// <summary>
        /// The path is ignored, so the file named in the test need not exist.
        /// </summary>
        public IVideoStream? Open(string path, out string? problem) { problem = null; return new SolidStream(); }
    }

    [WindowFact]
    public void A_playing_video_covers_the_UI_fitted_over_its_background()
    {
        // Red over the whole window makes the video's black bars distinguishable from UI showing
        // through beside the picture.
        Add<Image>(NewCanvas(), "Under", 0, 0, Width, Height).Color = new Color(1, 0, 0, 1);
        FullScreenVideo.Decoder = new SolidDecoder();
        var video = FullScreenVideo.Play("/videos/intro.mp4", VideoScalingMode.AspectFit, Color.black);
        Assert.NotNull(video);
        try
        {
            Texture2D shot = Frame();
            // The first picture may not be ready in the first frame, so up to 30 more are tried
            // with a 10 ms pause before each. The loop stops as soon as one is shown; if none
            // comes, the green check below fails.
            for (int i = 0; i < 30 && video!.FramesShown == 0; i++) { Thread.Sleep(10); shot = Frame(); }
            // 16:9 fitted into 240 x 320: a 135-pixel band across the middle, black above and below.
            Near(new Color32(0, 200, 0, 255), At(shot, Width / 2, Height / 2));
            Near(Black, At(shot, Width / 2, 10));
        }
        finally { video!.Stop(); }
        Near(new Color32(255, 0, 0, 255), At(Frame(), Width / 2, 10)); // stopped: the UI shows again
    }

    [WindowFact]
    public void Without_any_font_file_texts_use_the_built_in_font_after_one_warning()
    {
        // Two nulls and two empty lists leave this cache no font file at all.
        using var glyphs = new GlyphCache(null, null, Array.Empty<string>(), Array.Empty<string>());
        Assert.Empty(glyphs.DefaultFonts);
        Assert.Single(LogSink.Messages(LogLevel.Warning), m => m.Contains("built-in font"));
        Assert.True(glyphs.Advance(null, 20, 'A') > 0f);
        Assert.True(glyphs.Advance(null, 40, 'A') > glyphs.Advance(null, 20, 'A')); // the built-in font scales
        Assert.Equal(glyphs.Advance(null, 20, '?'), glyphs.Advance(null, 20, '请'));  // what it lacks shows as '?'
    }

    [WindowFact]
    public void A_canvas_seen_through_a_camera_draws_where_the_camera_puts_it()
    {
        // 320 pixels show 3.2 units: a unit is 100 pixels, the camera's centre is the window's.
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // The orthographic size is half the visible height, so 1.6 gives the 3.2 units.
        cam.OrthographicSize = 1.6f;
        var canvas = NewCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // Sizes are in world units under this canvas, so 1 by 1 comes out as 100 by 100 pixels.
        var img = Add<Image>(canvas, "Unit", 0, 0, 1, 1);
        img.Color = new Color(0, 1, 0, 1);
        // Replaces the place that Add gave it. The world origin is at the window's centre, (120,
        // 160), and the image extends one unit right and up from there.
        img.RectTransform.Position = Vector3.zero;   // its pivot is its lower-left corner: it covers world (0,0)..(1,1)
        var shot = Frame();
        // Window pixels x 120..220 and, from the top, y 60..160.
        Near(new Color32(0, 255, 0, 255), At(shot, 170, 110));
        Near(Black, At(shot, 100, 110));
        Near(Black, At(shot, 170, 180));
    }

    [WindowFact]
    public void Rich_text_colours_its_runs_and_the_alignment_places_the_line()
    {
        var text = Add<Text>(NewCanvas(), "Label", 0, 100, Width, 40);
        text.FontSize = 30;
        text.Alignment = TextAnchor.MiddleRight;
        text.Value = "<color=#ff0000>HH</color><color=#00ff00>HH</color>";
        var shot = Frame();
        int red = 0, green = 0, left = 0;
        for (int y = Height - 140; y < Height - 100; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = At(shot, x, y);
                // Each test wants one channel strong and the other weak, so white or mixed pixels
                // count for neither run; white text with its tags ignored would fail.
                if (c.r > 150 && c.g < 80) red++;
                if (c.g > 150 && c.r < 80) green++;
                // A much lower threshold than for the coloured runs, so even faint ink in the left
                // third is caught.
                if (x < Width / 3 && c.r + c.g + c.b > 60) left++;
            }
        Assert.True(red > 40 && green > 40, $"red {red}, green {green}");
        Assert.Equal(0, left); // right-aligned: the left third stays empty
    }

    [FontFact]
    public void Bold_and_italic_use_the_font_s_own_cuts_and_are_synthesised_where_there_is_none()
    {
        using var glyphs = new GlyphCache(Displays.Latin, Displays.Cjk);
        var dir = Path.GetDirectoryName(Displays.Latin)!;
        // Source returns the file a glyph is taken from and the style still to be synthesised.
        // Normal means that the file already has the wanted cut; the CJK cases below keep their
        // style because it must be added.
        Assert.Equal((Path.Combine(dir, "DejaVuSans-Bold.ttf"), FontStyle.Normal), glyphs.Source(null, 20, 'H', FontStyle.Bold));
        Assert.Equal((Path.Combine(dir, "DejaVuSans-Oblique.ttf"), FontStyle.Normal), glyphs.Source(null, 20, 'H', FontStyle.Italic));
        Assert.Equal((Path.Combine(dir, "DejaVuSans-BoldOblique.ttf"), FontStyle.Normal), glyphs.Source(null, 20, 'H', FontStyle.BoldAndItalic));
        // The CJK font comes in one weight only: its bold and italic are drawn from it.
        Assert.Equal((Displays.Cjk, FontStyle.Bold), glyphs.Source(null, 20, '速', FontStyle.Bold));
        Assert.Equal((Displays.Cjk, FontStyle.Italic), glyphs.Source(null, 20, '速', FontStyle.Italic));
    }

    [WindowFact(fonts: true)]
    public void Bold_text_inks_more_and_italic_leans_right()
    {
        var canvas = NewCanvas();
        // Each call fills its own box 60 pixels high. The boxes start at 240, 170 and 100, so they
        // do not overlap and each band measures a single style.
        Text Line(float y, FontStyle style)
        {
            var t = Add<Text>(canvas, style.ToString(), 0, y, Width, 60);
            t.FontSize = 40;
            t.Alignment = TextAnchor.MiddleLeft;
            t.FontStyle = style;
            t.Color = Color.white;
            t.Value = "速度";
            return t;
        }
        Line(240, FontStyle.Normal);
        Line(170, FontStyle.Bold);
        Line(100, FontStyle.Italic);
        var shot = Frame();
        // Ink of a band (y from the top of the window), and the mean x of the ink in its upper and lower halves.
        (int ink, float upper, float lower) Band(int bottomUp)
        {
            int ink = 0; float su = 0, sl = 0; int nu = 0, nl = 0;
            int top = Height - (bottomUp + 60);
            for (int y = top; y < top + 60; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = At(shot, x, y);
                    // Skips the background and faint edge pixels: of a possible 765, a pixel needs
                    // at least 300 to count as ink.
                    if (c.r + c.g + c.b < 300) continue;
                    ink++;
                    if (y < top + 30) { su += x; nu++; } else { sl += x; nl++; }
                }
            // A half without ink yields 0 instead of a division by zero.
            return (ink, nu > 0 ? su / nu : 0, nl > 0 ? sl / nl : 0);
        }
        // The regular line is the yardstick for both others. Its upper and lower ink need not be
        // centred over each other, so the italic offset is compared with this one: if the regular
        // line gave 1, italic would need more than 3.
        var normal = Band(240);
        var bold = Band(170);
        var italic = Band(100);
        // Checked first, because with no regular ink at all the comparison with bold would pass on
        // a handful of pixels.
        Assert.True(normal.ink > 200, $"the regular line is drawn ({normal.ink} pixels)");
        Assert.True(bold.ink > normal.ink * 1.15, $"bold inks more: {bold.ink} against {normal.ink}");
        // Upright glyphs have their upper and lower ink about one above the other; slanted ones lean right at the top.
        Assert.True(italic.upper - italic.lower > (normal.upper - normal.lower) + 2, $"italic leans: {italic.upper - italic.lower:0.0} against {normal.upper - normal.lower:0.0}");
    }

    [WindowFact]
    public void Particles_draw_in_their_colour_and_an_effect_s_clip_rectangle_masks_them()
    {
        var canvas = NewCanvas();
        var so = new SceneObject("Sparks");
        so.Transform.SetParent(canvas.Transform, false);
        var ps = so.AddComponent<ParticleSystem>();
        // Neither this system's start nor its emission may add particles, so that the eight set by
        // hand are the only ones counted.
        ps.PlayOnAwake = false;
        ps.Emission.Enabled = false;
        var renderer = so.AddComponent<ParticleSystemRenderer>();
        renderer.Material = new Material("UI/Particles");
        // Two rows of red dots 20 pixels wide, one at y 100 and one at y 220 (y up, window pixels under an overlay canvas).
        var dots = new List<Particle>();
        // x takes the values 30, 90, 150 and 210, so two rows give eight dots. Each reaches 10
        // pixels to either side, which leaves x 60 clear between the dots ending at 40 and
        // starting at 80.
        foreach (float y in new[] { 100f, 220f })
            for (float x = 30; x <= 210; x += 60)
                dots.Add(new Particle { Position = new Vector3(x, y, 0), StartSize = 20, StartLifetime = 100, RemainingLifetime = 100, StartColor = new Color(1, 0, 0, 1), Color = new Color(1, 0, 0, 1) });
        // With a remaining lifetime of 100 the dots are still alive for both shots.
        ps.SetParticles(dots);
        var shot = Frame();
        Near(new Color32(255, 0, 0, 255), At(shot, 30, Height - 100));
        Near(new Color32(255, 0, 0, 255), At(shot, 210, Height - 220));
        Near(Black, At(shot, 60, Height - 100)); // between two dots
        Assert.Equal(8, Loop.Renderer.DrawnParticles);

        // A list's mask, as the particle-mask effect sets it: only the lower row lies inside.
        renderer.Material.SetVector("_ClipRect", new Vector4(0, 0, Width, 160));
        // The upper edge at 160 passes between the rows: the lower dots end at 110 and the upper
        // ones begin at 210, so no dot is cut in part.
        renderer.Material.SetFloat("_UseClipRect", 1);
        shot = Frame();
        Near(new Color32(255, 0, 0, 255), At(shot, 90, Height - 100));
        Near(Black, At(shot, 90, Height - 220));
    }
}
