/*
 * Runs two timed scenarios inside one temporary work folder, which is deleted at the end, and
 * prints name-and-value lines. Publish writes a noise archive with its descriptors, uploads it
 * under two fresh prefixes, then repeats one of them. Failover builds a small content tree, serves
 * it from a local server and boots the update repeatedly, with and without a DownHost address
 * ahead of the good one. Both throw when the work was not really done, so a figure is printed only
 * after its run passed its checks.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Amazon.Runtime;
using kesto;
using kesto.manager;
using Kesto.ContentTool;
using Kesto.Engine;

// Publishing a large release to a local S3-compatible store, publishing it again unchanged, and the time a content
// host that is down adds to the update, in one run.
var work = Path.Combine(Path.GetTempPath(), "kesto-bench-publish-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    // The argument "failover" skips only the upload scenario; Failover runs either way.
    if (args.Length == 0 || args[0] != "failover") Publish(work);
    Failover(work);
}
finally
{
    // An IOException here is swallowed because, thrown from the finally block, it would replace
    // the error that ended the run.
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return 0;

static void Publish(string work)
{
    if (S3Server.Missing is { } why)
    {
        Console.WriteLine($"publish-mb-per-s: skipped ({why})");
        return;
    }
    // 500 << 20 is 524,288,000 bytes. The rate below divides by 1e6, so an upload of 10 seconds
    // prints 52.4 MB/s.
    const long Size = 500L << 20;
    var tree = Path.Combine(work, "release", "1", "1", "pc");
    Directory.CreateDirectory(tree);
    WriteNoise(Path.Combine(tree, "202402010000_202401010000.zip"), Size);
    File.WriteAllText(Path.Combine(tree, "202402010000_202401010000.txt"), $"{Size}|1|0");
    File.WriteAllText(Path.Combine(tree, "version.txt"), $"202402010000|{Size}|1|0|0|0");
    using var s3 = new S3Server();
    PublishOptions Options(string prefix) => new()
    {
        Folder = Path.Combine(work, "release"),
        Target = StoreLocation.Parse($"s3://{S3Server.Bucket}/{prefix}"),
        Store = new StoreSettings { Endpoint = s3.Endpoint, Credentials = new BasicAWSCredentials(S3Server.AccessKey, S3Server.SecretKey) },
    };
    // Best of two fresh publishes, each to a prefix of its own.
    double seconds = double.MaxValue;
    for (int i = 0; i < 2; i++)
    {
        var clock = Stopwatch.StartNew();
        var first = Publisher.PublishAsync(Options("live" + i)).GetAwaiter().GetResult();
        seconds = Math.Min(seconds, clock.Elapsed.TotalSeconds);
        // A new prefix holds nothing yet, so fewer bytes than the archive alone would mean the
        // timed run skipped work.
        if (first.UploadedBytes < Size) throw new InvalidOperationException($"only {first.UploadedBytes} bytes went up");
    }
    // "live1" is the prefix the loop's last pass filled. Keep the two in step: an unused prefix
    // here would measure a third full upload.
    var again = Publisher.PublishAsync(Options("live1")).GetAwaiter().GetResult();
    Console.WriteLine($"publish-seconds: {seconds:F2}");
    Console.WriteLine($"publish-mb-per-s: {Size / 1e6 / seconds:F1}");
    Console.WriteLine($"republish-uploaded-bytes: {again.UploadedBytes}");
}

// The update from a fresh data directory to current content, with every host up against the first one down (it
// takes no connection: a full listen queue drops the attempts until the connect time-out).
static void Failover(string work)
{
    var source = Path.Combine(work, "source");
    void Put(string version, string path, byte[] bytes)
    {
        var f = Path.Combine(source, "versions", version, path);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, bytes);
    }
    Put("202401010000", "a.txt", "old"u8.ToArray());
    Put("202402010000", "a.txt", "new"u8.ToArray());
    var noise = new byte[2 << 20];
    new Random(1).NextBytes(noise);
    Put("202402010000", "b.bin", noise);
    File.WriteAllText(Path.Combine(source, "language.txt"), "RESET = again\n");
    File.WriteAllText(Path.Combine(source, "content.json"), """{ "packaged": "202401010000", "server": { "version": "202402010000" } }""");
    var app = Path.Combine(work, "app");
    ContentBuilder.Build(new ContentBuildOptions { SourceRoot = source, ServerOut = Path.Combine(work, "server"), PackageOut = Path.Combine(app, "StreamingAssets") });
    using var good = new ContentServer(Path.Combine(work, "server"));
    good.Start();
    using var down = new DownHost();
    var hostUp = good.BaseUrl + "1/1/pc/";
    var hostDown = $"http://127.0.0.1:{down.Port}/1/1/pc/";

    int run = 0;
    // Each call takes a new data folder through run++, so no run finds content that an earlier one
    // downloaded.
    double Update(string hosts)
    {
        World.Reset();
        var data = Path.Combine(work, "data" + run++);
        Application.Info = DemoContent.WithAppDir(PlatformInfo.ForThisMachine(data), app);
        DesktopSdkInit.Arm();
        var clock = Stopwatch.StartNew();
        var road = BootRoad.Start(hosts, nonInteractive: true, stopAfterContent: true);
        while (!road.ContentReady)
        {
            // Engine time advances by 1/30 s per pass whatever the pass really took, while the
            // result and the two-minute limit use the real clock.
            World.Step(1f / 30);
            if (clock.Elapsed > TimeSpan.FromMinutes(2) || GameManager.GetInstance().IsOnShow)
                throw new InvalidOperationException("the update did not reach current content: " + GameManager.GetInstance().dialogText?.Value);
            Thread.Sleep(1);
        }
        // Read before the version check, so that file access stays out of the figure.
        var seconds = clock.Elapsed.TotalSeconds;
        if (!File.ReadAllText(Util.DataPath + "version.txt").StartsWith("202402010000|")) throw new InvalidOperationException("not updated");
        return seconds;
    }

    // The first run's time is discarded: it carries one-off costs such as JIT compilation.
    Update(hostUp);
    var normal = Enumerable.Range(0, 3).Min(_ => Update(hostUp));
    var failover = Enumerable.Range(0, 3).Min(_ => Update(hostDown + "," + hostUp));
    World.Reset();
    Console.WriteLine($"failover-connect-timeout-seconds: {BuildSettings.Current.ConnectTimeoutSeconds}");
    Console.WriteLine($"update-seconds: {normal:F2}");
    Console.WriteLine($"update-first-host-down-seconds: {failover:F2}");
    Console.WriteLine($"failover-extra-seconds: {failover - normal:F2}");
}

static void WriteNoise(string file, long length)
{
    // One random block written again and again: fast to make, and the store cannot compress it away.
    var block = new byte[4 << 20];
    new Random(7).NextBytes(block);
    using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
    // The last write is cut to what remains: a length of 5 MiB gives one write of 4 MiB and one of
    // 1 MiB.
    for (long done = 0; done < length; done += block.Length) fs.Write(block, 0, (int)Math.Min(block.Length, length - done));
}

/// <summary>A host that is down without refusing: it listens, but its queue is full, so new connections get no answer.</summary>
sealed class DownHost : IDisposable
{
    readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> fillers = new();

    public int Port { get; }

    public DownHost()
    {
        // Port 0 lets the system choose a free port, so Port can be read only after Bind.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        for (int i = 0; i < 4; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Not awaited, because nothing accepts and a connect beyond the queue's room may stay
            // pending. The list keeps the sockets referenced, so finalization cannot close them
            // and free the queue.
            _ = s.ConnectAsync(IPAddress.Loopback, Port);
            fillers.Add(s);
        }
        // Gives the connects time to fill the queue before a caller uses Port.
        Thread.Sleep(200);
    }

    public void Dispose()
    {
        foreach (var s in fillers) s.Dispose();
        listener.Dispose();
    }
}
