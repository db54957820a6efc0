/*
 * Plays the launch pipeline from the version check through download and unpacking, with tests for
 * both its successful ends and its failures. A test usually writes content versions, builds the
 * package and server trees, serves them, may place an installed version, then starts the pipeline
 * and runs frames until completion or a dialog. Order matters: server files are altered after
 * Build, which writes them, and the web address must be set before StartPipeline. Many failure
 * tests then mend the cause, press the button and expect the same run to finish. The results are
 * read from the data directory, the server's request list, the dialog and the log.
 */
using System.IO.Compression;
using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The pipeline driven frame by frame against the content tool's server on loopback.</summary>
public class UpdateTests : UpdateTest
{
    /// <summary>
    /// One file stays the same, one changes and one exists in V2 alone. The noise in big.bin does
    /// not compress, so changedBytes roughly sets the update's size: the default stays far below
    /// the 1 MiB at which the pipeline asks first, while 4,000,000 goes over it.
    /// </summary>
    void TwoVersions(int changedBytes = 4000)
    {
        Put(V1, "config/settings.txt", "speed=1");
        Put(V1, "ui/launch.txt", "old launch");
        Put(V2, "config/settings.txt", "speed=1");
        Put(V2, "ui/launch.txt", "new launch");
        Put(V2, "ui/big.bin", Noise(changedBytes, 7));
    }

    [Fact]
    public void First_start_extracts_the_packaged_content()
    {
        TwoVersions();
        Build(V1, V1);
        Serve();
        // Leftovers without a version.txt still count as a first start. Extraction has to clear
        // the res and plot folders, not merely write over them.
        Directory.CreateDirectory(DataDir + "res/a");
        Directory.CreateDirectory(DataDir + "plot");
        File.WriteAllText(DataDir + "res/a/cached.txt", "stale");
        StartPipeline();
        RunUntil(() => Completed, "completion");

        Assert.False(Directory.Exists(DataDir + "res"));
        Assert.False(Directory.Exists(DataDir + "plot"));
        Assert.False(File.Exists(DataDir + "data.zip"));
        Assert.Equal(File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim(), File.ReadAllText(DataDir + "version.txt"));
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.Equal("Res v " + V1, AppConfig.ClientResourceVersiont);
        Assert.Equal(2f, Game.loadingView.currentNum);
        // The server offers nothing newer than the base: no descriptor asked for.
        Assert.DoesNotContain(RequestPaths, p => p.EndsWith(".txt") && p.Contains('_'));
        // Further frames after completion must not call the completion callback a second time.
        RunFrames(3);
        Assert.Equal(1, CompletedCount);
    }

    [Fact]
    public void First_start_without_update_mode_extracts_and_asks_no_server()
    {
        TwoVersions();
        // The server does hold a newer version, so the empty request list comes from the
        // switched-off update mode and not from a lack of updates.
        Build(V1, V2);
        Serve();
        AppConfig.UpdateMode = false;
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.Equal("Res v " + V1, AppConfig.ClientResourceVersiont);
        Assert.Empty(Server!.Requests);
    }

    [Fact]
    public void Up_to_date_content_completes_without_touching_files()
    {
        TwoVersions();
        Build(V2, V2);
        Serve();
        var packaged = File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim();
        Installed(V2, packaged);
        // Taken after Installed has written the file and before the start, so even a rewrite with
        // identical text would show as a later time.
        var stamp = File.GetLastWriteTimeUtc(DataDir + "version.txt");
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(DataDir + "version.txt"));
        Assert.Equal(new[] { "/1/1/pc/version.txt" }, RequestPaths);
        Assert.Equal("Res v " + V2, AppConfig.ClientResourceVersiont);
    }

    [Fact]
    public void A_server_version_marked_ignored_offers_no_update()
    {
        TwoVersions();
        // V2 is newer than the installed V1, so the ignore mark alone holds the update back. The
        // single request below shows that not even the descriptor is asked for.
        Build(V1, V2, ignore: true);
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.Equal(new[] { "/1/1/pc/version.txt" }, RequestPaths);
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
    }

    [Fact]
    public void A_missing_descriptor_completes_as_no_update()
    {
        TwoVersions();
        Build(V1, V2);
        // Deleted after Build, which writes it. The server's version.txt still announces V2, so
        // the pipeline does ask for the descriptor and gets a 404.
        File.Delete(Path.Combine(ServerDir, $"{V2}_{V1}.txt"));
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        RunUntil(() => Completed, "completion");
        // Told as a warning: the server simply has no update from this version.
        Assert.Contains(LogSink.Warnings, e => e.StartsWith("请求：" + AppConfig.WebUrl + $"{V2}_{V1}.txt?v=") && e.Contains(" \n错误信息: ") && e.Contains("404"));
        Assert.DoesNotContain(RequestPaths, p => p.EndsWith(".zip"));
        Assert.Null(DialogMessage);
    }

    /// <summary>
    /// The two sizes lie on either side of the limit: 1024 * 1024 = 1,048,576 asks, one byte less
    /// downloads straight away.
    /// </summary>
    [Theory]
    [InlineData(1048575, false)]
    [InlineData(1048576, true)]
    public void A_resource_update_asks_first_from_one_mebibyte(long size, bool asks)
    {
        TwoVersions();
        // PadArchive can add at most 65,535 bytes. With 1,020,000 bytes of noise the archive ends
        // less than 28,576 bytes short of 1 MiB, which is within that reach.
        Put(V2, "big.bin", Noise(1_020_000, 5));
        Build(V1, V2);
        // The descriptor's size is the archive's length, which the download must reach exactly.
        PadArchive(Path.Combine(ServerDir, $"{V2}_{V1}.zip"), size);
        var descriptor = Path.Combine(ServerDir, $"{V2}_{V1}.txt");
        var fields = File.ReadAllText(descriptor).Split('|');
        File.WriteAllText(descriptor, $"{size}|{fields[1]}|0");
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        // Waiting for either outcome lets a wrong one fail at once: an unexpected dialog ends the
        // wait, and the check for the updated files then fails without a 30 s time-out.
        RunUntil(() => Completed || Game.IsOnShow, "completion or a dialog");
        if (asks)
        {
            Assert.Equal("T4[" + UpdateManager.PackageSize(size) + "]", DialogMessage);
            Assert.Equal("OK", ButtonLabel(Game.okButton!));
            // Nothing of the archive may be fetched before the player agrees.
            Assert.DoesNotContain(RequestPaths, p => p.EndsWith(".zip"));
            PressOk();
            RunUntil(() => Completed, "completion");
        }
        AssertUpdatedTo(V2, V1);
    }

    /// <summary>
    /// The common end state of a successful update. Call it after completion and with the files of
    /// TwoVersions, whose texts and big.bin it expects. It also checks that neither the archive nor
    /// its partial .temp file is left behind and that completion was reported once.
    /// </summary>
    void AssertUpdatedTo(string server, string from)
    {
        Assert.Equal(File.ReadAllText(Path.Combine(ServerDir, "version.txt")).Trim(), File.ReadAllText(DataDir + "version.txt"));
        Assert.Equal("new launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Source, "versions", server, "ui/big.bin")), File.ReadAllBytes(DataDir + "ui/big.bin"));
        Assert.False(File.Exists(DataDir + $"{server}_{from}.zip"));
        Assert.False(File.Exists(DataDir + $"{server}_{from}.zip.temp"));
        Assert.Equal("Res v " + server, AppConfig.ClientResourceVersiont);
        Assert.Equal(1, CompletedCount);
    }

    [Fact]
    public void A_cut_download_resumes_200_KiB_before_the_end_of_the_partial_file()
    {
        TwoVersions(4_000_000);
        Build(V1, V2);
        Serve();
        Server!.Options.CutAfterBytes = 3_000_000;
        // One cut only, so the retry's request can run to the end.
        Server.Options.CutTimes = 1;
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T4[" + UpdateManager.PackageSize(Game.updateManager.downloadTotalSize) + "]", DialogMessage);
        PressOk();
        WaitForDialog();
        Assert.Equal("T7[T13]", DialogMessage);
        Assert.Equal("AGAIN", ButtonLabel(Game.okButton!));
        var temp = DataDir + $"{V2}_{V1}.zip.temp";
        // What arrived before the cut stays on disk under the .temp name, which is what the retry
        // continues from.
        Assert.Equal(3_000_000, new FileInfo(temp).Length);
        Assert.False(File.Exists(DataDir + "ui/big.bin"));
        PressOk();
        RunUntil(() => Completed, "completion");
        var zips = Server.Requests.Where(r => r.Path.EndsWith(".zip")).ToArray();
        Assert.Equal(2, zips.Length);
        Assert.Equal("bytes=0-", zips[0].Range);
        // The resume point is the partial length less 200 KiB: 3,000,000 - 204,800 = 2,795,200.
        // The last stretch is thus fetched again.
        Assert.Equal("bytes=2795200-", zips[1].Range);
        Assert.Equal(206, zips[1].Status);
        AssertUpdatedTo(V2, V1);
    }

    [Fact]
    public void A_partial_file_longer_than_the_archive_is_dropped_after_the_refused_range()
    {
        TwoVersions();
        Build(V1, V2);
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        // The real archive is only a few thousand bytes long. Resuming at 1,000,000 - 204,800 =
        // 795,200 therefore asks for a range past its end, which the server answers with 416.
        File.WriteAllBytes(DataDir + $"{V2}_{V1}.zip.temp", Noise(1_000_000, 4));
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T7[T13]", DialogMessage);
        // The partial file must be gone by the time the dialog shows. Were it kept, the retry
        // would ask for the same impossible range again.
        Assert.False(File.Exists(DataDir + $"{V2}_{V1}.zip.temp"));
        PressOk();
        RunUntil(() => Completed, "completion");
        var zips = Server!.Requests.Where(r => r.Path.EndsWith(".zip")).Select(r => (r.Range, r.Status)).ToArray();
        Assert.Equal(new (string?, int)[] { ("bytes=795200-", 416), ("bytes=0-", 206) }, zips);
        AssertUpdatedTo(V2, V1);
    }

    [Fact]
    public void Download_progress_counts_the_resumed_part_in_size_and_speed()
    {
        TwoVersions(2_000_000);
        Build(V1, V2);
        Serve();
        // Slow enough that the rest takes seconds: the speed shows long before the end, then the brake comes off.
        Server!.Options.ThrottleBytesPerSecond = 100_000;
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        var full = File.ReadAllBytes(Path.Combine(ServerDir, $"{V2}_{V1}.zip"));
        // The kept part is the true start of the archive, so the joined file can still be
        // unpacked. The resume begins at 1,500,000 - 204,800 = 1,295,200, which leaves over
        // 700,000 bytes, or some seven seconds at the throttled rate.
        File.WriteAllBytes(DataDir + $"{V2}_{V1}.zip.temp", full[..1_500_000]);
        StartPipeline();
        WaitForDialog();
        PressOk();
        var total = UpdateManager.PackageSize(Game.updateManager.downloadTotalSize);
        RunUntil(() => Game.loadingView.text.StartsWith("DL["), "the download text");
        // Before the length has arrived the progress is 0; the first report after it stands at the kept bytes already.
        RunUntil(() => Game.loadingView.currentNum > 0, "the first progress");
        // Progress must start near 1,295,200 of about 2,000,000, roughly 0.65. Had the kept bytes
        // been left out, it would start near 0.
        Assert.InRange(Game.loadingView.currentNum, 1_295_200f / full.Length - 0.01f, 1f);
        Assert.Equal(1f, Game.loadingView.totalNum);
        Assert.Contains($"/{total} ", Game.loadingView.text);
        // The speed counts whole seconds of the attempt: it shows once the first has passed.
        RunUntil(() => Completed || !Game.loadingView.text.EndsWith(" 0 B/s]"), "a speed in the download text");
        // The wait above also ends on completion, so this tells a download that was too quick from
        // a speed that was shown.
        Assert.False(Completed, "the throttled download ended before its speed showed");
        Assert.Matches(@"^DL\[[0-9.,]+[KM]/" + System.Text.RegularExpressions.Regex.Escape(total) + @" [0-9.,]+[KM]/s\]$", Game.loadingView.text);
        Server.Options.ThrottleBytesPerSecond = 0;
        RunUntil(() => Completed, "completion");
        AssertUpdatedTo(V2, V1);
    }

    /// <summary>
    /// 408 gives the time-out tip and 503 the busy-server tip, while 404 falls to the general
    /// connection tip. The tip stands inside T7, the text of a failed download.
    /// </summary>
    [Theory]
    [InlineData(404, "T13")]
    [InlineData(408, "T12")]
    [InlineData(503, "T14")]
    public void An_http_error_on_the_archive_shows_the_download_retry(int status, string tip)
    {
        TwoVersions();
        Build(V1, V2);
        Serve();
        var path = $"/1/1/pc/{V2}_{V1}.zip";
        // The override is keyed by the archive's path, so version.txt and the descriptor are still
        // answered normally and the failure falls in the download step.
        Server!.Options.StatusOverrides[path] = status;
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        WaitForDialog();
        Assert.Equal($"T7[{tip}]", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.StartsWith(status + " >> "));
        // An error is never completed, renamed or unpacked.
        Assert.False(File.Exists(DataDir + $"{V2}_{V1}.zip"));
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.False(Completed);
        // The retry, once the server is well again, finishes the update.
        Server.Options.StatusOverrides.Clear();
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertUpdatedTo(V2, V1);
    }

    [Fact]
    public void Too_little_disk_space_shows_out_of_memory_and_checks_again()
    {
        TwoVersions();
        Build(V1, V2);
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        // 100 bytes are fewer than even this small update needs, as big.bin alone has 4,000.
        Platform.FreeSpace = 100;
        StartPipeline();
        WaitForDialog();
        Assert.Equal("OOM[" + UpdateManager.PackageSize(Game.updateManager.downloadTotalSize) + "]", DialogMessage);
        Assert.Equal("AGAIN", ButtonLabel(Game.okButton!));
        PressOk();
        // Space is still short after the first press, so the same dialog must come back. This
        // shows that the button checks again and does not just go on.
        RunFrames(2);
        Assert.StartsWith("OOM[", DialogMessage);
        Platform.FreeSpace = long.MaxValue;
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertUpdatedTo(V2, V1);
    }

    [Fact]
    public void A_malformed_server_version_file_offers_a_retry_that_loads_it_again()
    {
        TwoVersions();
        Build(V1, V2);
        var versionFile = Path.Combine(ServerDir, "version.txt");
        var good = File.ReadAllText(versionFile);
        // The version is newer and well formed, but the last field is not a number, so the fault
        // lies in reading the file and not in fetching it.
        File.WriteAllText(versionFile, V2 + "|12|many");
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T15", DialogMessage); // a parse error never advises checking the network
        Assert.Contains(LogSink.Errors, e => e.Contains("many"));
        File.WriteAllText(versionFile, good);
        PressOk();
        // Also stops on a second dialog, so a retry that fails again is caught by the next
        // assertion without waiting for the time-out.
        RunUntil(() => Completed || Game.IsOnShow, "completion");
        Assert.True(Completed);
        // Two requests prove that the retry fetched the file anew and did not parse the old text
        // again.
        Assert.Equal(2, RequestPaths.Count(p => p == "/1/1/pc/version.txt"));
    }

    [Fact]
    public void An_update_archive_that_cannot_be_unpacked_is_deleted_and_offered_again()
    {
        TwoVersions();
        Build(V1, V2);
        var archive = Path.Combine(ServerDir, $"{V2}_{V1}.zip");
        var good = File.ReadAllBytes(archive);
        // Noise of the same length still matches the descriptor's size, so the download succeeds
        // and the fault shows up only at unpacking.
        File.WriteAllBytes(archive, Noise(good.Length, 3));
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        var localBefore = File.ReadAllText(DataDir + "version.txt");
        StartPipeline();
        WaitForDialog();
        Assert.Equal("DAMAGED", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.StartsWith("game data damaged: the archive is damaged"));
        Assert.False(File.Exists(DataDir + $"{V2}_{V1}.zip"));
        // The version file must stay as it was. If it already named V2, the retry would find
        // nothing to update.
        Assert.Equal(localBefore, File.ReadAllText(DataDir + "version.txt"));
        File.WriteAllBytes(archive, good);
        PressOk();
        RunUntil(() => Completed, "completion");
        AssertUpdatedTo(V2, V1);
    }
}

/// <summary>Failures of the version check that end in a retry dialog, and the base-version rules.</summary>
public class UpdateCheckTests : UpdateTest
{
    /// <summary>
    /// One small file whose text names its version, so reading a.txt tells which version is in the
    /// data directory.
    /// </summary>
    void Content()
    {
        Put(V1, "a.txt", "a1");
        Put(V2, "a.txt", "a2");
        Put(V3, "a.txt", "a3");
    }

    /// <summary>
    /// The cases are a text without separators, a word where a number belongs, an address with no
    /// field after it, and a full set of fields whose address is a file: URL.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("12|x|0")]
    [InlineData("12|3|1|http://127.0.0.1/p.apk")]
    [InlineData("12|0|1|file:///etc/passwd|0123456789abcdef0123456789abcdef")]
    public void A_malformed_descriptor_offers_a_retry_of_the_descriptor(string descriptor)
    {
        Content();
        Build(V1, V2);
        var file = Path.Combine(ServerDir, $"{V2}_{V1}.txt");
        var good = File.ReadAllText(file);
        File.WriteAllText(file, descriptor);
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T15", DialogMessage);
        // The log must quote the refused text word for word, while the dialog shows only the
        // general tip.
        Assert.Contains(LogSink.Errors, e => e.Contains("malformed update descriptor \"" + descriptor + "\""));
        File.WriteAllText(file, good);
        PressOk();
        RunUntil(() => Completed, "completion");
        Assert.Equal("a2", File.ReadAllText(DataDir + "a.txt"));
    }

    [Fact]
    public void A_packaged_version_file_that_cannot_be_loaded_offers_a_retry()
    {
        Content();
        Build(V1, V1);
        Serve();
        var packaged = Path.Combine(PackageDir, "version.txt");
        // Moved aside, not deleted, so the same file can be put back before the retry.
        File.Move(packaged, packaged + ".away");
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T15", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.StartsWith("错误： ") && e.Contains("version.txt"));
        File.Move(packaged + ".away", packaged);
        PressOk();
        RunUntil(() => Completed, "completion");
        Assert.Equal("a1", File.ReadAllText(DataDir + "a.txt"));
    }

    [Fact]
    public void A_malformed_local_version_file_counts_as_absent_and_the_package_is_extracted_again()
    {
        Content();
        Build(V1, V1);
        Serve();
        // V2's files are in place, but the version text cannot be parsed. The pipeline must not
        // take them for newer content, so the packaged a1 replaces a2.
        Installed(V2, "garbage");
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.Equal("a1", File.ReadAllText(DataDir + "a.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim(), File.ReadAllText(DataDir + "version.txt"));
        Assert.Contains(LogSink.Errors, e => e.StartsWith("错误： ") && e.Contains("version.txt"));
    }

    [Fact]
    public void A_server_version_that_is_not_a_plain_name_is_refused()
    {
        Content();
        Build(V1, V2);
        // The number fields are well formed, so the name alone is at fault. Descriptor and archive
        // names are formed from it, so it has to be refused before any request carries it.
        File.WriteAllText(Path.Combine(ServerDir, "version.txt"), "../../../escape|1|1");
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T15", DialogMessage);
        Assert.DoesNotContain(RequestPaths, p => p.Contains("escape"));
    }

    [Fact]
    public void The_newer_local_content_is_the_base_and_gives_the_language()
    {
        Content();
        Build(V1, V3);
        Serve();
        // The data directory holds V2, newer than the package's V1, with a language file of its own.
        Installed(V2, V2 + "|2|1");
        // A marker in the local language file shows which file the dialog's text came from, as the
        // packaged one still says T4.
        File.WriteAllText(DataDir + "language_zh.txt", Language.Replace("T4[{0}]", "LOCAL4[{0}]"));
        // At 2,000,000 bytes the update is over 1 MiB, so the pipeline stops to ask. The test ends
        // at that dialog, and no archive needs to match the size.
        File.WriteAllText(Path.Combine(ServerDir, $"{V3}_{V2}.txt"), "2000000|1|0");
        StartPipeline();
        WaitForDialog();
        Assert.Equal(V2, Game.updateManager.tempVersion);
        Assert.Equal($"{V3}_{V2}", Game.updateManager.updateVersion);
        Assert.StartsWith("LOCAL4[", DialogMessage);
        Assert.Equal("Res v " + V2, AppConfig.ClientResourceVersiont);
    }

    [Fact]
    public void A_timed_out_version_request_shows_the_time_out_tip()
    {
        Content();
        Build(V1, V2);
        Serve();
        Server!.Options.ResponseDelay = TimeSpan.FromSeconds(60); // far past the 1 s time-out, however busy the machine
        var settings = BuildSettings.Current;
        // Build settings are shared by the whole process, so the finally block puts the earlier
        // ones back even when an assertion fails.
        BuildSettings.Use(settings.WithTimeouts(5, 1));
        try
        {
            Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
            StartPipeline();
            WaitForDialog();
            Assert.Equal("T1[T12]", DialogMessage);
            Assert.Equal("AGAIN", ButtonLabel(Game.okButton!));
        }
        finally { BuildSettings.Use(settings); }
    }

    [Fact]
    public void On_android_the_packaged_archive_is_copied_through_the_loader()
    {
        Content();
        // The app package is a ZIP file whose assets/ hold the packaged content, read through jar:file:// URLs.
        Build(V1, V1);
        var info = new Kesto.Engine.PlatformInfo
        {
            Platform = Kesto.Engine.RuntimePlatform.Android,
            PersistentDataPath = Sub("android/files"),
            DataPath = Sub("android/base.apk"),
            StreamingAssetsPath = "jar:file://" + Sub("android/base.apk") + "!/assets",
        };
        // PackageDir was fixed in the base constructor and still points at the built package.
        // DataDir is worked out on each use, so from here on it follows the Android paths.
        Kesto.Engine.Application.Info = info;
        Directory.CreateDirectory(Path.GetDirectoryName(info.DataPath)!);
        // The braces-free using ends after the loop and closes the archive. That writes its
        // directory of entries, without which the loader could not read it.
        using (var apk = System.IO.Compression.ZipFile.Open(info.DataPath, System.IO.Compression.ZipArchiveMode.Create))
            foreach (var f in new[] { "version.txt", "data.zip", "language.txt" })
                apk.CreateEntryFromFile(Path.Combine(PackageDir, f), "assets/" + f);
        Serve();
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.StartsWith(info.PersistentDataPath + "/kesto_larkspire/", DataDir);
        Assert.Equal("a1", File.ReadAllText(DataDir + "a.txt"));
        // The packaged archive is first copied into the data directory, and the copy has to be
        // removed once it is extracted.
        Assert.False(File.Exists(DataDir + "data.zip"));
        Assert.Equal("Res v " + V1, AppConfig.ClientResourceVersiont);
    }
}

/// <summary>A data directory that cannot be written: the storage dialog, the path and cause in the log.</summary>
public class UpdateStorageTests : UpdateTest
{
    [Fact]
    public void An_unwritable_data_directory_shows_the_storage_dialog_logs_path_and_cause_and_retries()
    {
        Put(V1, "a.txt", "a1");
        Build(V1, V1);
        Serve();
        // A file where the data directory should be: no user, root included, can create the folder.
        var dataDir = DataDir.TrimEnd('/');
        Directory.CreateDirectory(Path.GetDirectoryName(dataDir)!);
        File.WriteAllText(dataDir, "in the way");
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T16", DialogMessage);
        Assert.Equal("AGAIN", ButtonLabel(Game.okButton!));
        // The length comparison requires some text after the prefix, so the log has to give a
        // cause along with the path.
        Assert.Contains(LogSink.Errors, e => e.StartsWith($"the data directory {DataDir} cannot be written: ") && e.Length > $"the data directory {DataDir} cannot be written: ".Length);
        Assert.NotNull(UpdateManager.DataDirectoryFault);

        File.Delete(dataDir);
        PressOk();
        RunUntil(() => Completed, "completion");
        Assert.Equal("a1", File.ReadAllText(DataDir + "a.txt"));
        // The fault is static and would outlast this run, so a successful retry must clear it.
        Assert.Null(UpdateManager.DataDirectoryFault);
    }

    [Theory]
    [InlineData(503, "T1[T14]")] // a server error: "the server is busy"
    [InlineData(403, "T1[T13]")] // any other: "no connection"
    public void A_version_file_answered_with_an_error_status_names_the_kind_of_fault_only(int status, string dialog)
    {
        Put(V1, "a.txt", "a1");
        Put(V2, "a.txt", "a2");
        Build(V1, V2);
        Serve();
        // The failure hits the version check itself, so the tip stands inside T1 and not inside
        // the download's T7. The status number belongs in the log, and the exact dialog text shows
        // that it is not displayed.
        Server!.Options.StatusOverrides["/1/1/pc/version.txt"] = status;
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        StartPipeline();
        WaitForDialog();
        Assert.Equal(dialog, DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.Contains("version.txt") && e.Contains(status.ToString()));
    }

    [Fact]
    public void An_unreachable_server_is_logged_and_the_dialog_shows_only_language_texts()
    {
        Put(V1, "a.txt", "a1");
        Put(V2, "a.txt", "a2");
        Build(V1, V2);
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
        // A port held by a socket that never listens: connections to it are refused, and no other server can take it.
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The socket is held until the test ends, which
        // keeps that port reserved throughout.
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)held.LocalEndPoint!).Port}/1/1/pc/";
        // Set by hand because Serve is not called here. Server stays null, which the base class's
        // Dispose allows for.
        AppConfig.WebUrl = url;
        StartPipeline();
        WaitForDialog();
        Assert.Equal("T1[T13]", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.Contains(url + "version.txt") && e.Contains("错误信息"));
    }
}
