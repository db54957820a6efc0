/*
 * Covers the branch in which the update is a whole app package rather than an archive of files.
 * Content builds a descriptor naming app.apk and marks V1 as installed; the pipeline then either
 * finds a matching package at LocalPackage or offers to download it, and finally hands it to the
 * platform, which records it in Platform.Installed. Some tests rewrite the descriptor's digest
 * field or make the server fail before the pipeline starts. Success here means an installation is
 * recorded, while Completed stays false.
 */
using kesto;
using kesto.manager;

namespace Shell.Tests;

/// <summary>The app-package branch: a descriptor with field 3 = 1 names a package and its digest.</summary>
public class UpdatePackageTests : UpdateTest
{
    readonly byte[] package = Noise(600_000, 11);
    string LocalPackage => Platform.DowloadPath($"{V2}_{V1}.apk");

    void Content()
    {
        Put(V1, "a.txt", "a1");
        Put(V2, "a.txt", "a2");
        File.WriteAllBytes(Path.Combine(Source, "app.apk"), package);
        // Serve runs before Build, because Build needs the server's address for the package.
        Serve();
        Build(V1, V2, appPackage: "app.apk", baseUrl: Server!.BaseUrl);
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
    }

    [Fact]
    public void A_present_valid_package_is_installed_after_three_delays_without_traffic()
    {
        Content();
        File.WriteAllBytes(LocalPackage, package);
        StartPipeline();
        RunUntil(() => Game.loadingView.text == "CHECK", "the package check tip");
        var shown = Kesto.Engine.Time.GameTime;
        // Counted once the check tip shows, so the equality below covers the check and the delays
        // but not the earlier version and descriptor requests.
        var requests = Server!.Requests.Count;
        RunUntil(() => Platform.Installed.Count > 0, "the installation");
        var (file, at) = Platform.Installed.Single();
        Assert.Equal(LocalPackage, file);
        // Both stamps are game time, so the three delays together must take about 1.5 s of stepped
        // frames, however slow the machine is.
        Assert.InRange(at - shown, 1.4f, 1.65f);
        Assert.Equal("T10", Game.loadingView.text);
        Assert.True(Game.updateManager.IsDownloaded);
        Assert.Equal(requests, Server.Requests.Count);
        Assert.DoesNotContain(RequestPaths, p => p.EndsWith(".apk"));
        Assert.False(Game.IsOnShow);
        // Thirty more frames show that completion does not follow later: the game must not start
        // on old content while the package installs.
        RunFrames(30);
        Assert.False(Completed);
    }

    [Fact]
    public void A_missing_package_is_offered_downloaded_checked_and_installed()
    {
        Content();
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T2[" + UpdateManager.PackageSize(package.Length) + "]", DialogMessage);
        Assert.Equal("DOWNLOAD", ButtonLabel(Game.okButton!));
        PressOk();
        RunUntil(() => Platform.Installed.Count > 0 || Game.IsOnShow, "the installation");
        Assert.Equal(LocalPackage, Platform.Installed.Single().File);
        Assert.Equal(package, File.ReadAllBytes(LocalPackage));
        // Progress of a package download moves from the loading view to the download view, which
        // keeps the final tip and a full bar.
        Assert.False(Game.loadingView._root!.ActiveSelf);
        Assert.True(Game.downloadView._root!.ActiveSelf);
        Assert.Equal("T10", Game.downloadView.text);
        Assert.Equal(1f, Game.downloadView.currentNum);
        Assert.Single(Server!.Requests, r => r.Path == "/1/1/pc/app.apk");
        Assert.False(Completed);
    }

    [Theory]
    [InlineData("upper")]
    [InlineData("lower")]
    public void A_digest_in_either_case_matches_the_present_package(string digestCase)
    {
        Content();
        var descriptor = Path.Combine(ServerDir, $"{V2}_{V1}.txt");
        var f = File.ReadAllText(descriptor).Split('|');
        // Field 4 is the digest. Only its letter case changes, so the package on disk must still
        // match and nothing is downloaded.
        f[4] = digestCase == "upper" ? f[4].ToUpperInvariant() : f[4].ToLowerInvariant();
        File.WriteAllText(descriptor, string.Join('|', f));
        File.WriteAllBytes(LocalPackage, package);
        StartPipeline();
        RunUntil(() => Platform.Installed.Count > 0 || Game.IsOnShow, "the installation");
        Assert.False(Game.IsOnShow);
        Assert.Equal(LocalPackage, Platform.Installed.Single().File);
        Assert.DoesNotContain(RequestPaths, p => p.EndsWith(".apk"));
    }

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void A_digest_that_is_not_32_hex_digits_is_a_malformed_descriptor(string digest)
    {
        Content();
        var descriptor = Path.Combine(ServerDir, $"{V2}_{V1}.txt");
        var f = File.ReadAllText(descriptor).Split('|');
        f[4] = digest;
        File.WriteAllText(descriptor, string.Join('|', f));
        StartPipeline();
        WaitForDialog();
        Assert.Contains(LogSink.Errors, e => e.Contains("malformed update descriptor"));
        Assert.DoesNotContain(RequestPaths, p => p.EndsWith(".apk"));
        Assert.Empty(Platform.Installed);
    }

    [Fact]
    public void A_failed_package_download_offers_a_resuming_retry()
    {
        Content();
        // The override applies to this one path, so the version and descriptor requests still
        // succeed and only the package fails.
        Server!.Options.StatusOverrides["/1/1/pc/app.apk"] = 500;
        StartPipeline();
        WaitForDialog();
        PressOk();
        RunUntil(() => Game.IsOnShow, "the error dialog");
        Assert.Equal("T8[T14]", DialogMessage);
        Assert.Equal("AGAIN", ButtonLabel(Game.okButton!));
        // Cleared before the press, since the retry requests the same path again.
        Server.Options.StatusOverrides.Clear();
        PressOk();
        RunUntil(() => Platform.Installed.Count > 0, "the installation");
        Assert.Equal(package, File.ReadAllBytes(LocalPackage));
    }
}
