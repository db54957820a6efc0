using Kesto.Engine.Desktop;

namespace Kesto.Engine.Desktop.Tests;

/// <summary>Mixed lines: a fallback font's glyphs sized by the primary font's metrics, and missing glyphs told.</summary>
public class FallbackFontTests : DesktopTest
{
    [FontFact]
    public void A_CJK_fallback_gets_the_Latin_font_s_em_and_baseline()
    {
        var latin = FontMetrics.Read(File.ReadAllBytes(Displays.Latin))!.Value;
        var cjk = FontMetrics.Read(File.ReadAllBytes(Displays.Cjk))!.Value;
        foreach (int size in new[] { 12, 24, 44, 96 })
        {
            var (cjkSize, shift) = GlyphCache.Fallback(latin, cjk, size);
            float em = latin.EmPixels(size), emCjk = cjk.EmPixels(cjkSize);
            // One em for both (to the pixel the whole-pixel sizes allow): the CJK glyphs are no longer drawn smaller.
            Assert.InRange(emCjk, em - 1f, em + 1f);
            Assert.True(cjkSize > size, $"size {size}: raylib sizes the CJK font by a taller line, so it is asked for more ({cjkSize})");
            // Both baselines at the same depth below the line's top.
            float baseline = (float)latin.Ascent / latin.UnitsPerEm * em;
            float baselineCjk = (float)cjk.Ascent / cjk.UnitsPerEm * emCjk + shift;
            Assert.Equal(baseline, baselineCjk, 2);
        }
    }

    [Fact]
    public void Where_both_fonts_state_an_x_height_the_x_heights_meet()
    {
        var primary = new FontMetrics(1000, 800, -200, 500);
        var fallback = new FontMetrics(2048, 1900, -500, 1100); // a relatively taller x
        var (size, _) = GlyphCache.Fallback(primary, fallback, 40);
        float xh = 500f / 1000 * primary.EmPixels(40), xhFallback = 1100f / 2048 * fallback.EmPixels(size);
        Assert.InRange(xhFallback, xh - 0.5f, xh + 0.5f);
    }

    [FontFact]
    public void A_CJK_setting_without_CJK_and_each_missing_block_are_logged_once()
    {
        using var glyphs = new GlyphCache(Displays.Latin, Displays.Latin);
        Assert.Single(LogSink.Warnings, w => w.Contains($"The CJK font {Displays.Latin} has no CJK characters"));
        glyphs.Require(null, 20, "速 533.33K/s");
        glyphs.Require(null, 30, "速通");        // U+901F and U+901A: the same block again, at another size
        glyphs.Require(null, 20, "かな");        // another block
        var missing = LogSink.Warnings.Where(w => w.Contains("have no glyph for")).ToList();
        Assert.Equal(2, missing.Count);
        Assert.Contains(missing, w => w.Contains("U+901F (速)") && w.Contains("U+9000-U+907F"));
        Assert.Contains(missing, w => w.Contains("U+304B (か)") && w.Contains("U+3000-U+307F"));
    }
}
