/*
 * Checks that CharMap.Read tells which characters a font holds, and that it answers null, without
 * throwing, for bytes it cannot read as a font. The tests that read installed fonts are skipped
 * where those are missing.
 */
using Kesto.Engine.Desktop;

namespace Kesto.Engine.Desktop.Tests;

public class CharMapTests
{
    [FontFact]
    public void Tells_which_characters_each_default_font_has()
    {
        var latin = CharMap.Read(File.ReadAllBytes(Displays.Latin))!;
        var cjk = CharMap.Read(File.ReadAllBytes(Displays.Cjk))!;
        Assert.True(latin.Has('A') && latin.Has('é') && latin.Has(' '));
        // The negative case matters: a map that said yes to everything would pass the other Latin
        // checks.
        Assert.False(latin.Has('请'));
        foreach (var c in "请求超时小时无") Assert.True(cjk.Has(c), $"{c} missing from the CJK font");
        Assert.False(cjk.Has(0x10FFFD)); // private use, in no font
    }

    [Fact]
    public void Bytes_that_are_not_a_font_give_no_map()
    {
        Assert.Null(CharMap.Read(System.Text.Encoding.ASCII.GetBytes("this is not a font at all, just text")));
        Assert.Null(CharMap.Read(new byte[] { 0, 1, 0, 0, 0, 9 })); // a TrueType tag, then nothing
        Assert.Null(CharMap.Read(Array.Empty<byte>()));
    }

    [FontFact]
    public void A_cut_font_gives_no_map_instead_of_failing()
    {
        var bytes = File.ReadAllBytes(Displays.Latin);
        // The first 400 bytes keep the real font's opening but not the data further on, so a check
        // of the opening tag alone would not be enough.
        Assert.Null(CharMap.Read(bytes.AsSpan(0, 400)));
    }
}
