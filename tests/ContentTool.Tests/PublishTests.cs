/*
 * Publishes built releases to an S3-compatible store and reads them back over plain HTTP, as a
 * client would. Release rebuilds the local server folder for a chosen version, Publish uploads
 * that folder, and Served and ServedVersion show what clients then get. The rule under test is
 * order: archives first, descriptors next, version file last, so a publish that stops halfway
 * leaves the earlier release working. The tests of caching rules, location parsing and the local
 * server need no store.
 */
using System.Security.Cryptography;
using Amazon.Runtime;

namespace Kesto.ContentTool.Tests;

/// <summary>Publishing built releases to a real S3-compatible store on loopback: the safe order, what an interrupted
/// publish leaves served, re-publishing, rollback, retention and refusals.</summary>
public sealed class PublishTests : IDisposable
{
    /// <summary>
    /// V1 is the packaged version and so the base in archive names such as V2_V1. The stamps sort
    /// as text in date order, which Release depends on.
    /// </summary>
    const string V1 = "202401010000", V2 = "202402010000", V3 = "202403010000", V4 = "202404010000", V5 = "202405010000";
    /// <summary>
    /// Stays null when the store cannot be run here, so only tests that do not touch it may be
    /// plain facts. xUnit creates the class anew for each test, which gives each one its own store
    /// and source.
    /// </summary>
    readonly S3Server? s3 = S3Server.Missing == null ? new S3Server() : null;
    readonly ContentSource source = new();
    readonly HttpClient http = new();
    readonly StoreLocation target = StoreLocation.Parse($"s3://{S3Server.Bucket}/live");

    public void Dispose()
    {
        s3?.Dispose();
        source.Dispose();
        http.Dispose();
    }

    /// <summary>
    /// Reads the endpoint on each use and needs a running store.
    /// </summary>
    StoreSettings Store => new() { Endpoint = s3!.Endpoint, Credentials = new BasicAWSCredentials(S3Server.AccessKey, S3Server.SecretKey) };

    /// <summary>Builds a release whose server offers <paramref name="server"/>, each version with a file of its own.</summary>
    void Release(string server)
    {
        // Ordinal comparison equals date order for stamps of equal length: for V3 this writes V1,
        // V2 and V3. The text depends only on the version, so writing an old version again does
        // not change it.
        foreach (var v in new[] { V1, V2, V3, V4, V5 }.Where(v => string.CompareOrdinal(v, server) <= 0))
            source.File(v, "data.txt", "content of " + v + new string('x', 3000));
        source.Manifest($$"""{ "packaged": "{{V1}}", "server": { "version": "{{server}}" } }""");
        // Clears the last build, so the folder holds this release's archives only and an old one
        // is not published again by accident.
        if (Directory.Exists(source.ServerOut)) Directory.Delete(source.ServerOut, true);
        source.Build();
    }

    /// <summary>
    /// The callback runs after a stage is finished and before the next one starts, which lets a
    /// test look at the store or break off there.
    /// </summary>
    Task<PublishResult> Publish(Action<PublishStage>? stageDone = null, int keep = Publisher.DefaultKeep, bool dryRun = false, long partSize = ObjectStore.DefaultPartSize) =>
        Publisher.PublishAsync(new PublishOptions { Folder = source.ServerOut, Target = target, Store = Store, StageDone = stageDone, Keep = keep, DryRun = dryRun, PartSize = partSize });

    async Task<(int Status, string Body)> Served(string path)
    {
        // Asks without credentials, so the status is what a public client would see.
        using var r = await http.GetAsync(s3!.Url("live/1/1/pc/" + path));
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    async Task<string> ServedVersion() => (await Served("version.txt")).Body.Split('|')[0];

    [S3Fact]
    public async Task Each_stage_is_in_place_before_the_next_and_the_version_file_comes_last()
    {
        Release(V2);
        var seen = new List<(PublishStage, int Archive, int Descriptor, int Version)>();
        // The callback is synchronous, so it blocks on the requests; the next stage cannot start
        // until all three answers are in.
        var result = await Publish(stage => seen.Add((stage,
            Served($"{V2}_{V1}.zip").Result.Status, Served($"{V2}_{V1}.txt").Result.Status, Served("version.txt").Result.Status)));
        // After the first stage the archive is there while nothing points to it yet. A version
        // file that came earlier would send clients to files still missing.
        Assert.Equal([(PublishStage.Archives, 200, 404, 404), (PublishStage.Manifests, 200, 200, 404), (PublishStage.VersionFiles, 200, 200, 200)], seen);
        Assert.Equal(File.ReadAllText(source.ServerFile("version.txt")), (await Served("version.txt")).Body);
        // On an empty store the bytes to upload must equal the bytes of the whole release.
        Assert.Equal(result.Items.Sum(i => i.Length), result.Items.Where(i => i.Upload).Sum(i => i.Length));
    }

    [S3Fact]
    public async Task An_interrupted_publish_leaves_the_old_release_served_and_the_next_publish_completes_it()
    {
        Release(V2);
        await Publish();
        Release(V3);
        // Throwing from the callback stops the publish just after the archives, like a connection
        // lost at that point.
        await Assert.ThrowsAsync<IOException>(() => Publish(stage => { if (stage == PublishStage.Archives) throw new IOException("connection lost"); }));
        Assert.Equal(V2, await ServedVersion());
        Assert.Equal(200, (await Served($"{V2}_{V1}.zip")).Status);

        var completed = await Publish();
        Assert.Equal(V3, await ServedVersion());
        // The archives went up before the interruption: only the texts follow.
        Assert.DoesNotContain(completed.Items, i => i.Upload && i.Stage == PublishStage.Archives);
        Assert.Contains(completed.Items, i => i.Upload && i.Stage == PublishStage.VersionFiles);

        // With everything in place, a repeated publish finds nothing to send.
        var again = await Publish();
        Assert.Equal(0, again.Uploaded);
        Assert.Equal(0, again.UploadedBytes);
    }

    [S3Fact]
    public async Task Rollback_puts_back_the_previous_version_file_and_old_archives_go_after_the_kept_releases()
    {
        Release(V2);
        await Publish(keep: 2);
        Release(V3);
        await Publish(keep: 2);
        Release(V4);
        var third = await Publish(keep: 2);
        // V2's release is past the two kept: its archive goes, V3's stays for a rollback.
        Assert.Equal([$"live/1/1/pc/{V2}_{V1}.txt", $"live/1/1/pc/{V2}_{V1}.zip"], third.Deleted.Order().ToArray());
        Assert.Equal(404, (await Served($"{V2}_{V1}.zip")).Status);

        await Publisher.RollbackAsync(target, Store);
        Assert.Equal(V3, await ServedVersion());
        Assert.Equal(200, (await Served($"{V3}_{V1}.zip")).Status);
        // Only V4 and V3 were kept, and the first rollback already went back to V3, so nothing
        // earlier is left.
        var refused = await Assert.ThrowsAsync<ContentException>(() => Publisher.RollbackAsync(target, Store));
        Assert.Contains("no earlier release", refused.Message);
        Assert.Equal(V3, await ServedVersion());

        // The rolled-back release's archives go with the next publish, unless a kept release names them.
        Release(V5);
        // After the rollback the two kept releases are V5 and V3. V4 is no longer among them, so
        // its archives are removed although it is newer than V3.
        var next = await Publish(keep: 2);
        Assert.Contains($"live/1/1/pc/{V4}_{V1}.zip", next.Deleted);
        Assert.Equal(404, (await Served($"{V4}_{V1}.zip")).Status);
        Assert.Equal(200, (await Served($"{V3}_{V1}.zip")).Status);
    }

    [S3Fact]
    public async Task A_dry_run_writes_nothing_and_a_changed_versioned_archive_is_refused_before_any_upload()
    {
        Release(V2);
        var dry = await Publish(dryRun: true);
        // The plan marks everything for upload, yet the next request still finds no version file.
        Assert.True(dry.Items.All(i => i.Upload));
        Assert.Equal(404, (await Served("version.txt")).Status);

        await Publish();
        var zip = source.ServerFile($"{V2}_{V1}.zip");
        // Changes an archive already published under the same versioned name. Clients may cache
        // such names for good, so new content under an old name has to be refused.
        File.AppendAllText(zip, "changed");
        // A new file that would normally be uploaded; its absence afterwards shows that the
        // refusal came before any upload.
        File.WriteAllText(source.ServerFile("notice.json"), "{}");
        var refused = await Assert.ThrowsAsync<ContentException>(() => Publish());
        Assert.Contains($"{V2}_{V1}.zip", refused.Message);
        Assert.Equal(404, (await Served("notice.json")).Status);
    }

    [S3Fact]
    public async Task A_large_archive_goes_up_in_parts_and_arrives_whole_with_its_checksum()
    {
        Release(V2);
        var zip = source.ServerFile($"{V2}_{V1}.zip");
        // 11 MiB in parts of 5 MiB makes three: 5, 5 and 1. S3 requires at least 5 MiB for each
        // part except the last, so a smaller part size would not do here.
        var big = RandomNumberGenerator.GetBytes(11 << 20);
        File.WriteAllBytes(zip, big);
        await Publish(partSize: 5 << 20);
        using var r = await http.GetAsync(s3!.Url($"live/1/1/pc/{V2}_{V1}.zip"));
        Assert.Equal(big, await r.Content.ReadAsByteArrayAsync());
        // The checksum covers the whole file, not the separate parts, so a client can compare it
        // with what it downloaded.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(big)), r.Headers.GetValues(CachePolicy.ChecksumHeader).Single());
        // 31536000 seconds is 365 days. The version file gets only 60 seconds, because its content
        // changes under the same name.
        Assert.Equal("public, max-age=31536000, immutable", r.Headers.CacheControl!.ToString());
        using var v = await http.GetAsync(s3.Url("live/1/1/pc/version.txt"));
        Assert.Equal("public, max-age=60", v.Headers.CacheControl!.ToString());
    }

    [S3Fact]
    public void The_command_takes_the_store_and_credentials_from_the_environment_and_never_prints_the_secret()
    {
        Release(V2);
        const string Secret = "kesto-test-secret-7d1f";
        (int Code, string Text) Tool(params string[] args)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kesto-content.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            // Credentials and endpoint go only into the child's environment, so they appear
            // neither on its command line nor in the test's own environment.
            psi.Environment["AWS_ACCESS_KEY_ID"] = S3Server.AccessKey;
            psi.Environment["AWS_SECRET_ACCESS_KEY"] = Secret;
            psi.Environment["AWS_ENDPOINT_URL"] = s3!.Endpoint;
            using var p = System.Diagnostics.Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the tool did not exit");
            return (p.ExitCode, output.Result + error.Result);
        }

        var first = Tool("publish", source.ServerOut, "s3://kesto/live");
        // The three objects are the archive, its descriptor and the version file.
        Assert.Equal((0, true), (first.Code, first.Text.Contains("published s3://kesto/live: 3 object(s) uploaded")));
        var again = Tool("publish", source.ServerOut, "s3://kesto/live", "--dry-run");
        Assert.Equal((0, true), (again.Code, again.Text.Contains("would upload 0 object(s) of 3")));
        var rollback = Tool("rollback", "s3://kesto/live");
        // A single release has been published, so there is nothing to go back to; that is a
        // refusal with 1, while the wrong scheme below is a usage fault with 2.
        Assert.Equal((1, true), (rollback.Code, rollback.Text.Contains("refused: s3://kesto/live has no earlier release")));
        Assert.Equal(2, Tool("publish", source.ServerOut, "http://kesto/live").Code);
        Assert.All(new[] { first, again, rollback }, r => Assert.DoesNotContain(Secret, r.Text));
    }

    /// <summary>
    /// Both a version in the name and a binary type are needed: app.apk lacks the first, and the
    /// versioned .txt and .manifest files lack the second.
    /// </summary>
    [Theory]
    [InlineData("1/1/pc/202402010000_202401010000.zip", true)]
    [InlineData("1/1/pc/app-202402010000.apk", true)]
    [InlineData("1/1/pc/app.apk", false)]
    [InlineData("1/1/pc/202402010000_202401010000.txt", false)]
    [InlineData("1/1/pc/202402010000.manifest", false)]
    [InlineData("1/1/pc/version.txt", false)]
    [InlineData("1/1/pc/notice.json", false)]
    public void Only_versioned_binaries_are_cached_for_good(string path, bool immutable) =>
        Assert.Equal(immutable, CachePolicy.IsImmutable(path));

    /// <summary>
    /// A trailing slash is dropped and the prefix may be empty. An upper-case bucket, a ".." step
    /// and another scheme are refused; a null bucket marks those rows.
    /// </summary>
    [Theory]
    [InlineData("s3://kesto/live/", "kesto", "live")]
    [InlineData("s3://kesto", "kesto", "")]
    [InlineData("s3://Kesto/live", null, null)]
    [InlineData("s3://kesto/a/../b", null, null)]
    [InlineData("http://kesto/live", null, null)]
    public void Store_locations_are_plain_bucket_and_key_prefix(string text, string? bucket, string? prefix)
    {
        if (bucket == null) { Assert.Throws<FormatException>(() => StoreLocation.Parse(text)); return; }
        Assert.Equal(new StoreLocation(bucket, prefix!), StoreLocation.Parse(text));
    }

    /// <summary>
    /// A plain fact, since it uses the built-in server and not the store. Matching headers let a
    /// local run show the same caching as a published release.
    /// </summary>
    [Fact]
    public async Task Serve_sends_the_stores_cache_headers_and_the_archive_checksum()
    {
        Release(V2);
        using var server = new ContentServer(source.ServerOut);
        server.Start();
        using var zip = await http.GetAsync(server.BaseUrl + $"1/1/pc/{V2}_{V1}.zip");
        Assert.Equal("public, max-age=31536000, immutable", zip.Headers.CacheControl!.ToString());
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(source.ServerFile($"{V2}_{V1}.zip")))),
            zip.Headers.GetValues(CachePolicy.ChecksumHeader).Single());
        using var version = await http.GetAsync(server.BaseUrl + "1/1/pc/version.txt");
        Assert.Equal("public, max-age=60", version.Headers.CacheControl!.ToString());
        // The version file is served without a checksum header, unlike the archive.
        Assert.False(version.Headers.Contains(CachePolicy.ChecksumHeader));
    }
}
