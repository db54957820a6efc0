using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using kesto;
using kesto.manager;
using Kesto.Engine;

// Download and unpack against the tools a person would use: curl and unzip on the same file, in one run.
var work = Path.Combine(Path.GetTempPath(), "kesto-bench-update-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    World.Reset();
    Application.Info = PlatformInfo.ForThisMachine(Path.Combine(work, "persistent"), Path.Combine(work, "app"));
    Download(work);
    PacedDownload(work);
    Unpack(work);
    VerifyOverhead(work);
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return 0;

static void Download(string work)
{
    if (!File.Exists("/usr/sbin/nginx") || !File.Exists("/usr/bin/curl"))
    {
        Console.WriteLine("download-vs-curl: skipped (needs the Debian packages nginx and curl)");
        return;
    }
    var root = Path.Combine(work, "www");
    Directory.CreateDirectory(root);
    var file = Path.Combine(root, "update.zip");
    // 200 MiB of noise: it does not compress, so the time reflects bytes moved.
    WriteNoise(file, 200L << 20, 1);
    using var nginx = new NginxServer(root);
    var url = $"http://127.0.0.1:{nginx.Port}/update.zip?v=1";
    var target = Path.Combine(work, "dl");
    Directory.CreateDirectory(target);

    // Warm both paths once (page cache, connection set-up, JIT), then take the best of three each.
    long length = new FileInfo(file).Length;
    Curl(url, Path.Combine(target, "curl.bin"));
    Ours(url, Path.Combine(target, "ours.bin"), length);
    double curl = Enumerable.Range(0, 3).Min(_ => Curl(url, Path.Combine(target, "curl.bin")));
    double ours = Enumerable.Range(0, 3).Min(_ => Ours(url, Path.Combine(target, "ours.bin"), length));
    // Checks the file left by the last pass, outside the timed spans, so hashing does not count
    // against the download.
    if (Util.md5file(Path.Combine(target, "ours.bin")) != Util.md5file(file)) throw new InvalidOperationException("the download differs from the file");
    Console.WriteLine($"download-curl-seconds: {curl:F3}");
    Console.WriteLine($"download-ours-seconds: {ours:F3}");
    // Curl's time is on top, so above 1 means ours is faster: 0.30 s for curl and 0.20 s for ours
    // give 1.50. The unpack ratio runs the other way.
    Console.WriteLine($"download-vs-curl: {curl / ours:F2}");
}

/// <summary>The update download as the window runs it, 30 frames a second, against curl, both to a file: 500 MB from
/// nginx on loopback, alternating runs with the page cache dropped before each (as root), best of five.</summary>
static void PacedDownload(string work)
{
    if (!File.Exists("/usr/sbin/nginx") || !File.Exists("/usr/bin/curl"))
    {
        Console.WriteLine("download-30fps-vs-curl: skipped (needs the Debian packages nginx and curl)");
        return;
    }
    var root = Path.Combine(work, "www-paced");
    Directory.CreateDirectory(root);
    var file = Path.Combine(root, "update.zip");
    WriteNoise(file, 500L << 20, 3);
    using var nginx = new NginxServer(root);
    var url = $"http://127.0.0.1:{nginx.Port}/update.zip?v=1";
    var target = Path.Combine(work, "dl-paced");
    Directory.CreateDirectory(target);
    long length = new FileInfo(file).Length;
    bool dropped = DropCaches();
    Curl(url, Path.Combine(target, "curl.bin"));
    Ours(url, Path.Combine(target, "ours.bin"), length, 30);
    double curl = double.MaxValue, ours = double.MaxValue;
    for (int i = 0; i < 5; i++)
    {
        DropCaches();
        curl = Math.Min(curl, Curl(url, Path.Combine(target, "curl.bin")));
        DropCaches();
        ours = Math.Min(ours, Ours(url, Path.Combine(target, "ours.bin"), length, 30));
    }
    if (Util.md5file(Path.Combine(target, "ours.bin")) != Util.md5file(file)) throw new InvalidOperationException("the download differs from the file");
    Console.WriteLine($"download-30fps-page-cache-dropped: {(dropped ? 1 : 0)}");
    Console.WriteLine($"download-30fps-curl-seconds: {curl:F3}");
    Console.WriteLine($"download-30fps-ours-seconds: {ours:F3}");
    Console.WriteLine($"download-30fps-vs-curl: {ours / curl:F2}");
}

/// <summary>Drops the page cache so each run reads the file from disk; only root may, elsewhere both runs share it.</summary>
static bool DropCaches()
{
    try
    {
        Run("/bin/sync");
        File.WriteAllText("/proc/sys/vm/drop_caches", "3");
        return true;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { return false; }
}

// The time covers the whole curl process, start-up included. The old output is deleted before the
// clock starts.
static double Curl(string url, string output)
{
    File.Delete(output);
    var clock = Stopwatch.StartNew();
    Run("/usr/bin/curl", "-s", "-o", output, url);
    return clock.Elapsed.TotalSeconds;
}

/// <summary>The pipeline's own download: a fresh handler and web request, the frames driven as fast as they go, or
/// paced at <paramref name="fps"/> frames a second as a window runs them.</summary>
static double Ours(string url, string output, long length, int fps = 0)
{
    File.Delete(output);
    File.Delete(output + ".temp");
    var m = GameManager.GetInstance().updateManager;
    bool done = false;
    string? error = null;
    var clock = Stopwatch.StartNew();
    // The length is known, as the update descriptor gives it: the download is checked against it before the rename.
    m.StartDownload(url, output, length, () => done = true, _ => { }, e => error = e, () => error = "out of memory");
    long frame = 0;
    while (!done && error == null)
    {
        World.Step(fps > 0 ? 1f / fps : 1f / 60);
        m.Update();
        if (fps <= 0) continue;
        // The rest of the frame's time is the window's, waiting for the next vertical blank.
        var next = TimeSpan.FromSeconds(++frame / (double)fps);
        var wait = next - clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }
    var t = clock.Elapsed.TotalSeconds;
    if (error != null) throw new InvalidOperationException("download failed: " + error);
    return t;
}

static void Unpack(string work)
{
    if (!File.Exists("/usr/bin/unzip"))
    {
        Console.WriteLine("unpack-vs-unzip: skipped (needs the Debian package unzip)");
        return;
    }
    var archive = Path.Combine(work, "content.zip");
    WriteArchive(archive, 10_000, 200L << 20);
    var theirs = Path.Combine(work, "unzip");
    var ours = Path.Combine(work, "ours");
    Directory.CreateDirectory(theirs);
    Directory.CreateDirectory(ours);
    // Both write over the files of a first pass, as an update does.
    Run("/usr/bin/unzip", "-o", "-q", archive, "-d", theirs);
    UnpackOnce(archive, ours, out _);
    double unzip = Enumerable.Range(0, 3).Min(_ => Time(() => Run("/usr/bin/unzip", "-o", "-q", archive, "-d", theirs)));
    double peak = 0;
    double mine = Enumerable.Range(0, 3).Min(_ =>
    {
        var t = UnpackOnce(archive, ours, out var growth);
        // Keeps the largest growth of the three passes, although the time returned by Min is the
        // smallest.
        peak = Math.Max(peak, growth);
        return t;
    });
    Console.WriteLine($"unpack-unzip-seconds: {unzip:F3}");
    Console.WriteLine($"unpack-ours-seconds: {mine:F3}");
    // Ours is on top here, so below 1 means ours is faster than unzip.
    Console.WriteLine($"unpack-vs-unzip: {mine / unzip:F2}");
    Console.WriteLine($"unpack-peak-growth-mb: {peak:F1}");
}

/// <summary>Download, check and unpack of a 200 MB update archive of 10 000 files, as the pipeline does it with a content
/// key (length, SHA-256 against the signed manifest, CRC-32 and size of every entry), against the same with every check
/// off.</summary>
static void VerifyOverhead(string work)
{
    if (!File.Exists("/usr/sbin/nginx"))
    {
        Console.WriteLine("verify-overhead: skipped (needs the Debian package nginx)");
        return;
    }
    var root = Path.Combine(work, "www-verify");
    Directory.CreateDirectory(root);
    var archive = Path.Combine(root, "S_B.zip");
    WriteArchive(archive, 10_000, 200L << 20);
    long length = new FileInfo(archive).Length;
    using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
    // The entry is keyed by the archive's file name and holds its hash and length, so the archive
    // must be completely written before this runs. The public half of the same key goes into the
    // build settings below, ahead of the first trial.
    var manifest = new Kesto.ContentTool.SignedManifest("S", new Dictionary<string, (string, long)>
    {
        ["S_B.zip"] = (Kesto.ContentTool.SignedManifest.HashOf(archive), length),
    }).Sign(key);
    var settings = BuildSettings.Current;
    BuildSettings.Use(settings.WithContentPublicKey(Kesto.ContentTool.SignedManifest.PublicKeyText(key)));
    using var nginx = new NginxServer(root);
    var url = $"http://127.0.0.1:{nginx.Port}/S_B.zip?v=1";
    var dir = Path.Combine(work, "verify-out");
    Directory.CreateDirectory(dir);
    // One download and unpack from scratch. With verify false, the length is passed as 0, the
    // manifest as an empty string, and VerifyEntries is off; everything else is the same, so the
    // ratio isolates the checks.
    double Trial(bool verify)
    {
        var m = GameManager.GetInstance().updateManager;
        var local = Path.Combine(dir, "S_B.zip");
        File.Delete(local);
        File.Delete(local + ".temp");
        UpdateManager.VerifyEntries = verify;
        var clock = Stopwatch.StartNew();
        bool done = false;
        string? error = null;
        m.StartDownload(url, local, verify ? length : 0, () => done = true, _ => { }, e => error = e, () => error = "out of memory");
        while (!done && error == null)
        {
            World.Step(1f / 60);
            m.Update();
        }
        if (error != null) throw new InvalidOperationException("download failed: " + error);
        Exception? failed = null;
        m.UnpackZip(local, dir, "", verify ? manifest : "", () => { }, e => failed = e);
        // Read before the failure check and the Loom update, so neither is part of the measured
        // time.
        var t = clock.Elapsed.TotalSeconds;
        if (failed != null) throw new InvalidOperationException("unpack failed: " + failed.Message);
        Loom.Current!.Update();
        return t;
    }
    // These two results are dropped: they warm up both variants and create the output files, so
    // the timed rounds all overwrite existing ones.
    Trial(true);
    Trial(false);
    double on = double.MaxValue, off = double.MaxValue;
    // Alternating rounds, best of each: a busy machine slows both alike.
    for (int i = 0; i < 5; i++)
    {
        on = Math.Min(on, Trial(true));
        off = Math.Min(off, Trial(false));
    }
    // VerifyEntries is static and was left false by the last trial; it and the build settings are
    // put back for whatever runs later in this process.
    UpdateManager.VerifyEntries = true;
    BuildSettings.Use(settings);
    Console.WriteLine($"verify-on-seconds: {on:F3}");
    Console.WriteLine($"verify-off-seconds: {off:F3}");
    Console.WriteLine($"verify-overhead: {on / off:F2}");
}

/// <summary>The unpacking work itself (what the worker runs), with the process's resident memory sampled meanwhile.</summary>
static double UnpackOnce(string archive, string dir, out double growthMb)
{
    var m = GameManager.GetInstance().updateManager;
    // Collects garbage from earlier passes first, so that it does not inflate the baseline and
    // hide growth.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    long baseline = Resident();
    long peak = baseline;
    bool running = true;
    var sampler = new Thread(() =>
    {
        // Samples about once per millisecond, so a shorter spike can be missed. Only this thread
        // writes peak until the Join below, after which the caller can read and update it without
        // a lock.
        while (Volatile.Read(ref running)) { peak = Math.Max(peak, Resident()); Thread.Sleep(1); }
    })
    { IsBackground = true };
    sampler.Start();
    string? failed = null;
    var clock = Stopwatch.StartNew();
    m.UnpackZip(archive, dir, () => { }, e => failed = e);
    var t = clock.Elapsed.TotalSeconds;
    Volatile.Write(ref running, false);
    sampler.Join();
    // A last sample covers an unpack that ended between two samples. As peak starts at the
    // baseline, the growth is never negative.
    peak = Math.Max(peak, Resident());
    if (failed != null) throw new InvalidOperationException("unpack failed: " + failed);
    Loom.Current!.Update();
    growthMb = (peak - baseline) / (1024.0 * 1024.0);
    return t;
}

static long Resident()
{
    // A new Process object for each call, because an existing one keeps its cached memory figures
    // until it is refreshed.
    using var p = Process.GetCurrentProcess();
    return p.WorkingSet64;
}

static double Time(Action a)
{
    var clock = Stopwatch.StartNew();
    a();
    return clock.Elapsed.TotalSeconds;
}

// Runs a tool to its end and throws with its error text on a non-zero exit code. Arguments go
// through ArgumentList, so paths with spaces need no quoting.
static void Run(string exe, params string[] args)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEnd();
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed ({p.ExitCode}): {err}");
}

// Writes exactly length bytes in 1 MiB blocks, cutting the last one: 2.5 MiB becomes two full
// blocks and a half. The same seed gives the same bytes on each run.
static void WriteNoise(string path, long length, int seed)
{
    var rng = new Random(seed);
    var block = new byte[1 << 20];
    using var fs = File.Create(path);
    for (long done = 0; done < length; done += block.Length)
    {
        rng.NextBytes(block);
        fs.Write(block, 0, (int)Math.Min(block.Length, length - done));
    }
}

/// <summary>An archive of content-like files: half of each file noise (pictures, sounds), half repetitive text.</summary>
static void WriteArchive(string path, int files, long total)
{
    var rng = new Random(2);
    // Integer division drops the remainder: 200 MiB over 10,000 files gives 20,971 bytes each,
    // 5,200 bytes short of the total.
    int size = (int)(total / files);
    var data = new byte[size];
    using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
    for (int i = 0; i < files; i++)
    {
        rng.NextBytes(data.AsSpan(0, size / 2));
        // The text is 18 characters long, hence the modulus. Adding i shifts its starting point
        // from file to file.
        for (int j = size / 2; j < size; j++) data[j] = (byte)"abcdefgh = value;\n"[(j + i) % 18];
        // Files spread over 100 folders by the remainder of their index: file 205 becomes
        // res/d05/f00205.dat.
        var entry = zip.CreateEntry($"res/d{i % 100:D2}/f{i:D5}.dat", CompressionLevel.Fastest);
        // Disposed at the end of each iteration, which is required: an archive in Create mode
        // allows only one open entry at a time.
        using var s = entry.Open();
        s.Write(data, 0, size);
    }
}

