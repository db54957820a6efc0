using System.Text;

namespace Kesto.Engine.UI;

/// <summary>What a text measurement needs: the string (rich-text tags already taken out when the text supports them),
/// font, size, style, line spacing and the width to wrap at (0 or less: no wrapping).</summary>
public readonly record struct TextSettings(Font Font, int FontSize, FontStyle Style, float LineSpacing, float WrapWidth);

/// <summary>Measures laid-out text in canvas units. The window plugs in one backed by its fonts.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, TextSettings settings);
}

/// <summary>The headless measure: half the font size for a narrow character, the whole size for a wide (CJK,
/// Hangul, full-width) one; lines are font size × line spacing high; wrapping breaks at spaces, or anywhere in wide text.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public static bool IsWide(char c) =>
        c >= 0x1100 && c <= 0x115F || c >= 0x2E80 && c <= 0xA4CF || c >= 0xAC00 && c <= 0xD7A3 ||
        c >= 0xF900 && c <= 0xFAFF || c >= 0xFE30 && c <= 0xFE4F || c >= 0xFF00 && c <= 0xFF60 || c >= 0xFFE0 && c <= 0xFFE6;

    static float Advance(char c, int size) => IsWide(c) ? size : size * 0.5f;

    public Vector2 Measure(string text, TextSettings s)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return Vector2.zero;
        float widest = 0f, line = 0f, lastBreakWidth = 0f;
        int lines = 1;
        int lastBreak = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; lastBreak = -1; continue; }
            if (c == '\r') continue;
            float adv = Advance(c, s.FontSize);
            if (s.WrapWidth > 0f && line + adv > s.WrapWidth + 1e-3f && line > 0f && c != ' ')
            {
                if (!IsWide(c) && lastBreak >= 0)
                {
                    // Move the word after the last space to the next line.
                    widest = MathF.Max(widest, lastBreakWidth);
                    line -= lastBreakWidth + Advance(' ', s.FontSize);
                    lastBreak = -1;
                }
                else { widest = MathF.Max(widest, line); line = 0f; lastBreak = -1; }
                lines++;
            }
            if (c == ' ') { lastBreak = i; lastBreakWidth = line; }
            line += adv;
        }
        widest = MathF.Max(widest, line);
        float lineHeight = s.FontSize * s.LineSpacing;
        return new Vector2(widest, lines * lineHeight);
    }
}

/// <summary>The rich-text tags of UI texts: &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt;, &lt;size=...&gt;, &lt;material=...&gt;, &lt;quad .../&gt;.</summary>
public static class RichText
{
    static readonly string[] names = { "b", "i", "color", "size", "material", "quad" };

    /// <summary>A run of text with one style.</summary>
    public readonly record struct Run(string Text, bool Bold, bool Italic, Color? Color, int? Size);

    /// <summary>The text without its tags (unknown or unbalanced tags stay as written).</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Splits the text into styled runs.</summary>
    public static List<Run> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<Run>();
        var stack = new List<(string name, string? value)>();
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            bool bold = false, italic = false; Color? color = null; int? size = null;
            foreach (var (n, v) in stack)
                switch (n)
                {
                    case "b": bold = true; break;
                    case "i": italic = true; break;
                    case "color": if (v != null && Color.TryParseHtml(v, out var c)) color = c; break;
                    case "size": if (int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var sz)) size = sz; break;
                }
            runs.Add(new Run(sb.ToString(), bold, italic, color, size));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out string name, out string? value, out bool closing, out bool selfClosing))
            {
                if (closing)
                {
                    int at = stack.FindLastIndex(e => e.name == name);
                    if (at >= 0) { Flush(); stack.RemoveRange(at, stack.Count - at); i = end; continue; }
                }
                else
                {
                    Flush();
                    if (!selfClosing && name != "quad") stack.Add((name, value));
                    i = end;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    static bool TryTag(string text, int start, out int end, out string name, out string? value, out bool closing, out bool selfClosing)
    {
        end = 0; name = ""; value = null; closing = false; selfClosing = false;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.Substring(start + 1, close - start - 1).Trim();
        if (body.StartsWith('/')) { closing = true; body = body[1..].Trim(); }
        if (body.EndsWith('/')) { selfClosing = true; body = body[..^1].Trim(); }
        int eq = body.IndexOf('='), sp = body.IndexOf(' ');
        int cut = eq >= 0 && (sp < 0 || eq < sp) ? eq : sp;
        name = (cut >= 0 ? body[..cut] : body).ToLowerInvariant();
        if (eq >= 0 && eq == cut) value = body[(eq + 1)..].Trim().Trim('"', '\'');
        if (Array.IndexOf(names, name) < 0) return false;
        end = close + 1;
        return true;
    }
}
