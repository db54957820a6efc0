/*
 * Checks how ProgramOptions turns command-line arguments into settings, how it words its refusals
 * and what the usage text lists. Parse either returns a filled options object or throws a
 * FormatException whose one-line message is meant for the user. No program is started: the tests
 * call Parse and read the static texts directly.
 */
namespace Shell.Tests;

public class ProgramOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // Mixes the two ways of giving a value, a separate argument and an equals sign. "Android"
        // comes back in lower case, while paths keep their spelling.
        var o = ProgramOptions.Parse(new[] { "--width", "720", "--height=1280", "--data-dir", "d", "--screenshot", "s.png", "--frames", "5",
                                             "--platform", "Android", "--device", "dev.json" });
        Assert.Equal((720, 1280, "d", "s.png", 5, false), (o.Width, o.Height, o.DataDir, o.Screenshot, o.Frames, o.Help));
        Assert.Equal(("android", "dev.json"), (o.Platform, o.Device));
        var plain = ProgramOptions.Parse(Array.Empty<string>());
        Assert.Equal((540, 960, null, null, "desktop", null), (plain.Width, plain.Height, plain.DataDir, plain.Screenshot, plain.Platform, plain.Device));
        Assert.True(ProgramOptions.Parse(new[] { "--help" }).Help);
        Assert.True(ProgramOptions.Parse(new[] { "-h" }).Help);
        Assert.True(ProgramOptions.Parse(new[] { "--version" }).Version);
        // The file extension is accepted in upper case and the name is returned unchanged.
        Assert.Equal("s.JPG", ProgramOptions.Parse(new[] { "--screenshot", "s.JPG" }).Screenshot);
    }

    /// <summary>
    /// Each row gives the expected part of the message, then the arguments. The row for zero frames
    /// includes --screenshot, since --frames alone is refused for the missing partner before its
    /// range matters.
    /// </summary>
    [Theory]
    [InlineData("--width needs a value (PIXELS)", "--width")]
    [InlineData("--width takes a whole number from 16 to 16384, not \"abc\"", "--width", "abc")]
    [InlineData("--width takes a whole number from 16 to 16384, not \"-5\"", "--width", "-5")]
    [InlineData("--height takes a whole number from 16 to 16384, not \"0\"", "--height", "0")]
    [InlineData("--frames goes with --screenshot", "--frames", "3")]
    [InlineData("--frames takes a whole number from 1 to 1000000, not \"0\"", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--screenshot writes PNG or JPEG files", "--screenshot", "shot.bmp")]
    [InlineData("--tour walks the road into the game and ends by itself", "--tour", "out", "--screenshot", "a.png")]
    [InlineData("unknown option --fullscreen", "--fullscreen")]
    [InlineData("unknown option --widht (did you mean --width?)", "--widht", "720")]
    [InlineData("unexpected argument \"showcase\"", "showcase")]
    [InlineData("--showcase takes no value", "--showcase=yes")]
    [InlineData("--platform takes desktop or android, not \"ios\"", "--platform", "ios")]
    [InlineData("--scene takes showcase or components, not \"menu\"", "--scene", "menu")]
    [InlineData("--update-only takes an http:// or https:// URL", "--update-only", "file:///etc/")]
    [InlineData("--app-dir goes with --update-only", "--app-dir", "app")]
    [InlineData("--lang takes zh or en, not \"fr\"", "--lang", "fr")]
    public void Refuses_bad_arguments_with_a_one_line_message(string message, params string[] args)
    {
        var ex = Assert.Throws<FormatException>(() => ProgramOptions.Parse(args));
        Assert.Contains(message, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void The_usage_lists_every_option_once()
    {
        var usage = ProgramOptions.Usage;
        // The line break and two spaces pin each name to the start of a usage line, and the space
        // after it keeps a longer option with the same beginning from matching.
        foreach (var name in new[] { "--showcase", "--scene", "--update-only", "--app-dir", "--data-dir", "--width", "--height",
                                     "--screenshot", "--frames", "--platform", "--device", "--version", "--help" })
            Assert.Contains("\n  " + name + " ", usage);
        Assert.Matches(@"^kesto \d+\.\d+\.\d+$", ProgramOptions.VersionText);
    }
}
