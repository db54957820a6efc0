/*
 * Checks how AppConfig.SetConfig turns a mobile package's key and value pairs into the static
 * settings the shell boots with, and when it leaves the initial values alone. Most tests put a
 * platform and a FakePlatform in place through OnDevice, call SetConfig, then read AppConfig and
 * DefaultConfig; the order matters, because SetConfig consults whatever is installed when it runs.
 * The fake's InitCalls and Read show whether the package was touched and which keys were asked
 * for. The settings are static, so a test that expects initial values depends on no earlier change
 * surviving into it.
 */
using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

public class AppConfigTests : ShellTest
{
    /// <summary>
    /// Values are objects because a package mixes strings and ints. A key given twice throws in
    /// ToDictionary; no pairs give an empty package.
    /// </summary>
    static Dictionary<string, object> Package(params (string key, object value)[] pairs) =>
        pairs.ToDictionary(p => p.key, p => p.value);

    /// <summary>
    /// Returns the installed fake so that a test can inspect what SetConfig asked of it.
    /// </summary>
    FakePlatform OnDevice(RuntimePlatform platform, Dictionary<string, object> package)
    {
        UsePlatform(platform);
        var fake = new FakePlatform(package);
        PlatformManager.SetInstance(fake);
        return fake;
    }

    [Fact]
    public void Initial_values_point_at_the_build_settings_servers()
    {
        // The default content URL is the build's resource root with the desktop's game, channel and platform folders.
        Assert.Equal(BuildSettings.Current.ResourceRoot + "1/1/pc/", AppConfig.WebUrl);
        Assert.Equal(BuildSettings.Current.GameServerAddress, AppConfig.HttpServerIp);
        // The module cipher takes a 16-byte key.
        Assert.Equal(16, AppConfig.Key.Length);
    }

    [Fact]
    public void Android_package_example_gives_the_channel_urls()
    {
        var fake = OnDevice(RuntimePlatform.Android, Package(("WEB_URL", "http://cdn.example/res"), ("GAME_ID", 7), ("CHANNEL_ID", 12),
            ("Lark_Ver", "ver_cn"), ("UPDATE_MODEL", 1), ("DEBUG_MODEL", 0), ("HttpServerIp", "10.0.0.5"), ("HttpServerPort", 6001)));
        AppConfig.SetConfig();
        Assert.Equal(1, fake.InitCalls);
        // WEB_URL carries no trailing slash: the slash, game 7, channel 12 and the platform folder
        // are appended to it.
        Assert.Equal("http://cdn.example/res/7/12/android/", AppConfig.WebUrl);
        Assert.Equal("ver_cn.txt", AppConfig.WebVersion);
        Assert.Equal((7, 12), (AppConfig.GameID, AppConfig.ChannelID));
        Assert.True(AppConfig.UpdateMode);
        Assert.False(DefaultConfig.DebugMode);
        Assert.Equal(("10.0.0.5", 6001), (AppConfig.HttpServerIp, AppConfig.HttpServerPort));
    }

    [Theory]
    [InlineData(1, 70, 120, "Larkspire_GAME_ID", "GAME_ID")]
    [InlineData(0, 7, 12, "GAME_ID", "Larkspire_GAME_ID")]
    [InlineData(null, 7, 12, "GAME_ID", "Larkspire_GAME_ID")]
    public void Flag_chooses_the_id_keys(int? flag, int game, int channel, string readKey, string unreadKey)
    {
        var package = Package(("GAME_ID", 7), ("CHANNEL_ID", 12), ("Larkspire_GAME_ID", 70), ("Larkspire_CHANNEL_ID", 120));
        // A null flag leaves the key out altogether, so a missing flag is tested apart from a flag
        // of 0; both choose the plain keys.
        if (flag != null) package["Larkspire_Flag"] = flag.Value;
        var fake = OnDevice(RuntimePlatform.Android, package);
        AppConfig.SetConfig();
        Assert.Equal((game, channel), (AppConfig.GameID, AppConfig.ChannelID));
        Assert.Contains(readKey, fake.Read);
        Assert.DoesNotContain(unreadKey, fake.Read);
        // Derives the channel key from the game key, so Larkspire_GAME_ID also rules out
        // Larkspire_CHANNEL_ID: the two ids must come from the same family of keys.
        Assert.DoesNotContain(unreadKey.Replace("GAME", "CHANNEL"), fake.Read);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void Only_update_model_1_turns_hot_update_on(int? model, bool expected)
    {
        var package = Package(("WEB_URL", "u"));
        // Update mode starts out true, so the missing-key case proves that SetConfig actively
        // turns it off.
        if (model != null) package["UPDATE_MODEL"] = model.Value;
        OnDevice(RuntimePlatform.Android, package);
        AppConfig.SetConfig();
        Assert.Equal(expected, AppConfig.UpdateMode);
    }

    [Theory]
    [InlineData("ver_a", "ver_a.txt")]
    [InlineData("", "version.txt")]
    [InlineData(null, "version.txt")]
    public void Version_file_name_comes_from_lark_ver(string? larkVer, string expected)
    {
        var package = Package(("WEB_URL", "u"));
        if (larkVer != null) package["Lark_Ver"] = larkVer;
        OnDevice(RuntimePlatform.IPhonePlayer, package);
        AppConfig.SetConfig();
        Assert.Equal(expected, AppConfig.WebVersion);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "android/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios/")]
    public void Mobile_url_ends_in_the_platform_folder(RuntimePlatform platform, string folder)
    {
        OnDevice(platform, Package(("WEB_URL", "http://h/r"), ("GAME_ID", 2), ("CHANNEL_ID", 3)));
        AppConfig.SetConfig();
        Assert.Equal("http://h/r/2/3/" + folder, AppConfig.WebUrl);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    [InlineData(RuntimePlatform.OSXEditor)]
    public void Desktop_keeps_every_initial_value(RuntimePlatform platform)
    {
        var before = AppConfig.WebUrl;
        // Both values differ from the initial ones, so reading either would show up below:
        // UPDATE_MODEL 0 would turn UpdateMode off.
        var fake = OnDevice(platform, Package(("WEB_URL", "http://h/r"), ("UPDATE_MODEL", 0)));
        AppConfig.SetConfig();
        Assert.Equal(0, fake.InitCalls);
        Assert.Empty(fake.Read);
        Assert.Equal(before, AppConfig.WebUrl);
        Assert.EndsWith("1/1/pc/", AppConfig.WebUrl);
        Assert.True(AppConfig.UpdateMode);
    }

    [Fact]
    public void Mobile_without_platform_services_keeps_every_initial_value()
    {
        // Only the platform is set and no fake is installed, so SetConfig has to return without a
        // package to read.
        UsePlatform(RuntimePlatform.Android);
        var before = AppConfig.WebUrl;
        AppConfig.SetConfig();
        Assert.Equal(before, AppConfig.WebUrl);
        Assert.Equal(1, AppConfig.GameID);
    }

    [Fact]
    public void Empty_package_reads_zeros_and_nothing()
    {
        OnDevice(RuntimePlatform.Android, Package());
        AppConfig.SetConfig();
        // The missing WEB_URL adds no text and both missing ids read as 0, which leaves only the
        // separators, the zeros and the folder.
        Assert.Equal("/0/0/android/", AppConfig.WebUrl);
        Assert.Equal((0, 0, 0), (AppConfig.GameID, AppConfig.ChannelID, AppConfig.HttpServerPort));
        Assert.False(AppConfig.UpdateMode);
        Assert.False(DefaultConfig.DebugMode);
        Assert.Null(AppConfig.HttpServerIp);
        Assert.Equal("version.txt", AppConfig.WebVersion);
    }

    [Fact]
    public void Fresh_engine_restores_the_initial_values()
    {
        OnDevice(RuntimePlatform.Android, Package(("GAME_ID", 9)));
        AppConfig.SetConfig();
        AppConfig.ClientResourceVersiont = "Res v 1.2";
        DefaultConfig.lang = "en";
        // The reset has to undo both kinds of change: GameID 9, read from the package, and the two
        // values assigned directly.
        World.Reset();
        Assert.Equal(1, AppConfig.GameID);
        Assert.Equal("", AppConfig.ClientResourceVersiont);
        Assert.Equal("zh", DefaultConfig.lang);
    }
}
