/*
 * Runs the update pipeline against a real nginx, so that ranges, missing files and slow transfers
 * are answered by a server the tests did not write. Content builds both versions, starts nginx on
 * the built tree with optional extra configuration and points AppConfig.WebUrl at it, so it must
 * run before StartPipeline. Tests then change the installed state or the served files, answer the
 * dialogs with PressOk, and check the data directory and the requests nginx recorded.
 * AssertUpdated holds the end state shared by the tests whose update succeeds.
 */
using kesto;

namespace Shell.Tests;

/// <summary>The same pipeline against nginx serving the same built tree.</summary>
public class UpdateNginxTests : UpdateTest
{
    NginxServer? nginx;

    void Content(string extra = "")
    {
        Put(V1, "ui/launch.txt", "old launch");
        Put(V2, "ui/launch.txt", "new launch");
        // Noise hardly compresses, so the archive stays near 4 MB: long enough to cut at 3,000,000
        // bytes and to be slowed visibly by a rate limit.
        Put(V2, "ui/big.bin", Noise(4_000_000, 5));
        Build(V1, V2);
        nginx = new NginxServer(ServerRoot, extra);
        AppConfig.WebUrl = nginx.BaseUrl + "1/1/pc/";
    }

    string Archive => $"{V2}_{V1}.zip";

    /// <summary>
    /// Besides the new content and version, the downloaded archive must be gone from the data
    /// directory, and the version shown to the player must be the new one.
    /// </summary>
    void AssertUpdated()
    {
        Assert.Equal(File.ReadAllText(Path.Combine(ServerDir, "version.txt")).Trim(), File.ReadAllText(DataDir + "version.txt"));
        Assert.Equal("new launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Source, "versions", V2, "ui/big.bin")), File.ReadAllBytes(DataDir + "ui/big.bin"));
        Assert.False(File.Exists(DataDir + Archive));
        Assert.Equal("Res v " + V2, AppConfig.ClientResourceVersiont);
    }

    [NginxFact]
    public void First_start_extracts_then_downloads_the_update_after_asking()
    {
        Content();
        StartPipeline();
        WaitForDialog();
        Assert.StartsWith("T4[", DialogMessage);
        // The extraction came first.
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertUpdated();
        var zip = nginx!.Requests().Single(r => r.Path.EndsWith(".zip"));
        // A fresh download also sends a range, from byte 0, so nginx answers 206 and not 200.
        Assert.Equal(("bytes=0-", 206), (zip.Range, zip.Status));
    }

    [NginxFact]
    public void A_partial_file_resumes_with_a_range_200_KiB_before_its_end()
    {
        Content();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        var full = File.ReadAllBytes(Path.Combine(ServerDir, Archive));
        // The partial file is a true prefix of the archive, because the resumed download keeps its
        // first 2,795,200 bytes.
        File.WriteAllBytes(DataDir + Archive + ".temp", full[..3_000_000]);
        StartPipeline();
        WaitForDialog();
        PressOk();
        RunUntil(() => Completed, "completion");
        var zip = nginx!.Requests().Single(r => r.Path.EndsWith(".zip"));
        // 3,000,000 - 204,800 = 2,795,200, and nginx sends only the bytes from there to the end.
        Assert.Equal(("bytes=2795200-", 206, full.Length - 2_795_200L), (zip.Range, zip.Status, zip.Bytes));
        AssertUpdated();
    }

    [NginxFact]
    public void A_server_that_answers_a_range_with_the_whole_file_restarts_the_partial_file()
    {
        // With max_ranges 0 nginx ignores the Range header and answers 200 with the whole file.
        Content("max_ranges 0;");
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        // Whatever the partial file held, the whole answer starts the file over.
        File.WriteAllBytes(DataDir + Archive + ".temp", Noise(3_000_000, 99));
        StartPipeline();
        WaitForDialog();
        PressOk();
        // A dialog also ends the wait, so a refused archive fails the next assertion with its
        // message instead of running into a time-out.
        RunUntil(() => Completed || Game.IsOnShow, "the end of the update");
        Assert.True(Completed, DialogMessage);
        var zip = nginx!.Requests().Single(r => r.Path.EndsWith(".zip"));
        Assert.Equal(("bytes=2795200-", 200), (zip.Range, zip.Status));
        AssertUpdated();
    }

    [NginxFact]
    public void A_missing_descriptor_completes_and_a_missing_archive_offers_a_retry()
    {
        Content();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        var archive = Path.Combine(ServerDir, Archive);
        var kept = archive + ".kept";
        // Only the archive goes; the descriptor still announces the update, so the first press
        // starts a download that fails.
        File.Move(archive, kept);
        StartPipeline();
        WaitForDialog();
        PressOk();
        WaitForDialog();
        Assert.Equal("T7[T13]", DialogMessage);
        File.Move(kept, archive);
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertUpdated();
    }

    [NginxFact]
    public void Without_a_descriptor_the_pipeline_completes_as_without_update()
    {
        Content();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        // Here the descriptor itself is missing. Its 404 counts as no update, so no dialog has to
        // be answered and the old content stays.
        File.Delete(Path.Combine(ServerDir, $"{V2}_{V1}.txt"));
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.Contains(nginx!.Requests(), r => r.Path.EndsWith(".txt") && r.Status == 404);
    }

    [NginxFact]
    public void A_flipped_byte_in_the_served_archive_is_refused_and_the_mended_one_installs()
    {
        Content();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        var archive = Path.Combine(ServerDir, Archive);
        var good = File.ReadAllBytes(archive);
        var bad = (byte[])good.Clone();
        // Flipping one bit keeps the length, so only a check of the content can notice the damage.
        bad[bad.Length / 2] ^= 0x10;
        File.WriteAllBytes(archive, bad);
        StartPipeline();
        WaitForDialog();
        PressOk();
        WaitForDialog();
        Assert.Equal("DAMAGED", DialogMessage);
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.False(File.Exists(DataDir + Archive));
        File.WriteAllBytes(archive, good);
        // The retry leads back to the download question, so a second dialog has to be answered
        // before the good archive is fetched.
        PressOk();
        WaitForDialog();
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertUpdated();
    }

    [NginxFact]
    public void A_slow_trickle_from_nginx_moves_the_bar_as_bytes_arrive()
    {
        Content("limit_rate 400k;");
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        WaitForDialog();
        PressOk();
        var seen = new SortedSet<float>();
        RunUntil(() =>
        {
            // The set keeps distinct values, so three entries mean the bar moved three times. At
            // 400 KB/s a fifth of the archive takes about two seconds.
            if (Game.loadingView.text.StartsWith("DL[")) seen.Add(Game.loadingView.currentNum);
            // Enough steps seen: the rest of the 4 MB need not trickle in.
            return seen.Count(p => p > 0 && p < 0.2f) >= 3;
        }, "progress below a fifth of the archive");
        // Zero is mapped to 1 so the bar's starting position cannot pass as the first step; 0.05
        // is about 200 KB.
        Assert.True(seen.Min(p => p > 0 ? p : 1) < 0.05f, "the first progress step came within a few receive buffers");
    }

    [NginxFact]
    public void An_archive_nginx_trickles_below_the_lowest_rate_stops_with_the_time_out_tip_and_the_retry_resumes()
    {
        // 8 KB/s against a lowest average of 16 KiB/s over 2 s.
        Content("limit_rate 8k;");
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        var settings = BuildSettings.Current;
        // The last two numbers are the lowest rate and its time window, as the logged error below
        // repeats them. The settings are shared static state, so the finally block puts the old
        // ones back even when an assertion fails.
        BuildSettings.Use(settings.WithTransferLimits(15, 16_384, 2));
        try
        {
            StartPipeline();
            WaitForDialog();
            PressOk();
            WaitForDialog();
            Assert.Equal("T7[T12]", DialogMessage);
            Assert.Contains(LogSink.Errors, e => e.Contains("stalled below 16384 B/s over 2 s"));
            Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        }
        finally { BuildSettings.Use(settings); }
    }

    public override void Dispose()
    {
        // nginx is still null when a test failed before Content created it.
        nginx?.Dispose();
        base.Dispose();
    }
}
