/*
 * Checks the pieces that a program run is made of: the update-only options, the move of the
 * packaged content to another folder, and the demo server whose content is built on a worker. The
 * server test uses real HTTP and real files, and awaits the build before it reads either.
 */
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
        // Three refusals: --app-dir without --update-only, an address that is neither http nor
        // https, and an option without its value.
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--app-dir", "app" }));
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--update-only", "file:///etc/" }));
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--update-only" }));
    }

    [Fact]
    public void The_app_folder_moves_the_packaged_content_and_keeps_the_rest()
    {
        var before = Application.Info;
        // WithAppDir returns the changed settings; Util.AppContentPath follows them only once they
        // are assigned to Application.Info.
        var info = DemoContent.WithAppDir(before, Sub("installed"));
        Application.Info = info;
        Assert.Equal(Sub("installed") + "/StreamingAssets/", Util.AppContentPath());
        Assert.Equal(before.PersistentDataPath, info.PersistentDataPath);
        Assert.Equal(before.Platform, info.Platform);
    }

    [Fact]
    public async Task The_demo_server_listens_at_once_and_serves_the_content_its_worker_built()
    {
        var serving = DemoContent.ServeInBackground(Sub("content"), "android", packApk: true);
        try
        {
            Assert.EndsWith("/1/1/android/", serving.Url); // the address is final before the build is done
            // The version file and the package can be read only when the worker is done, so the
            // checks below wait for it.
            var built = await serving.Built;
            Assert.Equal("202402010000", built.ServerVersion);
            Assert.True(serving.Server.Options.ThrottleBytesPerSecond >= 64 * 1024); // paced once the update's size is known
            using var http = new HttpClient();
            Assert.StartsWith("202402010000", await http.GetStringAsync(serving.Url + "version.txt"));
            // The Android road's package, packed on the worker after the build.
            using var apk = System.IO.Compression.ZipFile.OpenRead(Path.Combine(serving.AppDir, DemoContent.ApkName));
            Assert.Contains(apk.Entries, e => e.FullName == "assets/version.txt");
        }
        finally { serving.Stop(); }
    }
}
