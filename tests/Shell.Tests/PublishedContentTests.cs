using Amazon.Runtime;
using kesto;
using Kesto.ContentTool;

namespace Shell.Tests;

/// <summary>The update from content published to a real object store, through a caching proxy in front of it.</summary>
public class PublishedContentTests : UpdateTest
{
    [S3Fact(WithNginx = true)]
    public void The_road_updates_through_the_cache_and_an_interrupted_publish_leaves_the_old_release_served()
    {
        Put(V1, "a.txt", "old");
        Put(V2, "a.txt", "new");
        Put(V2, "b.bin", Noise(300_000, 2));
        Put(V3, "a.txt", "newer");
        using var s3 = new S3Server();
        var target = StoreLocation.Parse($"s3://{S3Server.Bucket}/live");
        var store = new StoreSettings { Endpoint = s3.Endpoint, Credentials = new BasicAWSCredentials(S3Server.AccessKey, S3Server.SecretKey) };
        Task Publish(Action<PublishStage>? stageDone = null) =>
            Publisher.PublishAsync(new PublishOptions { Folder = ServerRoot, Target = target, Store = store, StageDone = stageDone });

        Build(V1, V2);
        Publish().GetAwaiter().GetResult();
        // The next release stops after its archives: players must still be sent to the complete one.
        Build(V1, V3);
        Assert.Throws<IOException>(() => Publish(s => { if (s == PublishStage.Archives) throw new IOException("cut off"); }).GetAwaiter().GetResult());

        Directory.CreateDirectory(Sub("empty"));
        using var cdn = CdnProxy.Start(Sub("empty"), s3.Url("live/"));
        AppConfig.WebUrl = cdn.BaseUrl + "1/1/pc/";
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.StartsWith(V2 + "|", File.ReadAllText(DataDir + "version.txt"));
        Assert.Equal("new", File.ReadAllText(DataDir + "a.txt"));
        Assert.Contains(cdn.CacheLog(), r => r.Path == $"/1/1/pc/{V2}_{V1}.zip" && r.Cache == "MISS");

        // Once published in full, the cache hands out the archive it keeps and the new version file in a minute at most.
        Publish().GetAwaiter().GetResult();
        using var http = new HttpClient();
        var zip = http.GetAsync(cdn.BaseUrl + $"1/1/pc/{V2}_{V1}.zip").GetAwaiter().GetResult();
        Assert.Equal("HIT", zip.Headers.GetValues("X-Cache-Status").Single());
        Assert.Equal("public, max-age=31536000, immutable", zip.Headers.CacheControl!.ToString());
        var version = http.GetAsync(s3.Url("live/1/1/pc/version.txt")).GetAwaiter().GetResult();
        Assert.StartsWith(V3 + "|", version.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.Equal("public, max-age=60", version.Headers.CacheControl!.ToString());
    }
}
