/*
 * Publishes the demo release to an S3 store, puts the caching proxy in front of it and boots the
 * game against the proxy's address until the login scene shows. The order matters: the store must
 * hold the release before the boot road starts, and the data directory and application info must
 * be set before that too.
 */
using Amazon.Runtime;
using kesto;
using Kesto.ContentTool;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The demo release published to a real object store, and the game's road through a cache in front of it.</summary>
public class PublishedDemoTests : GameRoadTest
{
    [S3Fact(WithNginx = true)]
    public void The_road_reaches_the_game_from_the_published_demo_release_through_the_cache()
    {
        Screen.SetSize(540, 960);
        Served = DemoContent.Serve(Sub("content"), "pc");
        // Only the folder it served is still needed, as the source to publish; with the server
        // stopped, the boot cannot get its content from there.
        Served.Server.Stop();
        using var s3 = new S3Server();
        var published = Publisher.PublishAsync(new PublishOptions
        {
            Folder = Served.ServerRoot,
            Target = StoreLocation.Parse($"s3://{S3Server.Bucket}/live"),
            Store = new StoreSettings { Endpoint = s3.Endpoint, Credentials = new BasicAWSCredentials(S3Server.AccessKey, S3Server.SecretKey) },
        }).GetAwaiter().GetResult();
        Assert.Contains(published.Items, i => i.Path == "1/1/pc/202402010000_202401010000.zip");

        Directory.CreateDirectory(Sub("empty"));
        using var cdn = CdnProxy.Start(Sub("empty"), s3.Url("live/"));
        Util.UseDataDir(DataDir);
        Application.Info = DemoContent.WithAppDir(Application.Info, Served.AppDir);
        kesto.sim.PlatformStartup.Apply("desktop", null);
        Road = BootRoad.Start(cdn.BaseUrl + "1/1/pc/", nonInteractive: true);
        RunUntil(() => Scene == "Login" && TextOf("LoginCanvas/Version").Length > 0, "the login scene");
        Assert.Equal("版本 Version 1.1.0 · 脚本 module 2 · Res v 202402010000", TextOf("LoginCanvas/Version"));
        // The archive's name is the new version, then the installed one, so this request shows the
        // update itself went through the proxy.
        Assert.Contains(cdn.CacheLog(), r => r.Path == "/1/1/pc/202402010000_202401010000.zip");
    }
}
