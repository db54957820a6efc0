/*
 * Runs the whole boot on a simulated Android device, from building content to a bound first script
 * behaviour. The content builder writes an older packaged version into the app directory and a
 * newer one for the local server. The app directory then becomes the device's package, and frames
 * are stepped by hand until the road is ready or fails. The last checks read the data directory,
 * whose files show which of the two sources each came from.
 */
using kesto;
using kesto.manager;
using kesto.sim;
using Kesto.ContentTool;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The boot road on the Android code paths: the packaged content read from an APK-shaped archive through
/// "jar:file://", the package settings and the SDK's initialisation from the simulated device.</summary>
public class AndroidRoadTests : ShellTest
{
    [Fact]
    public void The_android_road_extracts_from_the_app_package_updates_and_loads_the_module()
    {
        var source = Sub("source");
        // Writes one file of one content version, creating its folders first.
        void Put(string version, string path, string text)
        {
            var file = Path.Combine(source, "versions", version, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Put("202401010000", "config/a.txt", "one");
        // The same path with other text, so the final content tells the update from the
        // extraction.
        Put("202402010000", "config/a.txt", "two");
        File.WriteAllText(Path.Combine(source, "language.txt"), "UpdateTip11 = T11\nRESET = AGAIN\nCONFIRM = OK\n");
        File.WriteAllText(Path.Combine(source, "content.json"),
            """{ "platform": "android", "packaged": "202401010000", "server": { "version": "202402010000" } }""");
        var appDir = Sub("app");
        ContentBuilder.Build(new ContentBuildOptions
        {
            SourceRoot = source,
            ServerOut = Sub("server"),
            PackageOut = Path.Combine(appDir, "StreamingAssets"),
            ScriptModules = [new ScriptModuleSource(null, Path.Combine(AppContext.BaseDirectory, "TestScripts", "ShellTestScripts.dll"))],
            ScriptKey = AppConfig.Key,
        });
        using var server = new ContentServer(Sub("server"));
        server.Start();

        // Comes after the build, which fills StreamingAssets under appDir.
        Application.Info = DemoContent.WithApk(UsePlatform(RuntimePlatform.Android), appDir);
        Assert.StartsWith("jar:file://" + appDir + "/base.apk!/assets/", Util.AppContentPath());
        PlatformManager.SetInstance(null);
        var device = new SimulatedDevice(SimulatedDeviceSettings.Parse($$"""
            { "initDelay": 0.2, "metaData": { "WEB_URL": "{{server.BaseUrl.TrimEnd('/')}}", "GAME_ID": 1, "CHANNEL_ID": 1, "UPDATE_MODEL": 1 } }
            """)).Start();

        // No address is passed in; the one checked below is built from the device's metadata.
        var road = BootRoad.Start(null, nonInteractive: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each turn advances the game by 1/30 s, and the short sleep leaves real time for work
        // outside the frame loop. A failure or 30 s of wall time ends it.
        while (!road.Ready && road.Failure == null && clock.Elapsed.TotalSeconds < 30) { World.Step(1f / 30); Thread.Sleep(1); }
        Assert.True(road.Ready, $"failure: {road.Failure}; log:\n{string.Join("\n", LogSink.Entries.Select(e => e.Message))}");

        Assert.Equal(server.BaseUrl + "1/1/android/", AppConfig.WebUrl);
        Assert.Equal(0, DefaultConfig.platform);
        Assert.True(device.SplashHidden);
        // The server's version, not the packaged 202401010000, so the update ran after the
        // extraction.
        Assert.StartsWith("202402010000|", File.ReadAllText(Util.DataPath + "version.txt"));
        Assert.Equal("two", File.ReadAllText(Util.DataPath + "config/a.txt"));
        Assert.True(File.Exists(Util.DataPath + AppConfig.HotFixProjectDLL)); // extracted from the app package
        Assert.NotNull(SceneObject.Find("TopCanvas")!.GetComponent<LoadLogic>()!.gameFlow);
    }
}
