/*
 * Checks the desktop platform manager: free space, download paths, handing files to the opener,
 * copying packaged assets and reading package settings. Each test starts with Desktop(), which
 * selects the Linux player, redirects OpenUrl into the opened list, creates the directories and
 * only then fetches the manager. Refusals show up as exceptions, as an unchanged opened list or as
 * lines in LogSink.
 */
using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

public class DesktopPlatformTests : ShellTest
{
    readonly List<string> opened = new();

    DesktopManager Desktop()
    {
        var info = UsePlatform(RuntimePlatform.LinuxPlayer);
        // The paths from UsePlatform are carried over; only OpenUrl differs, so handing over a
        // file adds to the list and launches nothing.
        Application.Info = new PlatformInfo
        {
            Platform = info.Platform,
            PersistentDataPath = info.PersistentDataPath,
            DataPath = info.DataPath,
            StreamingAssetsPath = info.StreamingAssetsPath,
            TemporaryCachePath = info.TemporaryCachePath,
            OpenUrl = opened.Add,
        };
        Directory.CreateDirectory(Util.DataPath);
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        return Assert.IsType<DesktopManager>(PlatformManager.GetInstance());
    }

    [Fact]
    public void Free_space_comes_from_the_drive_of_the_data_directory()
    {
        var desktop = Desktop();
        var expected = new DriveInfo(Util.DataPath).AvailableFreeSpace;
        // Other processes may write to the drive between the two readings, hence the wide range;
        // the + 1 leaves room above an expected value of 0.
        Assert.InRange(desktop.GetFreeDiskSpace(), expected / 2, expected * 2 + 1);
        Assert.True(PlatformManager.GetFreeDiskSpace() > 0);
        // A data directory not yet created measures its nearest existing parent.
        Directory.Delete(Util.DataPath);
        Assert.True(desktop.GetFreeDiskSpace() > 0);
    }

    [Fact]
    public void Downloads_stay_under_the_data_directory_and_install_hands_them_to_the_opener()
    {
        var desktop = Desktop();
        var path = desktop.DowloadPath("kesto.apk");
        Assert.Equal(Util.DataPath + "kesto.apk", path);
        // The third name enters a, returns to the root and then climbs one level above it, so
        // looking only at the start of a name would miss it.
        foreach (var bad in new[] { "../kesto.apk", "/etc/passwd", "a/../../b", "" })
            Assert.Throws<ArgumentException>(() => desktop.DowloadPath(bad));

        desktop.Install(path);
        Assert.Empty(opened); // not downloaded yet
        File.WriteAllText(path, "package");
        desktop.Install(path);
        Assert.Equal(new[] { Path.GetFullPath(path) }, opened);
        Assert.Contains(LogSink.Infos, m => m.StartsWith("Install: handing "));

        var outside = Sub("elsewhere.apk");
        File.WriteAllText(outside, "package");
        desktop.Install(outside);
        // The outside file exists, so it is its location that gets it refused; the count stays at
        // the one earlier hand-over.
        Assert.Single(opened);
        Assert.Contains(LogSink.Errors, m => m.Contains("is not a downloaded file of the data directory"));
    }

    [Fact]
    public void Assets_are_copied_from_the_packaged_content()
    {
        var desktop = Desktop();
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "data.zip"), "zip");
        Assert.True(desktop.CopyAssets(Sub("unpack"), "data.zip"));
        Assert.Equal("zip", File.ReadAllText(Sub("unpack/data.zip")));
        Assert.False(desktop.CopyAssets(Sub("unpack"), "none.zip"));
        // A name that climbs out throws, whereas a missing asset above merely returns false.
        Assert.Throws<ArgumentException>(() => desktop.CopyAssets(Sub("persistent"), "../secret"));
    }

    [Fact]
    public void Package_settings_are_read_from_an_optional_file_and_the_desktop_keeps_its_defaults()
    {
        var desktop = Desktop();
        Assert.Equal((0, null), (desktop.GetParam<int>("GAME_ID"), desktop.GetParam<string>("WEB_URL")));
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, DesktopManager.SettingsFileName),
            """{"GAME_ID": 7, "WEB_URL": "http://h/r", "CHANNEL_ID": "12"}""");
        desktop.Init();
        Assert.Equal((7, "http://h/r"), (desktop.GetParam<int>("GAME_ID"), desktop.GetParam<string>("WEB_URL")));
        // As with meta-data, a value of the other kind reads as absent.
        Assert.Equal((0, null), (desktop.GetParam<int>("CHANNEL_ID"), desktop.GetParam<string>("GAME_ID")));

        var before = AppConfig.WebUrl;
        AppConfig.SetConfig();
        // GAME_ID is 7 in the settings file, yet SetConfig on the desktop gives 1 and leaves
        // WebUrl as it was.
        Assert.Equal((before, 1), (AppConfig.WebUrl, AppConfig.GameID));

        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, DesktopManager.SettingsFileName), "{ broken");
        desktop.Init();
        // The 7 read earlier does not survive a failed read: the value falls back to 0 and the
        // error is logged.
        Assert.Equal(0, desktop.GetParam<int>("GAME_ID"));
        Assert.Contains(LogSink.Errors, m => m.Contains("cannot be read"));
    }
}
