/*
 * Turns a UI text into coloured glyph draws, and answers the layout system's size questions
 * through the same spans and measuring code. Draw derives a pixel scale, gets placed glyphs from
 * Layout and sends each one to the glyph cache. Layout builds the spans, lets BestFit pick the
 * size when the text asks for it, and leaves line breaking and placement to TextLayout. Sizes are
 * rounded alike wherever the cache is called, so measured and drawn glyphs agree.
 */
using System.Runtime.CompilerServices;
using Kesto.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Kesto.Engine.Desktop;

/// <summary>Draws UI texts: rich-text runs laid out in the text's rectangle at the canvas's pixel size, glyphs from
/// the cache. Layouts are kept until the text, its rectangle or its size changes.</summary>
public sealed class TextDrawer : ITextMeasurer
{
    /// <summary>
    /// The result of one layout with the inputs it was made for. Glyph positions count from the
    /// rectangle's top-left corner, so a text that only moves keeps its layout.
    /// </summary>
    sealed class Cached
    {
        public int Version;
        public int Size;
        public float Width, Height;
        public List<PlacedGlyph> Glyphs = new();
        public Font? Font;
    }

    readonly GlyphCache glyphs;
    /// <summary>
    /// Keys are held weakly, so an entry goes away with its text and needs no removal by hand.
    /// </summary>
    readonly ConditionalWeakTable<Text, Cached> layouts = new();

    public TextDrawer(GlyphCache glyphs) => this.glyphs = glyphs ?? throw new ArgumentNullException(nameof(glyphs));

    /// <summary>Draws <paramref name="t"/> into <paramref name="screen"/> (its rectangle in window pixels, y up);
    /// <paramref name="windowHeight"/> turns y-up pixels into raylib's y-down.</summary>
    public void Draw(Text t, Rect screen, int windowHeight, Kesto.Engine.Color tint, float alpha)
    {
        if (t.FontSize <= 0 || string.IsNullOrEmpty(t.Value)) return;
        var local = t.RectTransform.Rect;
        if (local.width <= 0f || local.height <= 0f) return;
        var world = screen;
        // Pixels per canvas unit, taken from the width and used for both directions: 200 units
        // shown 300 pixels wide give 1.5, and a font size of 14 becomes 21.
        float scale = world.width / local.width;
        if (scale <= 0f) return;
        var laid = Layout(t, world.width, world.height, scale);
        var font = laid.Font;
        float left = world.xMin, top = windowHeight - world.yMax;
        foreach (var g in laid.Glyphs)
        {
            var c = new RlColor(Mul(g.Color.r, tint.r), Mul(g.Color.g, tint.g), Mul(g.Color.b, tint.b), Mul(g.Color.a, tint.a * alpha));
            glyphs.Draw(font, (int)MathF.Round(g.Size), g.Codepoint, left + g.X, top + g.Y, c, g.Style);
        }
    }

    static byte Mul(byte c, float f) => (byte)Math.Clamp((int)MathF.Round(c * f), 0, 255);

    Cached Layout(Text t, float width, float height, float scale)
    {
        int size = Math.Max(1, (int)MathF.Round(t.FontSize * scale));
        var cached = layouts.GetOrCreateValue(t);
        // A layout that placed no glyph, such as a text of spaces only, does not count as cached
        // and is made again on each call. A new entry cannot match, as its Size is 0 and a
        // computed size is at least 1.
        if (cached.Version == t.Version && cached.Size == size && cached.Width == width && cached.Height == height && cached.Glyphs.Count > 0)
            return cached;
        cached.Version = t.Version; cached.Size = size; cached.Width = width; cached.Height = height;
        cached.Font = t.Font;
        var style = new TextStyle(AlignX(t.Alignment), AlignY(t.Alignment), t.HorizontalOverflow == HorizontalWrapMode.Wrap,
            t.VerticalOverflow == VerticalWrapMode.Truncate, t.LineSpacing);
        float sizeScale = scale;
        if (t.ResizeTextForBestFit) sizeScale = BestFit(t, style, width, height, scale);
        var spans = Spans(t, sizeScale);
        foreach (var s in spans) glyphs.Require(t.Font, (int)MathF.Round(s.Size), s.Text, s.Style);
        cached.Glyphs = TextLayout.Lay(spans, style, width, height, (cp, sz, st) => glyphs.Advance(t.Font, (int)MathF.Round(sz), cp, st));
        return cached;
    }

    /// <summary>The largest size between the text's bounds whose layout fits the rectangle, as a scale on the font size.</summary>
    float BestFit(Text t, TextStyle style, float width, float height, float scale)
    {
        int min = Math.Max(1, t.ResizeTextMinSize), max = Math.Max(min, t.ResizeTextMaxSize);
        // Tries sizes downwards, so the first that fits is the largest. The minimum is returned
        // unmeasured, even if it overflows.
        for (int s = max; s > min; s--)
        {
            // Spans multiplies the font size back in: with font size 20, scale 1.5 and s 30, k is
            // 2.25 and the text comes out at 45 pixels, which is 30 times 1.5. Sizes set by tags
            // shrink or grow by the same factor.
            float k = scale * s / Math.Max(1, t.FontSize);
            var size = Measure(Spans(t, k), t.Font, style.Wrap ? width : 0f, style.LineSpacing);
            if (size.x <= width + 0.5f && size.y <= height + 0.5f) return k;
        }
        return scale * min / Math.Max(1, t.FontSize);
    }

    /// <summary>The text's runs with sizes in pixels (tag sizes scale with the canvas too).</summary>
    static List<TextSpan> Spans(Text t, float scale)
    {
        var colour = (Color32)t.Color;
        float size = t.FontSize * scale;
        var spans = new List<TextSpan>();
        if (!t.SupportRichText) { spans.Add(new TextSpan(t.Value, size, colour, t.FontStyle)); return spans; }
        // Tags add to the text's own style and cannot take it away: an italic run in a bold text
        // becomes bold italic.
        bool bold = t.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, italic = t.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        foreach (var run in RichText.Parse(t.Value))
            spans.Add(new TextSpan(run.Text, run.Size is int s ? s * scale : size, run.Color is { } c ? (Color32)c : colour, Style(bold || run.Bold, italic || run.Italic)));
        return spans;
    }

    static FontStyle Style(bool bold, bool italic) =>
        bold && italic ? FontStyle.BoldAndItalic : bold ? FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;

    /// <summary>
    /// A wrap of 0 or less means lines break only at newlines.
    /// </summary>
    Vector2 Measure(List<TextSpan> spans, Font font, float wrap, float spacing)
    {
        foreach (var s in spans) glyphs.Require(font, (int)MathF.Round(s.Size), s.Text, s.Style);
        return TextLayout.Measure(spans, wrap, spacing, (cp, sz, st) => glyphs.Advance(font, (int)MathF.Round(sz), cp, st));
    }

    /// <summary>Measures for the layout system, in canvas units (the font size as given).</summary>
    public Vector2 Measure(string text, TextSettings s)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || s.FontSize <= 0) return Vector2.zero;
        // The colour is left at its default because measuring does not read it.
        return Measure(new List<TextSpan> { new(text, s.FontSize, default, s.Style) }, s.Font, s.WrapWidth, s.LineSpacing);
    }

    static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        _ => 1f,
    };

    /// <summary>
    /// The share of the spare height put above the text: 24 pixels of lines in a 100-pixel
    /// rectangle start at 38 when centred.
    /// </summary>
    static float AlignY(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        _ => 1f,
    };
}
