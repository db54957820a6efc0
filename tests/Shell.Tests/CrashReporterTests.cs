/*
 * Checks what the crash reporter does with logged errors and exceptions, both with an HTTP
 * endpoint and without one. Each test picks a data directory, calls CrashReporter.Setup, writes to
 * Log, and calls Close before it looks at the result, since Close gives pending reports up to ten
 * seconds to go out. Endpoint plays the receiving server on a background task; without it the
 * reports are counted as files in the data directory.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using kesto;
using Kesto.Engine;

namespace Shell.Tests;

public class CrashReporterTests : ShellTest
{
    /// <summary>A crash-report endpoint on 127.0.0.1 that keeps what arrives (bodies unpacked).</summary>
    sealed class Endpoint : IDisposable
    {
        readonly HttpListener listener = new();
        readonly Task loop;
        public readonly List<(string Path, string Auth, string Body)> Received = new();
        public int Port { get; }

        public Endpoint()
        {
            // HttpListener needs a definite port in its prefix, so a short-lived TcpListener finds
            // a free one first.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            loop = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext c;
                    // Stopping the listener makes the pending wait throw, and that is how the loop
                    // ends; Dispose relies on it when it waits for the task.
                    try { c = await listener.GetContextAsync(); } catch (Exception) { return; }
                    Stream body = c.Request.InputStream;
                    if (c.Request.Headers["Content-Encoding"] == "gzip") body = new GZipStream(body, CompressionMode.Decompress);
                    var text = await new StreamReader(body, Encoding.UTF8).ReadToEndAsync();
                    // Stored before the reply is sent, so a report the client knows to be accepted
                    // is already in the list. The lock is needed because this runs on another
                    // thread than the test.
                    lock (Received) Received.Add((c.Request.Url!.AbsolutePath, c.Request.Headers["X-Sentry-Auth"] ?? "", text));
                    c.Response.StatusCode = 200;
                    c.Response.Close(Encoding.UTF8.GetBytes("{}"), false);
                }
            });
        }

        public string All { get { lock (Received) return string.Join("\n", Received.Select(r => r.Body)); } }

        /// <summary>
        /// The listener stops before the wait, as the loop would otherwise sit in GetContextAsync
        /// until the five seconds ran out.
        /// </summary>
        public void Dispose() { listener.Stop(); listener.Close(); loop.Wait(TimeSpan.FromSeconds(5)); }
    }

    /// <summary>
    /// Logs three entries that should give two reports: the error and the exception. The info line
    /// only accompanies a later one. The exception is really thrown, so it carries a stack trace.
    /// </summary>
    static void Report()
    {
        Log.Info("boot: a line before the failure");
        Log.Error("boot: the script module cannot be loaded: test cause");
        try { throw new InvalidOperationException("kaput in a frame"); }
        catch (Exception ex) { Log.Exception(ex, "Launch.Update"); }
    }

    [Fact]
    public void Reports_reach_the_endpoint_with_the_exception_the_error_lines_and_the_scene_id()
    {
        using var endpoint = new Endpoint();
        Util.UseDataDir(Sub("data"));
        // The key should come back in the authentication header, and the trailing 42 in the
        // request path as /api/42/envelope/.
        CrashReporter.Setup("a1b2c3", $"http://127.0.0.1:{endpoint.Port}/42");
        Report();
        CrashReporter.Close(TimeSpan.FromSeconds(10));

        Assert.All(endpoint.Received, r => Assert.Equal("/api/42/envelope/", r.Path));
        Assert.All(endpoint.Received, r => Assert.Contains("sentry_key=a1b2c3", r.Auth));
        var all = endpoint.All;
        Assert.Contains("boot: the script module cannot be loaded: test cause", all);
        Assert.Contains("System.InvalidOperationException", all);
        Assert.Contains("kaput in a frame", all);
        Assert.Contains("\"scene\":\"3450\"", all);
        Assert.Contains("boot: a line before the failure", all); // as a breadcrumb of the next event
        // The exception's own log line is not sent a second time as a message.
        Assert.Equal(2, endpoint.Received.Count(r => r.Body.Contains("\"type\":\"event\"", StringComparison.Ordinal)));
        // Delivered reports must leave no folder behind in the data directory.
        Assert.False(Directory.Exists(Util.DataPath + CrashReporter.ReportFolder));
    }

    [Fact]
    public void Without_an_endpoint_the_reports_stay_in_the_data_directory()
    {
        Util.UseDataDir(Sub("data"));
        CrashReporter.Setup("", "");
        Report();
        CrashReporter.Close(TimeSpan.FromSeconds(10));
        var folder = Util.DataPath + CrashReporter.ReportFolder;
        var reports = Directory.GetFiles(folder, "*.envelope").Select(File.ReadAllText).ToList();
        Assert.Equal(2, reports.Count);
        Assert.Contains(reports, r => r.Contains("test cause", StringComparison.Ordinal) && r.Contains("\"scene\":\"3450\"", StringComparison.Ordinal));
        Assert.Contains(reports, r => r.Contains("kaput in a frame", StringComparison.Ordinal));
        // No partly written file may remain once Close has returned.
        Assert.Empty(Directory.GetFiles(folder, "*.part"));
    }

    [Fact]
    public void The_same_error_is_reported_once_a_day_across_starts_and_the_launch_look_ups_never()
    {
        Util.UseDataDir(Sub("data"));
        var folder = Util.DataPath + CrashReporter.ReportFolder;
        // GetFiles throws for a missing folder, so a folder not yet created counts as zero
        // reports.
        int Reports() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.envelope").Length : 0;
        // Both rounds share one data directory, so the second acts as a restart that must still
        // know the first one's reports. Round 0 logs two look-up paths and the same fault twice,
        // which leaves 1 file. Round 1 repeats them and adds a new fault, which makes 2.
        for (int start = 0; start < 2; start++)
        {
            CrashReporter.Setup("", "");
            Log.Error(Util.DataPath + "ui/loadscene/loadbg1.dat");
            Log.Error(Util.DataPath + "ui/logo/gamelogo1.dat");
            Log.Error("boot: the same fault");
            Log.Error("boot: the same fault");
            if (start == 1) Log.Error("boot: a new fault");
            CrashReporter.Close(TimeSpan.FromSeconds(10));
            Assert.Equal(start == 0 ? 1 : 2, Reports());
        }
        var all = string.Join("\n", Directory.GetFiles(folder, "*.envelope").Select(File.ReadAllText));
        // Looks for the path only where an error level directly follows it, so a mention elsewhere
        // in a report is allowed.
        Assert.DoesNotContain("loadbg1.dat\",\"level\":\"error", all);
        Assert.Contains("boot: a new fault", all);
    }
}
