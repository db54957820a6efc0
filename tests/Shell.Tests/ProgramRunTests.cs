using kesto;
using Kesto.Engine;

namespace Shell.Tests;

public class ProgramRunTests : ShellTest
{
    [Fact]
    public void The_update_only_options_are_read_and_checked()
    {
        var o = ProgramOptions.Parse(new[] { "--update-only", "http://127.0.0.1:8080/1/1/pc/", "--app-dir", "app" });
        Assert.Equal(("http://127.0.0.1:8080/1/1/pc/", "app"), (o.UpdateOnly, o.AppDir));
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--app-dir", "app" }));
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--update-only", "file:///etc/" }));
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--update-only" }));
    }

    [Fact]
    public void The_app_folder_moves_the_packaged_content_and_keeps_the_rest()
    {
        var before = Application.Info;
        var info = DemoContent.WithAppDir(before, Sub("installed"));
        Application.Info = info;
        Assert.Equal(Sub("installed") + "/StreamingAssets/", Util.AppContentPath());
        Assert.Equal(before.PersistentDataPath, info.PersistentDataPath);
        Assert.Equal(before.Platform, info.Platform);
    }
}
