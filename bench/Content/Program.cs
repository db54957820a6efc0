/*
 * Runs the content measurements one after another in a temporary directory, printing each figure
 * on standard output and the raw sizes and times on standard error. Stream comes first: it drives
 * the engine's WebRequest against BodyServer and lets FileHandler write the body to disk. Curl
 * then fetches the same URL, so both times cover the same bytes from the same server. The bundle
 * and throttle parts build their own input in the same directory. A failed transfer or wrong
 * content throws instead of yielding a figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kesto.Engine;
using WebRequest = Kesto.Engine.WebRequest;

// Content and transfer figures, measured in one run:
//   asset-read-fraction   bytes read to load one 64 KiB asset from a 200 MB bundle / bundle size
//   stream-peak-growth-mb growth of the process's peak resident memory while streaming 1 GiB into a file
//   stream-vs-curl        curl's time / our time for the same URL into a file (higher is better)
//   throttle-rate-ratio   the content server's delivered rate with --throttle / the rate asked (1 is exact)
var work = Directory.CreateTempSubdirectory("kesto-bench-content").FullName;
try
{
    World.Reset();
    Log.AddSink(new ConsoleLogSink());
    // The first argument sets the body size in bytes; without one it is 1 << 30, that is
    // 1,073,741,824.
    long streamBytes = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 1L << 30;
    using var server = new BodyServer(streamBytes);

    // Streaming first, so the bundle phase cannot raise the peak we measure.
    Stream(server.Url, Path.Combine(work, "ours.bin"), out var ourSeconds, out var growthMb);
    var curlSeconds = Curl(server.Url, Path.Combine(work, "curl.bin"));
    Console.WriteLine($"stream-peak-growth-mb: {growthMb.ToString("F1", CultureInfo.InvariantCulture)}");
    // With curl at 2 s and ours at 4 s this prints 0.50.
    Console.WriteLine($"stream-vs-curl: {(curlSeconds / ourSeconds).ToString("F2", CultureInfo.InvariantCulture)}");

    Console.WriteLine($"asset-read-fraction: {AssetReadFraction(work).ToString("F6", CultureInfo.InvariantCulture)}");
    Console.WriteLine($"throttle-rate-ratio: {ThrottleRateRatio(work).ToString("F3", CultureInfo.InvariantCulture)}");
}
finally { Directory.Delete(work, true); }

// 2 MiB asked at 1 MiB/s through the content tool's server, read whole by a plain client.
static double ThrottleRateRatio(string work)
{
    var root = Path.Combine(work, "throttled");
    Directory.CreateDirectory(root);
    // 2,097,152 bytes at 1,048,576 bytes a second should take 2 s.
    const int size = 2 << 20;
    const long rate = 1 << 20;
    File.WriteAllBytes(Path.Combine(root, "slow.bin"), new byte[size]);
    using var server = new Kesto.ContentTool.ContentServer(root, 0, new Kesto.ContentTool.ServeOptions { ThrottleBytesPerSecond = rate });
    server.Start();
    using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromMinutes(1) };
    // The clock starts before the request, so connecting and waiting for the headers count as
    // transfer time and pull the ratio down slightly.
    var clock = Stopwatch.StartNew();
    var got = http.GetByteArrayAsync(server.BaseUrl + "slow.bin").GetAwaiter().GetResult();
    double seconds = clock.Elapsed.TotalSeconds;
    if (got.Length != size) throw new InvalidOperationException($"the throttled transfer gave {got.Length} bytes");
    // A transfer of 2 s gives 2,097,152 / 2 / 1,048,576 = 1; one of 1 s gives 2, twice the rate
    // asked.
    return got.Length / seconds / rate;
}

// Writes 3200 assets of 64 KiB, then takes the difference of the process's read counter around
// loading one of them. The blobs alone come to 209,715,200 bytes, so reading a single one and
// nothing else would give about 0.0003.
static double AssetReadFraction(string work)
{
    var path = Path.Combine(work, "big.dat");
    var blob = new byte[64 << 10];
    // The fixed seed gives the same bytes on each run, and random bytes hardly compress, so the
    // bundle's size stays near the sum of its assets.
    new Random(7).NextBytes(blob);
    var w = new AssetBundleWriter("big.dat");
    for (int i = 0; i < 3200; i++) w.AddBytes($"asset{i:D4}", blob);
    w.Write(path);
    long size = new FileInfo(path).Length;
    // The counter covers the whole process, so nothing else should read files between the two
    // readings. The content check comes after the second one.
    long before = ReadChars();
    var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("the bundle did not load");
    var asset = bundle.LoadAsset<TextAsset>("asset1234") ?? throw new InvalidOperationException("the asset did not load");
    long read = ReadChars() - before;
    if (!asset.Bytes.AsSpan().SequenceEqual(blob)) throw new InvalidOperationException("wrong asset bytes");
    bundle.Unload(true);
    Console.Error.WriteLine($"bundle {size} bytes, read {read} bytes");
    return (double)read / size;
}

// Bytes this process has read through system calls so far.
static long ReadChars()
{
    // The kernel's rchar counts what read calls return, including data served from the page cache,
    // so a file that was just written still registers.
    foreach (var line in File.ReadAllLines("/proc/self/io"))
        if (line.StartsWith("rchar:")) return long.Parse(line[6..].Trim(), CultureInfo.InvariantCulture);
    throw new InvalidOperationException("/proc/self/io has no rchar");
}

// The kernel keeps VmHWM as the highest resident size so far. A line such as "VmHWM:   51200 kB"
// loses its label and unit and gives 51200.
static long PeakResidentKb()
{
    foreach (var line in File.ReadAllLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:")) return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    throw new InvalidOperationException("/proc/self/status has no VmHWM");
}

static void Stream(string url, string file, out double seconds, out double growthMb)
{
    // Warm up the request path, then reset the peak so only the big transfer counts.
    Run(url, file, 1 << 20);
    // The second collection frees objects whose finalizers ran after the first, so the warm-up's
    // garbage weighs less on the baseline.
    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    // Writing 5 makes Linux lower the peak to the current resident size. This must come before the
    // baseline is read, or an earlier, higher peak would hide the growth.
    File.WriteAllText("/proc/self/clear_refs", "5");
    long baseKb = PeakResidentKb();
    var sw = Stopwatch.StartNew();
    // A limit of -1 adds no query, so the server sends its full length.
    long got = Run(url, file, -1);
    seconds = sw.Elapsed.TotalSeconds;
    growthMb = (PeakResidentKb() - baseKb) / 1024.0;
    Console.Error.WriteLine($"ours: {got} bytes in {seconds:F2} s");
}

// Downloads the URL into the file and returns the bytes written. A positive limit becomes
// "?bytes=N"; zero or less asks for the whole body.
static long Run(string url, string file, long limit)
{
    using var handler = new FileHandler(file);
    using var req = new WebRequest(limit > 0 ? url + "?bytes=" + limit : url, "GET", handler);
    req.Send();
    var deadline = Stopwatch.StartNew();
    while (!req.IsDone)
    {
        // The limit uses the wall clock, because the steps below pass zero as their time.
        if (deadline.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException("the transfer took more than 3 minutes");
        World.Step(0f);
    }
    // Completed is checked besides the error flags, so a request that ends without CompleteContent
    // also counts as failed.
    if (req.IsNetworkError || req.IsHttpError || !handler.Completed) throw new InvalidOperationException("transfer failed: " + req.Error);
    return handler.Written;
}

// Returns the seconds from just before the process starts until it exits, so curl's start-up is
// included.
static double Curl(string url, string file)
{
    var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
    // The proxy is bypassed so that the loopback address is reached directly, and -S keeps error
    // text on standard error although -s silences the rest.
    foreach (var a in new[] { "-s", "-S", "--noproxy", "*", "--max-time", "180", "-o", file, url }) psi.ArgumentList.Add(a);
    var sw = Stopwatch.StartNew();
    Process p;
    try { p = Process.Start(psi)!; }
    catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("curl is missing: apt-get install curl"); }
    using var _ = p;
    p.WaitForExit();
    var s = sw.Elapsed.TotalSeconds;
    if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
    Console.Error.WriteLine($"curl: {new FileInfo(file).Length} bytes in {s:F2} s");
    return s;
}

/// <summary>Writes every chunk straight to a file, like the update download does.</summary>
sealed class FileHandler : DownloadHandler
{
    readonly FileStream fs;
    public long Written;
    public bool Completed;
    /// <summary>
    /// A buffer size of 1 turns off FileStream's own buffering, so each chunk goes straight to the
    /// system. FileMode.Create truncates, so the full transfer replaces the warm-up's file.
    /// </summary>
    public FileHandler(string path) : base(new byte[204800]) => fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
    protected override bool ReceiveData(byte[] data, int dataLength) { fs.Write(data, 0, dataLength); Written += dataLength; return true; }
    protected override void CompleteContent() { fs.Flush(); Completed = true; }
    protected override void Dispose(bool disposing) => fs.Dispose();
}

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 that answers every GET with generated bytes ("?bytes=N" asks for fewer).</summary>
sealed class BodyServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back once the constructor has
    /// started the listener.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly long length;
    /// <summary>
    /// Shared by the serving threads without a lock: it is filled before the listener starts and
    /// only read afterwards.
    /// </summary>
    readonly byte[] block = new byte[256 << 10];

    public BodyServer(long length)
    {
        this.length = length;
        new Random(1).NextBytes(block);
        listener.Start();
        new Thread(Accept) { IsBackground = true }.Start();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/body.bin";

    void Accept()
    {
        while (true)
        {
            Socket s;
            // Dispose stops the listener, which makes the waiting call throw; that is how this
            // thread ends.
            try { s = listener.AcceptSocket(); } catch (SocketException) { return; } catch (ObjectDisposedException) { return; }
            new Thread(() => Serve(s)) { IsBackground = true }.Start();
        }
    }

    void Serve(Socket s)
    {
        using var _ = s;
        try
        {
            // The head is read one byte at a time up to the blank line. Splitting "GET
            // /body.bin?bytes=1048576 HTTP/1.1" at spaces then leaves the target at index 1.
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n") && s.Receive(one) == 1) head.Append((char)one[0]);
            var target = head.ToString().Split(' ')[1];
            long n = length;
            var q = target.IndexOf("?bytes=", StringComparison.Ordinal);
            // The 7 skips "?bytes=", and the minimum keeps a request from getting more than the
            // configured length.
            if (q >= 0) n = Math.Min(n, long.Parse(target[(q + 7)..], CultureInfo.InvariantCulture));
            s.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {n}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
            // The same block is repeated until n bytes are out, the last piece cut to fit: 1 MiB
            // takes four full blocks of 256 KiB.
            for (long sent = 0; sent < n;)
            {
                int k = (int)Math.Min(block.Length, n - sent);
                s.Send(block, 0, k, SocketFlags.None);
                sent += k;
            }
            s.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException) { }
    }

    public void Dispose() => listener.Stop();
}
