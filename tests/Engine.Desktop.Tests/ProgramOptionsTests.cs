/*
 * Pins down the command line that ProgramOptions.Parse accepts: one test compares the parsed
 * values and the defaults, the other gives it one bad argument list per case and expects a
 * FormatException whose message is not blank.
 */
namespace Kesto.Engine.Desktop.Tests;

public class ProgramOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = ProgramOptions.Parse(new[] { "--width", "720", "--height", "1280", "--data-dir", "d", "--screenshot", "s.png", "--frames", "5" });
        Assert.Equal((720, 1280, "d", "s.png", 5, false), (o.Width, o.Height, o.DataDir, o.Screenshot, o.Frames, o.Help));
        // An empty argument list yields the defaults: 540 by 960 and null for both paths.
        var plain = ProgramOptions.Parse(Array.Empty<string>());
        Assert.Equal((540, 960, null, null), (plain.Width, plain.Height, plain.DataDir, plain.Screenshot));
        Assert.True(ProgramOptions.Parse(new[] { "--help" }).Help);
        // An upper-case extension must pass the picture type check and come back with its case
        // unchanged.
        Assert.Equal("s.JPG", ProgramOptions.Parse(new[] { "--screenshot", "s.JPG" }).Screenshot);
    }

    [Theory]
    [InlineData("--width")]                      // no value
    [InlineData("--width", "abc")]
    [InlineData("--width", "-5")]
    [InlineData("--height", "0")]
    [InlineData("--frames", "3")]                // frames without a screenshot
    [InlineData("--screenshot", "a.png", "--frames", "0")]
    [InlineData("--screenshot", "shot.bmp")]     // only PNG and JPEG are written
    [InlineData("--fullscreen")]
    public void Refuses_bad_arguments_with_a_message(params string[] args)
    {
        var ex = Assert.Throws<FormatException>(() => ProgramOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }
}
