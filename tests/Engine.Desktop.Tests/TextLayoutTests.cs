using Kesto.Engine;
using Kesto.Engine.Desktop;

namespace Kesto.Engine.Desktop.Tests;

public class TextLayoutTests
{
    static readonly Color32 White = new(255, 255, 255, 255);

    // Narrow characters advance half the size, CJK ones the whole size.
    static float Mono(int cp, float size, Kesto.Engine.UI.FontStyle style) => TextLayout.IsCjk(cp) ? size : size / 2f;

    static List<TextSpan> Spans(string text, float size = 10f) => new() { new TextSpan(text, size, White) };

    /// <summary>The laid-out text as lines of characters, split where the y changes.</summary>
    static string Lines(List<PlacedGlyph> glyphs)
    {
        var sb = new System.Text.StringBuilder();
        float? y = null;
        foreach (var g in glyphs)
        {
            if (y != null && g.Y != y) sb.Append('|');
            y = g.Y;
            sb.Append(char.ConvertFromUtf32(g.Codepoint));
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("hello world foo", 30f, "hello|world|foo")]     // words move down whole
    [InlineData("hello world", 200f, "helloworld")]             // fits: one line (spaces are not placed)
    [InlineData("abcdefghij", 20f, "abcd|efgh|ij")]             // one long word breaks where it must
    [InlineData("请求超时小时", 25f, "请求|超时|小时")]              // CJK breaks between any two characters
    [InlineData("请求 timeout", 40f, "请求|timeout")]
    [InlineData("a\nb\n\nc", 200f, "a|b|c")]                    // explicit breaks, an empty line between
    public void Breaks_lines_between_words_and_between_CJK_characters(string text, float width, string expected)
    {
        var glyphs = TextLayout.Lay(Spans(text), new TextStyle(0f, 0f, Wrap: true, Truncate: false), width, 1000f, Mono);
        Assert.Equal(expected, Lines(glyphs));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_whole()
    {
        var glyphs = TextLayout.Lay(Spans("hello world foo"), new TextStyle(0f, 0f, Wrap: false, Truncate: false), 30f, 100f, Mono);
        Assert.Equal("helloworldfoo", Lines(glyphs));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 40f, 44f)]   // "ab " is 10 wide (the trailing space does not count) and 12 high
    [InlineData(1f, 1f, 80f, 88f)]
    public void Aligns_the_block_in_its_rectangle(float ax, float ay, float x, float y)
    {
        var glyphs = TextLayout.Lay(Spans("ab "), new TextStyle(ax, ay, Wrap: true, Truncate: false), 90f, 100f, Mono);
        Assert.Equal(x, glyphs[0].X, 3);
        Assert.Equal(y, glyphs[0].Y, 3);
    }

    [Fact]
    public void Truncating_drops_the_lines_that_do_not_fit_but_keeps_the_first()
    {
        var style = new TextStyle(0f, 0f, Wrap: false, Truncate: true);
        Assert.Equal("a|b", Lines(TextLayout.Lay(Spans("a\nb\nc"), style, 100f, 25f, Mono)));
        Assert.Equal("a", Lines(TextLayout.Lay(Spans("a\nb"), style, 100f, 2f, Mono)));
    }

    [Fact]
    public void A_larger_span_makes_its_line_taller_and_keeps_its_colour()
    {
        var red = new Color32(255, 0, 0, 255);
        var spans = new List<TextSpan> { new("a", 10f, White), new("B", 20f, red), new("\nc", 10f, White) };
        var glyphs = TextLayout.Lay(spans, new TextStyle(0f, 0f, true, false), 100f, 100f, Mono);
        Assert.Equal(red, glyphs[1].Color);
        Assert.Equal(20f * TextLayout.LineHeight, glyphs[2].Y, 3); // the second line starts below the tall one
        Assert.True(glyphs[0].Y > glyphs[1].Y);                    // the small glyph sits lower, on the baseline
        var size = TextLayout.Measure(spans, 0f, 1f, Mono);
        Assert.Equal(15f, size.x, 3);
        Assert.Equal(30f * TextLayout.LineHeight, size.y, 3);
    }
}
