/*
 * Drives the update from V1 to V2 through one failure at a time and checks what is on disk, in the
 * dialog and in the log. A typical test puts content, calls BuildServeInstall, sets a fault on the
 * server's options, the served files or a proxy rule, and starts the pipeline. It then waits for
 * the dialog, checks with AssertOld that V1 is untouched, clears the fault, presses OK and checks
 * with AssertNew. The order matters: content must be put before the build, and the server has to
 * exist before its options can be set. TmpfsFactAttribute decides whether the full-disk test can
 * run on this machine.
 */
using System.IO.Compression;
using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The pipeline against a server that misbehaves on purpose (the content tool's fault options) and content
/// that is damaged or oversized: nothing wrong is ever installed or reported as current, and every fault ends in a
/// dialog whose button recovers.</summary>
public class UpdateFaultTests : UpdateTest
{
    /// <summary>
    /// The new version comes first in the name, then the version it upgrades from.
    /// </summary>
    string Archive => $"{V2}_{V1}.zip";
    /// <summary>
    /// The path as the server and the proxy see it in a request. Faults are aimed with it and
    /// recorded requests are matched against it, so it has to agree with the folder that Proxied
    /// puts in WebUrl.
    /// </summary>
    string ArchivePath => "/1/1/pc/" + Archive;
    /// <summary>
    /// Filled in by BuildServeInstall, so AssertOld means something only after that call.
    /// </summary>
    string OldVersionText = "";

    /// <summary>V1 installed, V2 on the server: a text and two files that do not compress.</summary>
    void Versions(int bigV2 = 60_000)
    {
        Put(V1, "ui/launch.txt", "old launch");
        Put(V1, "a.bin", Noise(40_000, 1));
        // Every file of V2 differs from V1 or is missing there, so a single file installed too
        // early makes AssertOld fail.
        Put(V2, "ui/launch.txt", "new launch");
        Put(V2, "a.bin", Noise(bigV2, 2));
        Put(V2, "b.bin", Noise(50_000, 3));
    }

    /// <summary>
    /// Call it after the last Put and before planting a fault: what is put later is not in the
    /// archive, and tests that damage the served files do so on top of what this builds.
    /// </summary>
    void BuildServeInstall()
    {
        Build(V1, V2);
        Serve();
        // Trimmed because AssertOld compares the whole text of the installed file, where a
        // trailing line break would count as a difference.
        OldVersionText = File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim();
        Installed(V1, OldVersionText);
    }

    /// <summary>
    /// Reads the source file rather than the archive, so a comparison with it covers packing,
    /// transfer and unpacking together.
    /// </summary>
    byte[] VersionFile(string v, string f) => File.ReadAllBytes(Path.Combine(Source, "versions", v, f));

    /// <summary>
    /// Proves that a failed update changed nothing: version, text and binary are still those of V1,
    /// and b.bin, which only V2 has, is absent. A partial archive download may stay, because a
    /// retry can resume from it.
    /// </summary>
    void AssertOld()
    {
        Assert.Equal(OldVersionText, File.ReadAllText(DataDir + "version.txt"));
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.Equal(VersionFile(V1, "a.bin"), File.ReadAllBytes(DataDir + "a.bin"));
        Assert.False(File.Exists(DataDir + "b.bin"));
        AssertNoLeftovers(allowPartialDownload: true);
    }

    /// <summary>
    /// Compares with the server's version.txt as it is at the time of the call. The archive and its
    /// partial download must both be gone, since nothing needs them after the install.
    /// </summary>
    void AssertNew()
    {
        Assert.Equal(File.ReadAllText(Path.Combine(ServerDir, "version.txt")).Trim(), File.ReadAllText(DataDir + "version.txt"));
        Assert.Equal("new launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.Equal(VersionFile(V2, "a.bin"), File.ReadAllBytes(DataDir + "a.bin"));
        Assert.Equal(VersionFile(V2, "b.bin"), File.ReadAllBytes(DataDir + "b.bin"));
        Assert.False(File.Exists(DataDir + Archive));
        AssertNoLeftovers(allowPartialDownload: false);
    }

    void AssertNoLeftovers(bool allowPartialDownload)
    {
        // With allowPartialDownload only the archive's own .temp is excused: V2_V1.zip.temp
        // passes, while a c.temp, a .part file or an unpack journal still fails the check.
        var left = Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".part") || (f.EndsWith(".temp") && !(allowPartialDownload && f.EndsWith(Archive + ".temp"))) || f.EndsWith(UnpackJournal.FileName));
        Assert.Empty(left);
    }

    [Fact]
    public void A_flipped_byte_in_the_archive_is_never_installed_and_the_retry_fetches_it_again()
    {
        Versions();
        BuildServeInstall();
        Server!.Options.FaultPath = ArchivePath;
        // A flipped byte leaves the length as it was, so a size check can't notice it and the
        // damage shows only in the CRC-32 while unpacking. Half way in lies the data of the two
        // noise files, which make up nearly the whole archive.
        Server.Options.FlipByteAt = new FileInfo(Path.Combine(ServerDir, Archive)).Length / 2;
        StartPipeline();
        WaitForDialog();
        Assert.Equal("DAMAGED", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.StartsWith("game data damaged: the archive entry") && e.Contains("CRC-32"));
        AssertOld();
        // The damaged archive has to be deleted: left under its final name, it would be taken for
        // a finished download by the retry, as the next test shows for a good one.
        Assert.False(File.Exists(DataDir + Archive));
        Server.Options.FlipByteAt = null;
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertNew();
    }

    [Fact]
    public void A_complete_archive_left_by_an_earlier_run_is_unpacked_without_fetching_it_again()
    {
        Versions();
        BuildServeInstall();
        // Copied under the final name, without .temp, which marks the download as finished.
        File.Copy(Path.Combine(ServerDir, Archive), DataDir + Archive);
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.DoesNotContain(Server!.Requests, r => r.Path == ArchivePath);
        AssertNew();
    }

    /// <summary>A body without a length is cut short as far as the shell can tell: the version file is not taken, the
    /// archive never moved into place; each shows its own tip and the retry completes once the length is sent.</summary>
    [Theory]
    [InlineData("version file", "T1[T13]")]
    [InlineData("archive", "T7[T13]")]
    public void A_body_without_a_length_is_neither_accepted_nor_stored(string file, string dialog)
    {
        Versions();
        BuildServeInstall();
        // Without a FaultPath the missing length already hits the version file, the first thing
        // fetched. Aiming at the archive lets the version file through, so the failure comes at
        // the later step.
        if (file == "archive") Server!.Options.FaultPath = ArchivePath;
        Server!.Options.OmitLength = true;
        StartPipeline();
        WaitForDialog();
        // Both cases end in T13; the part before the bracket tells the step, T1 for the version
        // file and T7 for the archive.
        Assert.Equal(dialog, DialogMessage);
        if (file == "version file") Assert.Contains(LogSink.Errors, e => e.Contains("without a length") && e.Contains("(Cut)"));
        else Assert.False(File.Exists(DataDir + Archive));
        AssertOld();
        Server.Options.OmitLength = false;
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertNew();
    }

    [Fact]
    public void A_stalled_download_times_out_and_the_retry_resumes_where_it_stopped()
    {
        // The larger a.bin makes the archive well over 700 000 bytes, so the stall at 300 000
        // falls in the middle of the transfer.
        Versions(bigV2: 700_000);
        BuildServeInstall();
        // The settings are static and outlive the test, so the finally below puts them back even
        // when an assertion throws.
        var settings = BuildSettings.Current;
        BuildSettings.Use(settings.WithTimeouts(5, 1));
        try
        {
            Server!.Options.FaultPath = ArchivePath;
            Server.Options.StallAfterBytes = 300_000;
            // Only the first transfer stalls; the retry gets through with the same options still
            // set.
            Server.Options.StallTimes = 1;
            StartPipeline();
            WaitForDialog();
            Assert.Equal("T7[T12]", DialogMessage);
            Assert.Contains(LogSink.Errors, e => e.Contains("(Timeout,"));
            AssertOld();
            PressOk();
            RunUntil(() => Completed, "completion");
            var zips = Server.Requests.Where(r => r.Path == ArchivePath).ToList();
            Assert.Equal(2, zips.Count);
            // The resume goes back 204 800 bytes from where the transfer stopped and fetches that
            // stretch again: 300 000 - 204 800 = 95 200.
            Assert.Equal("bytes=95200-", zips[1].Range);
            AssertNew();
        }
        finally { BuildSettings.Use(settings); }
    }

    [Fact]
    public void A_slow_trickle_moves_the_bar_long_before_a_receive_buffer_fills()
    {
        // Two files of 40 000 and 50 000 bytes that do not compress give an archive of about 90
        // 000 bytes, which takes around a second and a half at 60 000 bytes a second. That leaves
        // many frames in which the bar can move.
        Versions(bigV2: 40_000);
        BuildServeInstall();
        Server!.Options.ThrottleBytesPerSecond = 60_000;
        var archiveLength = new FileInfo(Path.Combine(ServerDir, Archive)).Length;
        Assert.True(archiveLength < 204_800, "the whole archive fits one receive buffer");
        StartPipeline();
        // A set keeps each value once, so a bar that stands still for many frames counts as one
        // value.
        var seen = new SortedSet<float>();
        RunUntil(() =>
        {
            if (Game.loadingView.text.StartsWith("DL[")) seen.Add(Game.loadingView.currentNum);
            return Completed;
        }, "completion");
        // 0 and 1 are left out: a bar that moved only when a buffer was full would jump from one
        // to the other and show nothing between.
        Assert.True(seen.Count(p => p > 0 && p < 1) >= 3, "progress values seen: " + string.Join(", ", seen));
        AssertNew();
    }

    [Fact]
    public void Entries_over_the_systems_own_files_are_skipped_and_the_next_start_is_not_bricked()
    {
        Versions();
        Put(V2, "version.txt.part/x", "blocks a fixed temporary name");
        // If this entry were unpacked, the shell would hold a version far above the server's.
        // AssertNew catches that by comparing the installed version.txt with the served one.
        Put(V2, "version.txt", "999999999999|0|0");
        Put(V2, UnpackJournal.FileName, "not a journal");
        Put(V2, "c.temp", "a partial download");
        // The shell's log, a planted crash report, the lock of the running shell.
        Put(V2, "kesto.log", "a forged log");
        Put(V2, "crash-reports/x.json", "{\"forged\": true}");
        Put(V2, "kesto.lock", "1");
        BuildServeInstall();
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.False(Directory.Exists(DataDir + "version.txt.part"));
        Assert.False(File.Exists(DataDir + "c.temp"));
        Assert.False(File.Exists(DataDir + "kesto.log"));
        Assert.False(Directory.Exists(DataDir + "crash-reports"));
        // One warning for each of the seven entries planted above, kesto.lock included.
        Assert.Equal(7, LogSink.Warnings.Count(w => w.StartsWith("skipped archive entry that would overwrite a file of the shell's own")));
        AssertNew();
    }

    [Theory]
    [InlineData("huge file", "T1[T15]")]
    [InlineData("long name", "T15")]
    public void A_server_version_file_out_of_bounds_is_refused_with_a_clipped_log(string what, string dialog)
    {
        Versions();
        BuildServeInstall();
        // The first text is over a million characters and fails on its length. The second is short
        // enough to be read, but its version name of 300 digits is refused.
        var text = what == "huge file"
            ? V2 + "|1|1|" + new string('9', 1 << 20)
            : new string('2', 300) + "|1|1";
        // Written over the served file after the install, so OldVersionText still holds the
        // genuine old version.
        File.WriteAllText(Path.Combine(ServerDir, "version.txt"), text);
        StartPipeline();
        WaitForDialog();
        Assert.Equal(dialog, DialogMessage);
        Assert.All(LogSink.Entries, e => Assert.True(e.Message.Length < 3000, "a log line quotes at most a clipped excerpt"));
        Assert.Contains(LogSink.Errors, e => what == "huge file" ? e.Contains("longer than") : e.Contains("is not a plain name"));
        // The version name becomes part of further file names, so a refused one must not lead to a
        // request for any other text file.
        Assert.DoesNotContain(Server!.Requests, r => r.Path.EndsWith(".txt") && r.Path != "/1/1/pc/version.txt");
        AssertOld();
    }

    [Fact]
    public void An_archive_that_unpacks_past_the_free_space_is_refused_before_anything_is_written()
    {
        Versions();
        // Words from a small vocabulary: about three times smaller packed than unpacked.
        var rng = new Random(9);
        string[] words = ["alpha ", "beta ", "gamma ", "delta ", "omega\n", "kappa ", "sigma ", "tau "];
        // 120 000 words of 5.6 characters on average make about 675 000 bytes. The fixed seed
        // gives the same text, and so the same archive size, on each run.
        Put(V2, "words.txt", string.Concat(Enumerable.Range(0, 120_000).Select(_ => words[rng.Next(words.Length)])));
        BuildServeInstall();
        var archive = new FileInfo(Path.Combine(ServerDir, Archive)).Length;
        // Twice the archive is room enough to download it but not to unpack it to about three
        // times its size, so the refusal has to come from the check before unpacking.
        Platform.FreeSpace = archive * 2;
        StartPipeline();
        WaitForDialog();
        Assert.StartsWith("OOM[", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.StartsWith("out of disk space: out of disk space: the archive unpacks to"));
        Assert.False(File.Exists(DataDir + "words.txt"));
        AssertOld();
        Platform.FreeSpace = long.MaxValue;
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertNew();
    }

    [Fact]
    public void An_archive_past_the_compression_ratio_is_refused_as_damaged()
    {
        Put(V1, "ui/launch.txt", "old launch");
        Put(V2, "ui/launch.txt", "new launch");
        // 8 MiB of zeros deflate to roughly 8 KB, about a thousand to one, far beyond what
        // ordinary content reaches.
        Put(V2, "zeros.bin", new byte[8 << 20]);
        BuildServeInstall();
        StartPipeline();
        WaitForDialog();
        Assert.Equal("DAMAGED", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.Contains("times its"));
        Assert.False(File.Exists(DataDir + "zeros.bin"));
        // Checked by hand because AssertOld also reads a.bin, which this test does not put into
        // V1.
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.Equal(OldVersionText, File.ReadAllText(DataDir + "version.txt"));
    }

    [Fact]
    public void A_completion_that_throws_becomes_a_retry_dialog_and_a_log_line()
    {
        Versions();
        BuildServeInstall();
        StartPipeline();
        int calls = 0;
        // Throws on the first call and completes on the second, so the count of 2 at the end shows
        // that the retry reached the handler again.
        Game.updateManager.OnUpdateCompletedHandler = () =>
        {
            if (++calls == 1) throw new InvalidOperationException("the next step failed");
            Completed = true;
        };
        WaitForDialog();
        Assert.Equal("T7[T16]", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.Contains("the next step failed"));
        // The handler runs after the install, so the new content is already in place while the
        // dialog is still open.
        AssertNew();
        PressOk();
        RunUntil(() => Completed, "completion");
        Assert.Equal(2, calls);
    }

    [TmpfsFact]
    public void A_full_disk_during_the_unpack_keeps_the_old_content_and_asks_for_space()
    {
        // The mount point lies under the test's root, so it must be unmounted before Dispose
        // deletes that folder.
        var mount = Sub("small");
        Directory.CreateDirectory(mount);
        // 400k is 409 600 bytes. The old content takes about 40 000 and the archive about 350 000,
        // so the download just fits and the unpacked files do not.
        Assert.True(TmpfsFactAttribute.Run("mount", "-t", "tmpfs", "-o", "size=400k", "tmpfs", mount));
        try
        {
            // Has to come before BuildServeInstall, so that the old content is installed on the
            // small disk too.
            Application.Info = Application.Info with { PersistentDataPath = mount };
            Versions(bigV2: 150_000);
            Put(V2, "c.bin", Noise(150_000, 4));
            BuildServeInstall();
            StartPipeline();
            WaitForDialog();
            Assert.StartsWith("OOM[", DialogMessage);
            Assert.Contains(LogSink.Errors, e => e.StartsWith("out of disk space"));
            AssertOld();
            Assert.False(File.Exists(DataDir + "c.bin"));
        }
        finally
        {
            // The server and the engine are shut down first because they may hold files open on
            // the mount. The -l detaches it even if something is still busy.
            Server?.Dispose();
            World.Reset();
            TmpfsFactAttribute.Run("umount", "-l", mount);
        }
    }

    /// <summary>Runs <paramref name="body"/> with other deadlines and rate limits, then puts the settings back.</summary>
    static void WithLimits(int smallFileSeconds, int minBytesPerSecond, int windowSeconds, Action body)
    {
        var settings = BuildSettings.Current;
        BuildSettings.Use(settings.WithTransferLimits(smallFileSeconds, minBytesPerSecond, windowSeconds));
        // The retry belongs inside the body, so that it too has to succeed under the changed
        // limits.
        try { body(); }
        finally { BuildSettings.Use(settings); }
    }

    [Fact]
    public void A_version_file_that_trickles_ends_in_the_time_out_tip_at_its_deadline()
    {
        Versions();
        BuildServeInstall();
        // A deadline of 1 second with a rate window of 30 seconds: the deadline passes long before
        // the rate rule could judge, so only the deadline can end this transfer.
        WithLimits(1, 4096, 30, () =>
        {
            // Two bytes a second: never idle, never done.
            Server!.Options.ThrottleBytesPerSecond = 2;
            StartPipeline();
            WaitForDialog();
            Assert.Equal("T1[T12]", DialogMessage);
            Assert.Contains(LogSink.Errors, e => e.Contains("the whole answer did not arrive within 1 s") && e.Contains("(Timeout)"));
            AssertOld();
            Server.Options.ThrottleBytesPerSecond = 0;
            PressOk();
            RunUntil(() => Completed, "completion");
            AssertNew();
        });
    }

    [Theory]
    // Half the lowest rate: stopped with the time-out tip, and the retry resumes.
    [InlineData(8_000, false)]
    // One and a half times the lowest rate: slow, but it finishes.
    [InlineData(24_000, true)]
    public void An_archive_below_the_lowest_average_rate_is_stopped_and_one_just_above_it_finishes(long bytesPerSecond, bool finishes)
    {
        Versions();
        BuildServeInstall();
        // The archive is about 110 000 bytes. At 24 000 bytes a second it takes over 4 seconds,
        // longer than the 2-second window, so the rate rule really judges the transfer that
        // finishes.
        WithLimits(15, 16_384, 2, () =>
        {
            Server!.Options.ThrottleBytesPerSecond = bytesPerSecond;
            StartPipeline();
            // Waits for either outcome, so that an unexpected dialog fails at once with its
            // message instead of running into the wait's limit.
            RunUntil(() => Completed || Game.IsOnShow, "completion or a dialog");
            if (finishes)
            {
                Assert.True(Completed, "dialog: " + DialogMessage);
                AssertNew();
                return;
            }
            Assert.Equal("T7[T12]", DialogMessage);
            Assert.Contains(LogSink.Errors, e => e.Contains("stalled below 16384 B/s over 2 s"));
            AssertOld();
            Server.Options.ThrottleBytesPerSecond = 0;
            PressOk();
            RunUntil(() => Completed, "completion");
            AssertNew();
        });
    }

    /// <summary>The content server behind a proxy whose rule a test sets; the pipeline reads through the proxy.</summary>
    FaultProxy Proxied()
    {
        // Needs the running server's address, so call it after BuildServeInstall and before
        // StartPipeline. A rule that returns null passes the request on to the server; otherwise
        // the function it returns writes the answer.
        var proxy = new FaultProxy(Server!.BaseUrl);
        AppConfig.WebUrl = proxy.BaseUrl + "1/1/pc/";
        return proxy;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_longer_than_the_descriptor_says_is_never_written_past_its_size(bool announced)
    {
        Versions();
        BuildServeInstall();
        var archive = File.ReadAllBytes(Path.Combine(ServerDir, Archive));
        const int extra = 20 << 20;
        using var proxy = Proxied();
        proxy.Rule = r => r.Path != ArchivePath ? null : async s =>
        {
            // When announced, the length is the true one of the oversized body and gives it away
            // at once. Otherwise the header is missing, and the excess shows only by counting
            // bytes as they arrive.
            await FaultProxy.Head(s, "200 OK", announced ? [$"Content-Length: {archive.Length + extra}"] : []);
            // The real archive goes first, so up to the expected size all bytes are right and only
            // the 20 MiB of zeros behind them are wrong.
            await s.WriteAsync(archive);
            var zeros = new byte[1 << 16];
            for (int sent = 0; sent < extra; sent += zeros.Length) await s.WriteAsync(zeros);
        };
        StartPipeline();
        long most = 0;
        var temp = DataDir + Archive + ".temp";
        RunUntil(() =>
        {
            // Sampled on each pass of the wait, since the file may be cut or deleted again before
            // the dialog shows.
            if (File.Exists(temp)) most = Math.Max(most, new FileInfo(temp).Length);
            return Game.IsOnShow;
        }, "a dialog");
        Assert.Equal("T7[T14]", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.Contains("too large") && e.Contains("(TooLarge,"));
        Assert.True(most <= archive.Length, $"{most} bytes written where {archive.Length} were expected");
        // Refused at its announced length before a byte, or cut at the expected size and deleted.
        Assert.True(!File.Exists(temp) || new FileInfo(temp).Length == 0);
        AssertOld();
        proxy.Rule = _ => null;
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertNew();
    }

    [Theory]
    [InlineData("from byte 0", "came from byte 0")]
    [InlineData("another total", "bytes where")]
    public void A_range_answer_that_is_not_the_range_asked_for_is_refused_before_a_byte_is_written(string fault, string logged)
    {
        Versions(bigV2: 700_000);
        BuildServeInstall();
        var archive = File.ReadAllBytes(Path.Combine(ServerDir, Archive));
        // An earlier attempt left 400 000 bytes: the resume asks from 195 200.
        var partial = archive[..400_000];
        File.WriteAllBytes(DataDir + Archive + ".temp", partial);
        using var proxy = Proxied();
        proxy.Rule = r => r.Path != ArchivePath ? null : async s =>
        {
            // Each case is wrong in one point: the first starts at 0 instead of 195 200, the
            // second starts correctly but gives a total one byte too long. The Content-Length fits
            // the range sent, so Content-Range alone betrays the fault.
            var (from, total) = fault == "from byte 0" ? (0, archive.Length) : (195_200, archive.Length + 1);
            await FaultProxy.Head(s, "206 Partial Content", $"Content-Length: {archive.Length - from}", $"Content-Range: bytes {from}-{archive.Length - 1}/{total}");
            await s.WriteAsync(archive.AsMemory(from));
        };
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T7[T14]", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.Contains(logged) && e.Contains("(Refused,"));
        // The partial file must be unchanged to the byte, neither cut back to the resume point nor
        // extended.
        Assert.Equal(partial, File.ReadAllBytes(DataDir + Archive + ".temp"));
        AssertOld();
        proxy.Rule = _ => null;
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertNew();
    }

    [Fact]
    public void A_redirect_to_another_port_is_refused_with_the_network_tip_unless_the_build_allows_that_host()
    {
        Versions();
        BuildServeInstall();
        using var proxy = Proxied();
        // The content server itself, reached past the proxy: the same file on the same machine,
        // with only the port different.
        var elsewhere = Server!.BaseUrl.TrimEnd('/') + ArchivePath;
        proxy.Rule = r => r.Path != ArchivePath ? null : s => FaultProxy.Head(s, "302 Found", "Location: " + elsewhere, "Content-Length: 0");
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T7[T13]", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.Contains("refused") && e.Contains(elsewhere) && e.Contains("(Redirect,"));
        Assert.DoesNotContain(Server.Requests, r => r.Path == ArchivePath);
        AssertOld();
        var settings = BuildSettings.Current;
        // The proxy's rule stays in force, so the retry is redirected again and now succeeds
        // because this host and port are allowed. The entry names the port as well as the host.
        BuildSettings.Use(settings.WithRedirectHosts("127.0.0.1:" + new Uri(Server.BaseUrl).Port));
        try
        {
            PressOk();
            RunUntil(() => Completed, "completion");
            AssertNew();
        }
        finally { BuildSettings.Use(settings); }
    }

    [Fact]
    public void A_redirect_loop_gives_the_network_tip_with_the_cause_in_the_log()
    {
        Versions();
        BuildServeInstall();
        using var proxy = Proxied();
        // Redirects the request to its own target, so following it never arrives and only the
        // limit on redirects ends it.
        proxy.Rule = r => r.Path != "/1/1/pc/version.txt" ? null : s => FaultProxy.Head(s, "302 Found", "Location: " + r.Target, "Content-Length: 0");
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T1[T13]", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.Contains("more than 10 redirects"));
        AssertOld();
    }

    [Theory]
    [InlineData("a symbolic link")]
    [InlineData("a file that is also a folder")]
    public void A_broken_archive_shows_the_damaged_tip_not_the_storage_tip(string fault)
    {
        Versions();
        BuildServeInstall();
        // The served archive replaced by a hand-made one, with a descriptor of its size.
        var zipPath = Path.Combine(ServerDir, Archive);
        File.Delete(zipPath);
        // The block must end before the size is taken below, because the zip's directory is
        // written when the archive is closed.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            var link = zip.CreateEntry("link");
            // Zip entries made on Unix carry the file mode in the upper 16 bits, which is how this
            // entry says it is a link; its content is then the link's target. The value is too
            // large for a signed int, hence the unchecked cast.
            if (fault == "a symbolic link") link.ExternalAttributes = unchecked((int)0xA1FF0000);
            using (var w = new StreamWriter(link.Open())) w.Write("/etc");
            // In the second case link is already a file, and link/x needs a folder of the same
            // name, so the two entries can't both be unpacked.
            using (var w = new StreamWriter(zip.CreateEntry(fault == "a symbolic link" ? "ui/launch.txt" : "link/x").Open())) w.Write("new launch");
        }
        // The size must match the new archive; otherwise the download would be refused for its
        // length and never reach the unpacking under test.
        File.WriteAllText(Path.Combine(ServerDir, $"{V2}_{V1}.txt"), $"{new FileInfo(zipPath).Length}|2|0");
        File.Delete(Path.Combine(ServerDir, V2 + ".manifest"));
        StartPipeline();
        WaitForDialog();
        Assert.Equal("DAMAGED", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.StartsWith("game data damaged: the archive is damaged"));
        AssertOld();
        Assert.False(File.Exists(DataDir + "link"));
    }
}

/// <summary>A fact that mounts a small tmpfs to fill the disk; skipped with the reason where that is not allowed.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Static, so the probe mounts at most once per test process and each use of the attribute
    /// shares the answer.
    /// </summary>
    static readonly string? reason = Check();

    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason; left null, the test
    /// runs.
    /// </summary>
    public TmpfsFactAttribute()
    {
        if (reason != null) Skip = reason;
    }

    /// <summary>
    /// Returns null when a tmpfs can be mounted, else the reason why not. The cheap checks come
    /// first, and then a real mount is tried, because even root may be refused it, for instance in
    /// a container.
    /// </summary>
    static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return "a full disk is made with a tmpfs, which needs Linux";
        if (!Environment.IsPrivilegedProcess) return "mounting a tmpfs needs root";
        // A unique name keeps test processes running side by side from using the same mount point.
        var probe = Path.Combine(Path.GetTempPath(), "kesto-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe)) return "this environment does not allow mounting a tmpfs";
            Run("umount", probe);
            return null;
        }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    }

    /// <summary>
    /// True only when the command ran and exited with 0. A missing executable throws
    /// Win32Exception, which counts as false, so Check turns it into a skip reason instead of an
    /// error.
    /// </summary>
    public static bool Run(string exe, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Passed as a list, so a path with spaces stays one argument without quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
