using System.Text;
using Kesto.Engine.UI;

namespace Kesto.Engine.Desktop;

/// <summary>One glyph placed by <see cref="TextLayout"/>: position of its cell's top-left corner, y down from
/// the top of the text rectangle.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, Color32 Color, FontStyle Style = FontStyle.Normal);

/// <summary>A piece of text in one size, colour and style.</summary>
public readonly record struct TextSpan(string Text, float Size, Color32 Color, FontStyle Style = FontStyle.Normal);

/// <summary>How a block of text sits in its rectangle (fractions: 0 left/top, 0.5 middle, 1 right/bottom).</summary>
public readonly record struct TextStyle(float AlignX, float AlignY, bool Wrap, bool Truncate, float LineSpacing = 1f);

/// <summary>Lays text out in a rectangle: explicit and automatic line breaks (between words, and between any two
/// CJK characters), horizontal and vertical alignment, lines cut off at the bottom when asked. The advance of a
/// glyph comes from the caller, so this works without a window.</summary>
public static class TextLayout
{
    /// <summary>Height of a line as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    public delegate float Advance(int codepoint, float size, FontStyle style);

    readonly record struct Run(int Codepoint, float Size, Color32 Color, FontStyle Style);

    /// <summary>Width of the widest line and height of all lines.</summary>
    public static Vector2 Measure(IReadOnlyList<TextSpan> spans, float wrapWidth, float lineSpacing, Advance advance)
    {
        var lines = Break(Runs(spans), wrapWidth > 0f ? wrapWidth : float.PositiveInfinity, advance);
        float w = 0f, h = 0f;
        foreach (var line in lines) { w = MathF.Max(w, Width(line, Visible(line), advance)); h += LineBox(line, spans, lineSpacing); }
        return new Vector2(w, h);
    }

    public static List<PlacedGlyph> Lay(IReadOnlyList<TextSpan> spans, TextStyle style, float width, float height, Advance advance)
    {
        ArgumentNullException.ThrowIfNull(spans);
        ArgumentNullException.ThrowIfNull(advance);
        var runs = Runs(spans);
        var lines = Break(runs, style.Wrap ? width : float.PositiveInfinity, advance);
        var heights = new List<float>(lines.Count);
        float total = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            float h = LineBox(lines[i], spans, style.LineSpacing);
            // The first line always shows; later ones only while they fit.
            if (style.Truncate && i > 0 && total + h > height + 0.5f) { lines.RemoveRange(i, lines.Count - i); break; }
            heights.Add(h);
            total += h;
        }
        var placed = new List<PlacedGlyph>(runs.Count);
        float y = (height - total) * style.AlignY;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int end = Visible(line);
            float x = (width - Width(line, end, advance)) * style.AlignX;
            float top = heights[i] / (LineHeight * style.LineSpacing);
            for (int k = 0; k < end; k++)
            {
                var r = line[k];
                // Smaller glyphs sit on the line's baseline, not at its top.
                float drop = (top - r.Size) * 0.8f;
                if (r.Codepoint != ' ') placed.Add(new PlacedGlyph(r.Codepoint, x, y + drop, r.Size, r.Color, r.Style));
                x += advance(r.Codepoint, r.Size, r.Style);
            }
            y += heights[i];
        }
        return placed;
    }

    // Trailing spaces neither count for the width nor push the alignment.
    static int Visible(List<Run> line)
    {
        int end = line.Count;
        while (end > 0 && line[end - 1].Codepoint == ' ') end--;
        return end;
    }

    static float Width(List<Run> line, int end, Advance advance)
    {
        float w = 0f;
        for (int k = 0; k < end; k++) w += advance(line[k].Codepoint, line[k].Size, line[k].Style);
        return w;
    }

    static float LineBox(List<Run> line, IReadOnlyList<TextSpan> spans, float spacing)
    {
        float h = spans.Count > 0 ? spans[0].Size : 0f;
        foreach (var r in line) h = MathF.Max(h, r.Size);
        return h * LineHeight * spacing;
    }

    static List<Run> Runs(IReadOnlyList<TextSpan> spans)
    {
        var runs = new List<Run>();
        foreach (var s in spans)
            foreach (var rune in s.Text.EnumerateRunes()) runs.Add(new Run(rune.Value, s.Size, s.Color, s.Style));
        return runs;
    }

    static List<List<Run>> Break(List<Run> runs, float width, Advance advance)
    {
        var lines = new List<List<Run>>();
        var line = new List<Run>();
        float x = 0f;
        int lastBreak = -1; // a break may go after this index of the line
        foreach (var r in runs)
        {
            if (r.Codepoint == '\n') { lines.Add(line); line = new(); x = 0f; lastBreak = -1; continue; }
            if (r.Codepoint == '\r') continue;
            float a = advance(r.Codepoint, r.Size, r.Style);
            if (x + a > width + 0.01f && line.Count > 0 && r.Codepoint != ' ')
            {
                if (IsCjk(r.Codepoint) || lastBreak < 0 || lastBreak == line.Count - 1) { lines.Add(line); line = new(); }
                else
                {
                    // Carry the unfinished word down to the next line.
                    var rest = line.GetRange(lastBreak + 1, line.Count - lastBreak - 1);
                    line.RemoveRange(lastBreak + 1, rest.Count);
                    lines.Add(line);
                    line = rest;
                }
                x = Width(line, line.Count, advance);
                lastBreak = -1;
            }
            line.Add(r);
            x += a;
            if (r.Codepoint == ' ' || IsCjk(r.Codepoint)) lastBreak = line.Count - 1;
        }
        lines.Add(line);
        return lines;
    }

    /// <summary>Scripts whose text may break between any two characters.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
