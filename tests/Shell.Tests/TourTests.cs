using System.Text.RegularExpressions;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The default run's pictures, as run.sh keeps them: the launch screen while the update downloads, the game's
/// login scene and its hub with module 2's button. The tour logs where it drew each picture's main objects; the test
/// looks there.</summary>
public class TourTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kesto-tour-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [WindowFact]
    public void The_tour_pictures_show_the_download_the_login_and_the_hub_with_the_new_button()
    {
        var shots = Path.Combine(dir, "out");
        var (code, output, errors) = ProgramTests.Run(dir, null, "--non-interactive", "--download-screenshot", Path.Combine(shots, "launch.png"),
            "--tour", shots, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, $"exit {code}: {errors}\n{output}");

        var launch = Picture.DecodeFile(Path.Combine(shots, "launch.png"));
        Assert.True(Colours(launch, 0, 0, launch.Width, launch.Height) > 20, "the launch picture is one flat colour");

        var places = Regex.Matches(output, @"tour: (\S+\.png) shows (\S+) at (-?\d+),(-?\d+),(\d+),(\d+)")
            .ToDictionary(m => m.Groups[2].Value, m => (file: m.Groups[1].Value, x: int.Parse(m.Groups[3].Value), y: int.Parse(m.Groups[4].Value), w: int.Parse(m.Groups[5].Value), h: int.Parse(m.Groups[6].Value)));
        Assert.Equal(8, places.Count);
        var login = Picture.DecodeFile(Path.Combine(shots, "login.png"));
        var hub = Picture.DecodeFile(Path.Combine(shots, "hub.png"));
        var minigame = Picture.DecodeFile(Path.Combine(shots, "minigame.png"));
        foreach (var picture in new[] { login, hub, minigame })
            Assert.True(Colours(picture, 0, 0, picture.Width, picture.Height) > 200, "a picture is nearly one flat colour");

        // Texts and cards are drawn where the scene has them: more than a couple of colours inside each.
        foreach (var (path, p) in places)
        {
            var picture = p.file switch { "login.png" => login, "hub.png" => hub, _ => minigame };
            Assert.True(Colours(picture, p.x, p.y, p.w, p.h) > 8, $"{path} is not drawn in {p.file}");
        }
        // The buttons in their own colours, beside their captions: the gold login button, the green "what's new".
        var button = Left(login, places["LoginCanvas/LoginButton"]);
        Assert.True(button.r > button.g && button.g > button.b + 40, $"the login button is gold, got {button}");
        var fresh = Left(hub, places["MainCanvas/Buttons/Extra/WhatsNew"]);
        Assert.True(fresh.g > fresh.r + 30 && fresh.g > fresh.b + 20, $"the what's new button is green, got {fresh}");
    }

    /// <summary>A point a tenth into the object from its left edge, half way down: past its rounded corner, before
    /// its caption.</summary>
    static Color32 Left(Texture2D picture, (string file, int x, int y, int w, int h) p) =>
        Pixel(picture, p.x + p.w / 10, p.y + p.h / 2);

    static Color32 Pixel(Texture2D picture, int x, int yFromTop) => picture.GetPixel32(x, yFromTop);

    static int Colours(Texture2D picture, int x, int y, int w, int h)
    {
        var seen = new HashSet<int>();
        for (int j = Math.Max(0, y); j < Math.Min(picture.Height, y + h); j += 2)
            for (int i = Math.Max(0, x); i < Math.Min(picture.Width, x + w); i += 2)
            {
                var c = Pixel(picture, i, j);
                seen.Add(c.r << 16 | c.g << 8 | c.b);
            }
        return seen.Count;
    }
}
