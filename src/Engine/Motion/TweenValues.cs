namespace Kesto.Engine;

/// <summary>How each kind of value moves between a start and an end.</summary>
internal static class TweenValues
{
    internal abstract class Ops<T>
    {
        /// <summary>The value at eased progress <paramref name="t"/> (may lie outside [0, 1] for overshooting eases).</summary>
        public abstract T Lerp(T a, T b, float t);
    }

    public static readonly Ops<float> Float = new FloatOps();
    public static readonly Ops<double> Double = new DoubleOps();
    public static readonly Ops<int> Int = new IntOps();
    public static readonly Ops<long> Long = new LongOps();
    public static readonly Ops<Vector2> Vector2 = new Vector2Ops();
    public static readonly Ops<Vector3> Vector3 = new Vector3Ops();
    public static readonly Ops<Quaternion> Quaternion = new QuaternionOps();
    public static readonly Ops<Color> Color = new ColorOps();

    sealed class FloatOps : Ops<float> { public override float Lerp(float a, float b, float t) => a + (b - a) * t; }
    sealed class DoubleOps : Ops<double> { public override double Lerp(double a, double b, float t) => a + (b - a) * t; }
    // Whole numbers are rounded, so a count shows every number on its way.
    sealed class IntOps : Ops<int> { public override int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero); }
    sealed class LongOps : Ops<long> { public override long Lerp(long a, long b, float t) => (long)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero); }
    sealed class Vector2Ops : Ops<Vector2> { public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => Kesto.Engine.Vector2.LerpUnclamped(a, b, t); }
    sealed class Vector3Ops : Ops<Vector3> { public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Kesto.Engine.Vector3.LerpUnclamped(a, b, t); }
    sealed class QuaternionOps : Ops<Quaternion> { public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Kesto.Engine.Quaternion.SlerpUnclamped(a, b, t); }
    sealed class ColorOps : Ops<Color>
    {
        public override Color Lerp(Color a, Color b, float t) =>
            new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }
}

/// <summary>Typing: the end text appears character by character, replacing the start text from the left. With rich text
/// on, a markup tag counts as no character and is always shown whole, together with the characters before it.</summary>
internal sealed class TextTyping : TweenValues.Ops<string>
{
    readonly bool richText;
    string? lastStart, lastEnd, lastValue;
    int lastShown = -1;

    public TextTyping(bool richText) { this.richText = richText; }

    public override string Lerp(string a, string b, float t)
    {
        int total = VisibleLength(b, richText);
        int shown = (int)Math.Round(Math.Clamp(t, 0f, 1f) * total, MidpointRounding.AwayFromZero);
        // A new string only when another character appears.
        if (shown == lastShown && ReferenceEquals(a, lastStart) && ReferenceEquals(b, lastEnd)) return lastValue!;
        lastShown = shown; lastStart = a; lastEnd = b;
        return lastValue = Prefix(b, shown, richText) + Tail(a, shown, richText);
    }

    /// <summary>Characters a reader sees: tags left out when rich text is on.</summary>
    internal static int VisibleLength(string s, bool richText)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int close = richText ? TagEnd(s, i) : -1;
            if (close >= 0) { i = close; continue; }
            n++;
        }
        return n;
    }

    /// <summary>The first <paramref name="visible"/> characters and every tag met before the next character. Tags still
    /// open at a cut are closed there, so a partial text is always well-formed markup.</summary>
    internal static string Prefix(string s, int visible, bool richText)
    {
        int i = 0, n = 0;
        List<string>? open = null;
        while (i < s.Length)
        {
            int close = richText ? TagEnd(s, i) : -1;
            if (close >= 0)
            {
                Track(s, i, close, ref open);
                i = close + 1;
                continue;
            }
            if (n == visible) break;
            n++; i++;
        }
        if (i >= s.Length || open == null || open.Count == 0) return s[..i];
        var sb = new System.Text.StringBuilder(s, 0, i, i + 16 * open.Count);
        for (int k = open.Count - 1; k >= 0; k--) sb.Append("</").Append(open[k]).Append('>');
        return sb.ToString();
    }

    /// <summary>Keeps the names of the tags opened and not yet closed.</summary>
    static void Track(string s, int start, int close, ref List<string>? open)
    {
        bool closing = s[start + 1] == '/';
        int a = start + (closing ? 2 : 1), b = a;
        while (b < close && char.IsLetter(s[b])) b++;
        if (b == a || s[close - 1] == '/') return; // no name ("<#fff>") or self-closing
        var name = s[a..b].ToLowerInvariant();
        if (name == "quad") return;
        if (!closing) { (open ??= new()).Add(name); return; }
        int at = open?.FindLastIndex(x => x == name) ?? -1;
        if (at >= 0) open!.RemoveRange(at, open.Count - at);
    }

    /// <summary>What is left of the start text after its first <paramref name="visible"/> characters, tags left out.</summary>
    static string Tail(string s, int visible, bool richText)
    {
        if (s.Length == 0) return "";
        var sb = new System.Text.StringBuilder();
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int close = richText ? TagEnd(s, i) : -1;
            if (close >= 0) { i = close; continue; }
            if (n++ >= visible) sb.Append(s[i]);
        }
        return sb.ToString();
    }

    /// <summary>The index of the '&gt;' closing a tag that opens at <paramref name="i"/>, or -1 when none opens there.</summary>
    static int TagEnd(string s, int i)
    {
        if (s[i] != '<') return -1;
        int close = s.IndexOf('>', i + 1);
        if (close < 0 || close == i + 1) return -1;
        // A tag name starts with a letter, '/' or '#'; "a < b" stays text.
        char c = s[i + 1];
        return char.IsLetter(c) || c == '/' || c == '#' ? close : -1;
    }
}
