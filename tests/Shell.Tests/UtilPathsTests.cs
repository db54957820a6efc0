/*
 * Checks the paths that Util derives from the running platform: the data directory, the app
 * content path and the relative path handed to the loader. A test switches platform with
 * UsePlatform and then reads Util, so one process plays several platforms in turn. The data
 * directory override outlives a platform switch, and Dispose clears it.
 */
using kesto;
using Kesto.Engine;

namespace Shell.Tests;

public class UtilPathsTests : ShellTest
{
    public override void Dispose()
    {
        // The override is static and not tied to the test instance: left set, it would redirect
        // the data directory of whatever test runs next.
        Util.UseDataDir(null);
        base.Dispose();
    }

    [Fact]
    public void Data_directory_by_platform()
    {
        UsePlatform(RuntimePlatform.Android);
        Assert.Equal(Sub("persistent") + "/kesto_larkspire/", Util.DataPath);
        UsePlatform(RuntimePlatform.IPhonePlayer);
        Assert.Equal(Sub("persistent") + "/kesto_larkspire/", Util.DataPath);
        UsePlatform(RuntimePlatform.OSXEditor);
        Assert.Equal("kesto_larkspire/", Util.DataPath);
        UsePlatform(RuntimePlatform.WindowsPlayer);
        Assert.Equal("c:/kesto_larkspire/", Util.DataPath);
        UsePlatform(RuntimePlatform.WindowsEditor);
        Assert.Equal("c:/kesto_larkspire/", Util.DataPath);
        // No "c:" folder in the working directory of a Linux or macOS desktop build.
        UsePlatform(RuntimePlatform.LinuxPlayer);
        Assert.Equal(Sub("persistent") + "/kesto_larkspire/", Util.DataPath);
        UsePlatform(RuntimePlatform.OSXPlayer);
        Assert.Equal(Sub("persistent") + "/kesto_larkspire/", Util.DataPath);
    }

    [Fact]
    public void Data_dir_option_overrides_the_platform()
    {
        UsePlatform(RuntimePlatform.WindowsPlayer);
        // The directory is used as given, without kesto_larkspire added, and its trailing
        // backslash comes back as a forward slash.
        Util.UseDataDir(Sub("dev") + "\\");
        Assert.Equal(Sub("dev") + "/", Util.DataPath);
        // An empty string drops the override, so the platform's own directory is back.
        Util.UseDataDir("");
        Assert.Equal("c:/kesto_larkspire/", Util.DataPath);

        // The program's --data-dir names the parent: the same data directory on Linux and on Windows.
        Program.UseDataDir(Sub("cli"));
        Assert.Equal(Sub("cli") + "/kesto_larkspire/", Util.DataPath);
        UsePlatform(RuntimePlatform.WindowsPlayer);
        Assert.Equal(Sub("cli") + "/kesto_larkspire/", Util.DataPath);
    }

    [Fact]
    public void App_content_path_by_platform()
    {
        UsePlatform(RuntimePlatform.IPhonePlayer);
        Assert.Equal(Sub("app") + "/Raw/", Util.AppContentPath());
        UsePlatform(RuntimePlatform.Android);
        Assert.Equal("jar:file://" + Sub("app") + "!/assets/", Util.AppContentPath());
        UsePlatform(RuntimePlatform.LinuxPlayer);
        Assert.Equal(Sub("app") + "/StreamingAssets/", Util.AppContentPath());
    }

    [Fact]
    public void Loader_prefix_by_platform()
    {
        UsePlatform(RuntimePlatform.Android);
        Assert.StartsWith("/", Util.DataPath);
        Assert.Equal("file:///" + Util.DataPath, Util.GetRelativePath());
        // Three slashes from the prefix and one that opens the absolute data path make four.
        Assert.StartsWith("file:////", Util.GetRelativePath());
        // The console flag decides the source on the same platform: the data directory with it,
        // StreamingAssets without it, as the last case shows.
        UsePlatform(RuntimePlatform.LinuxPlayer, console: true);
        Assert.Equal("file:///" + Util.DataPath, Util.GetRelativePath());
        UsePlatform(RuntimePlatform.LinuxEditor);
        Assert.Equal("file://" + Sub("work") + "/Assets/StreamingAssets/", Util.GetRelativePath());
        UsePlatform(RuntimePlatform.LinuxPlayer);
        Assert.Equal("file://" + Sub("app/StreamingAssets") + "/", Util.GetRelativePath());
    }

    [Fact]
    public void Every_directory_ends_in_a_slash()
    {
        // Walking the enum also covers a platform added later. The closing slash lets a caller
        // append a file name directly.
        foreach (var p in Enum.GetValues<RuntimePlatform>())
        {
            UsePlatform(p);
            Assert.EndsWith("/", Util.DataPath);
            Assert.EndsWith("/", Util.AppContentPath());
            Assert.EndsWith("/", Util.GetRelativePath());
        }
    }
}
