/*
 * Tests the update's building blocks without running the whole pipeline: version file parsing,
 * size and speed texts, the download handler, WWWLoader, unpacking and file copying. The download
 * handler is driven through Probe, which feeds it lengths and chunks by hand, so exact offsets can
 * be checked without a network. Loader, download and unpack tests need frames to make progress:
 * Frames steps the engine clock and calls the object's Update, or Loom's, until a condition holds
 * or ten seconds pass. Unpack wraps that loop for the archive tests.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using kesto;
using kesto.loader;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The pipeline's pieces on their own: version files, sizes, the download handler, the loader, unpacking.</summary>
public class UpdatePartsTests : ShellTest
{
    /// <summary>
    /// The first three fields are required and the flags default to false. A flag is on only for 1,
    /// so the 2 in the last case reads as false; the size stays text, the file count may be
    /// negative, and surplus fields are ignored.
    /// </summary>
    [Theory]
    [InlineData("202401010000|55|3", "202401010000", "55", 3, false, false, false)]
    [InlineData("202401010000|55|3|1|0|1", "202401010000", "55", 3, true, false, true)]
    [InlineData("202401010000|x|-1|2|1|0|extra|fields", "202401010000", "x", -1, false, true, false)]
    public void Version_files_read_their_fields(string text, string version, string size, int files, bool yk, bool wx, bool ignore)
    {
        var v = new VersionData(text);
        Assert.Equal((version, size, files, yk, wx, ignore), (v.version, v.size, v.filesNum, v.isOpenYK, v.isOpenWX, v.Ignore));
    }

    /// <summary>
    /// In order: too few fields, a count that is no number, a flag that is no number, and an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("202401010000|55")]
    [InlineData("202401010000|55|many")]
    [InlineData("202401010000|55|3|yes")]
    [InlineData("")]
    public void Malformed_version_files_are_refused(string text) => Assert.Throws<FormatException>(() => new VersionData(text));

    [Fact]
    public void The_three_field_constructor_clears_the_flags()
    {
        var v = new VersionData("202401010000", "9", "12");
        Assert.Equal(("202401010000", "9", 12, false, false, false), (v.version, v.size, v.filesNum, v.isOpenYK, v.isOpenWX, v.Ignore));
    }

    /// <summary>
    /// The unit is chosen from the byte count before rounding. One byte under 1 GiB is therefore
    /// still shown in M, where 1023.999999 rounds to 1,024.00M.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00b")]
    [InlineData(512L, "512.00b")]
    [InlineData(1536L, "1.50K")]
    [InlineData(1048576L, "1.00M")]
    [InlineData(3L << 20, "3.00M")]
    [InlineData((1L << 30) - 1, "1,024.00M")]
    [InlineData(3L << 30, "3.00G")]
    public void Package_sizes_are_shown_in_the_largest_whole_unit(long bytes, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // The separators follow the current culture, so it is pinned for the comparison and
        // restored afterwards.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(text, UpdateManager.PackageSize(bytes)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    // Below 1 KiB/s the size text would read 0.00b or 512.00b: a rate shows whole bytes there.
    [Theory]
    [InlineData(0L, "0 B/s")]
    [InlineData(1L, "1 B/s")]
    [InlineData(1023L, "1023 B/s")]
    [InlineData(1024L, "1.00K/s")]
    [InlineData(3L << 20, "3.00M/s")]
    public void Speeds_below_a_kibibyte_a_second_show_in_bytes(long bytesPerSecond, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(text, UpdateManager.SpeedText(bytesPerSecond)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Resuming steps back 204,800 bytes: 1,000,000 gives 795,200, while 100,000 is too short and
    /// gives 0. BytesOnDisk still reports the full partial length in both cases.
    /// </summary>
    [Theory]
    [InlineData(100_000, 0, 100_000)]       // a short partial file is fetched again from 0: its bytes still count
    [InlineData(1_000_000, 795_200, 1_000_000)]
    public void A_resumed_download_counts_the_bytes_already_on_disk(int partial, long resumeAt, long onDisk)
    {
        var path = Sub("dl") + "/a.zip";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path + ".temp", new byte[partial]);
        var h = new Probe(path);
        try
        {
            Assert.Equal((resumeAt, onDisk), (h.DownloadedLength, h.BytesOnDisk));
            h.Length(5_000_000);
            h.Chunk(new byte[300_000], 300_000);
            // Bytes fetched again are not counted twice; the figure rises only once the new data
            // passes the old end. The cases give 300,000 and 795,200 + 300,000 = 1,095,200.
            Assert.Equal(Math.Max(onDisk, resumeAt + 300_000), h.BytesOnDisk);
        }
        finally { h.OnDispose(); }
    }

    /// <summary>
    /// Opens the handler's protected callbacks, so a test can play the transport: first the length,
    /// then chunks, then completion.
    /// </summary>
    sealed class Probe : GDownloadHandler
    {
        public Probe(string path) : base(path) { }
        public void Length(long n) => ReceiveContentLengthHeader(n);
        public bool Chunk(byte[] d, int n) => ReceiveData(d, n);
        public void Done() => CompleteContent();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100000, 0)]
    [InlineData(1000000, 795200)]
    // Past 2 GiB the offset stays exact (a sparse file, so the case costs no disk).
    [InlineData(3L << 30, (3L << 30) - 204800)]
    public void The_resume_offset_is_200_KiB_before_the_end_of_the_partial_file(long partial, long offset)
    {
        var dest = Sub("dl.zip");
        if (partial > 0) using (var f = File.Create(dest + ".temp")) f.SetLength(partial);
        using var h = new Probe(dest);
        Assert.Equal(offset, h.DownloadedLength);
        // The stream must stand at the same offset the request asks for, because received bytes
        // are written from its position.
        Assert.Equal(offset, h.fs!.Position);
    }

    [Fact]
    public void Length_progress_and_completion_of_a_resumed_download()
    {
        var dest = Sub("dl.zip");
        var old = Enumerable.Range(0, 1_000_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(dest + ".temp", old);
        // An earlier finished download at the destination must survive until the new one is
        // complete.
        File.WriteAllText(dest, "an older download");
        var h = new Probe(dest);
        float? reported = null;
        bool done = false;
        h.loadProgressHandler = p => reported = p;
        h.loadCompletedHandler = () => done = true;
        // No length is known yet, so the progress is reported as 0 rather than divided by nothing.
        h.Update();
        Assert.Equal(0f, reported);
        // The length header of a resumed answer covers only the remaining bytes, so the total is
        // 795,200 + 5,000,000 = 5,795,200.
        h.Length(5_000_000);
        Assert.Equal(5_795_200, h.ContentLength);
        var chunk = Enumerable.Repeat((byte)7, 1_000_000).ToArray();
        Assert.True(h.Chunk(chunk, chunk.Length));
        // An empty chunk is refused and leaves the count as it was.
        Assert.False(h.Chunk(chunk, 0));
        h.Update();
        // The kept part counts as progress: 795,200 + 1,000,000 = 1,795,200 bytes.
        Assert.Equal(1_795_200f / 5_795_200f, reported);
        // A body that ends short of the whole file is never moved into place: it stays for the next resume.
        var cut = Assert.Throws<TransferFailureException>(h.Done);
        Assert.Equal(TransferFailure.Cut, cut.Kind);
        Assert.False(done);
        Assert.Equal("an older download", File.ReadAllText(dest));
        Assert.Equal(1_795_200, new FileInfo(dest + ".temp").Length);
        h.OnDispose();
        // The second call shows that disposing twice does no harm.
        h.OnDispose();

        var rest = new Probe(dest);
        rest.loadCompletedHandler = () => done = true;
        // The second handler steps back from the new end: 1,795,200 - 204,800 = 1,590,400.
        Assert.Equal(1_590_400, rest.DownloadedLength);
        rest.Length(5_795_200 - 1_590_400);
        var tail = Enumerable.Repeat((byte)9, 5_795_200 - 1_590_400).ToArray();
        Assert.True(rest.Chunk(tail, tail.Length));
        rest.Done();
        Assert.True(done);
        Assert.False(File.Exists(dest + ".temp"));
        var got = File.ReadAllBytes(dest);
        Assert.Equal(5_795_200, got.Length);
        // Each source left its own mark: the old pattern up to 795,200, sevens up to 1,590,400,
        // then nines. The last 204,800 sevens of the first run were overwritten by the second.
        Assert.Equal(old[..795_200], got[..795_200]);
        Assert.All(got[795_200..1_590_400], b => Assert.Equal(7, b));
        Assert.All(got[1_590_400..], b => Assert.Equal(9, b));
        rest.OnDispose();
    }

    [Fact]
    public void A_completion_without_a_temporary_file_still_reports_completion()
    {
        var dest = Sub("gone.zip");
        var h = new Probe(dest);
        // Disposing closes the temporary file, so it can be deleted before the completion arrives.
        h.OnDispose();
        File.Delete(dest + ".temp");
        bool done = false;
        h.loadCompletedHandler = () => done = true;
        h.Done();
        Assert.True(done);
        Assert.Contains("error ！", LogSink.Infos);
    }

    [Fact]
    public void A_whole_answer_to_a_resumed_request_starts_the_file_over()
    {
        var body = Enumerable.Range(0, 400_000).Select(i => (byte)(i * 7)).ToArray();
        // The server ignores the range and sends 400,000 bytes, fewer than the 500,000 on disk.
        // Any leftover of the partial file would show up as a longer result.
        using var server = new TestHttpServer(_ => new TestHttpServer.Answer(200, body));
        var dest = Sub("whole.zip");
        File.WriteAllBytes(dest + ".temp", new byte[500_000]);
        var m = new UpdateManager();
        bool done = false;
        // The error callback throws, so a failed transfer ends the test with its own message.
        m.StartDownload(server.Url("/whole.zip"), dest, () => done = true, _ => { }, e => throw new Xunit.Sdk.XunitException(e), () => { });
        Frames(() => { m.Update(); return done; });
        Assert.Equal("bytes=295200-", server.Requests.Single().Headers["range"]);
        Assert.Equal(body, File.ReadAllBytes(dest));
        Assert.Contains(LogSink.Warnings, w => w.Contains("whole file"));
    }

    /// <summary>
    /// Each round advances the engine clock by a thirtieth of a second and sleeps briefly so
    /// background work can proceed. It gives up silently after ten seconds, so callers must assert
    /// the outcome themselves.
    /// </summary>
    static void Frames(Func<bool> until)
    {
        var clock = Stopwatch.StartNew();
        while (!until() && clock.Elapsed < TimeSpan.FromSeconds(10)) { World.Step(1f / 30); Thread.Sleep(1); }
    }

    [Fact]
    public void A_load_that_fails_at_once_reports_from_start()
    {
        var l = new WWWLoader("ftp://example.invalid/x", "", false);
        string? error = null;
        // The scheme is not supported, so the error callback has already run when Start returns
        // and no request object is left. The Update after it must cope with that.
        l.Start(null, null, e => error = e);
        Assert.NotNull(error);
        Assert.Null(l.www);
        l.Update();
    }

    [Fact]
    public void The_text_is_there_only_inside_the_completion_callback()
    {
        var file = Sub("v.txt");
        File.WriteAllText(file, "  202401010000|1|2 \n");
        var l = new WWWLoader(file, "", false);
        string? inside = null;
        l.Start(() => inside = l.GetText(), null, null);
        Frames(() => { l.Update(); return l.isDone; });
        // Further frames after isDone give the loader the chance to let go of its request, after
        // which GetText returns null.
        foreach (var _ in Enumerable.Range(0, 3)) { World.Step(0.03f); l.Update(); }
        Assert.Equal("202401010000|1|2", inside);
        Assert.Null(l.GetText());
    }

    [Fact]
    public void Writing_into_a_missing_folder_is_logged_and_reported_as_an_error()
    {
        var file = Sub("data.zip");
        File.WriteAllText(file, "zip");
        var l = new WWWLoader(file, Sub("missing/dir/data.zip"), true);
        bool completed = false;
        // A list and not a flag, so that an error reported twice would be noticed.
        var errors = new List<string>();
        l.Start(() => completed = true, null, errors.Add);
        Frames(() => { l.Update(); return l.isDone; });
        foreach (var _ in Enumerable.Range(0, 3)) { World.Step(0.03f); l.Update(); }
        Assert.False(completed);
        // The owner hears it once, so its retry dialog shows instead of a frozen screen.
        Assert.Single(errors);
        Assert.Contains(LogSink.Errors, e => e.StartsWith(" -> " + file + " >>> " + Sub("missing/dir/data.zip") + "  error-> "));
    }

    [Fact]
    public void A_restart_after_an_error_loads_again_through_the_same_callbacks()
    {
        var file = Sub("late.txt");
        var l = new WWWLoader(file, "", false);
        var seen = new List<string>();
        l.Start(() => seen.Add("done " + l.GetText()), null, e => seen.Add("error"));
        Frames(() => { l.Update(); return l.isDone; });
        File.WriteAllText(file, "here");
        // The file is missing on the first load and present on the second. ReStart takes no
        // callbacks, so the second entry proves that those given to Start were kept.
        l.ReStart();
        Frames(() => { l.Update(); return l.isDone; });
        Assert.Equal(new[] { "error", "done here" }, seen);
    }

    /// <summary>
    /// Unpacks into a fresh folder and returns its path. The result callbacks are delivered through
    /// Loom's Update, so the loop has to pump it; a failure or a time-out fails the assertion.
    /// </summary>
    string Unpack(string archive)
    {
        var dir = Sub("out");
        Directory.CreateDirectory(dir);
        var m = new UpdateManager();
        bool done = false;
        string? failed = null;
        m.UnpackZipFiles(archive, dir, () => done = true, e => failed = e);
        Frames(() => { Loom.Current!.Update(); return done || failed != null; });
        Assert.True(done, failed);
        return dir;
    }

    [Fact]
    public void Directory_entries_create_folders_and_are_not_counted()
    {
        var archive = Sub("a.zip");
        using (var z = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            z.CreateEntry("a/");
            using var w = new StreamWriter(z.CreateEntry("a/b.txt").Open());
            w.Write("b");
        }
        var dir = Unpack(archive);
        Assert.Equal("b", File.ReadAllText(Path.Combine(dir, "a/b.txt")));
        // The view ends at the number of files written: b.txt counts, the entry a/ does not.
        Assert.Equal(1f, GameManager.GetInstance().loadingView.currentNum);
    }

    [InfoZipFact]
    public void An_archive_written_by_info_zip_unpacks_the_same()
    {
        var src = Sub("tree");
        Directory.CreateDirectory(Path.Combine(src, "ui/empty"));
        Directory.CreateDirectory(Path.Combine(src, "config"));
        File.WriteAllText(Path.Combine(src, "ui/launch.txt"), "launch");
        File.WriteAllBytes(Path.Combine(src, "config/blob.bin"), Enumerable.Range(0, 70000).Select(i => (byte)(i * 31)).ToArray());
        var archive = Sub("infozip.zip");
        var psi = new ProcessStartInfo(InfoZipFactAttribute.Binary, "-r -q " + archive + " ui config") { WorkingDirectory = src };
        using (var p = Process.Start(psi)!) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
        // Makes sure the archive really holds an entry for the empty folder, or the check for that
        // folder below would rest on nothing.
        using (var z = ZipFile.OpenRead(archive)) Assert.Contains(z.Entries, e => e.FullName == "ui/empty/");
        var dir = Unpack(archive);
        Assert.True(Directory.Exists(Path.Combine(dir, "ui/empty")));
        Assert.Equal("launch", File.ReadAllText(Path.Combine(dir, "ui/launch.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "config/blob.bin")), File.ReadAllBytes(Path.Combine(dir, "config/blob.bin")));
        // Only the two files are counted, not the folders.
        Assert.Equal(2f, GameManager.GetInstance().loadingView.currentNum);
    }

    [Fact]
    public void Entries_that_would_leave_the_folder_are_skipped()
    {
        var archive = Sub("evil.zip");
        // The names climb with either kind of slash, climb from inside a folder, or start at a
        // root or a drive. Only ok/fine.txt stays inside.
        using (var z = ZipFile.Open(archive, ZipArchiveMode.Create))
            foreach (var name in new[] { "../up.txt", "a/../../up2.txt", "..\\up3.txt", "a\\..\\..\\up4.txt", "/abs.txt", "\\abs2.txt", "C:/drive.txt", "ok/fine.txt" })
            {
                using var w = new StreamWriter(z.CreateEntry(name).Open());
                w.Write(name);
            }
        var dir = Unpack(archive);
        // Searching from Root, above the output folder, also finds files that climbed out of it.
        Assert.Equal(new[] { Path.Combine(dir, "ok", "fine.txt") }, Directory.GetFiles(Root, "*.txt", SearchOption.AllDirectories));
        // Skipped entries do not count towards the progress either.
        Assert.Equal(1f, GameManager.GetInstance().loadingView.currentNum);
    }

    [Fact]
    public void A_big_file_copy_copies_every_block()
    {
        var a = Sub("big.bin");
        // The pattern repeats every 251 bytes, which does not divide a power-of-two block, so a
        // block written twice or in the wrong place would differ.
        var bytes = Enumerable.Range(0, 2_500_000).Select(i => (byte)(i % 251)).ToArray();
        File.WriteAllBytes(a, bytes);
        // Onto a longer file: the copy must not keep its old tail.
        File.WriteAllBytes(Sub("copy.bin"), new byte[3_000_000]);
        new UpdateManager().BigFileCopy(a, Sub("copy.bin"));
        Assert.Equal(bytes, File.ReadAllBytes(Sub("copy.bin")));
        // A missing source raises an error for the caller instead of leaving an empty copy
        // unnoticed.
        Assert.ThrowsAny<IOException>(() => new UpdateManager().BigFileCopy(Sub("none.bin"), Sub("x.bin")));
    }
}
