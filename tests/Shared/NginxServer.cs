using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kesto.TestSupport;

/// <summary>nginx serving a folder on a free loopback port from a generated configuration; its access log records the
/// path, status, range asked for and body bytes of each request.</summary>
public sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";
    readonly string dir = Path.Combine(Path.GetTempPath(), "kesto-nginx-" + Guid.NewGuid().ToString("N"));
    readonly Process process;

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <param name="extra">More directives for the server block (for example "max_ranges 0;").</param>
    /// <param name="location">The directives of "location /" (a proxy in front of another server, say).</param>
    /// <param name="http">More directives for the http block; "{dir}" stands for the server's own folder.</param>
    public NginxServer(string root, string extra = "", string location = "", string http = "")
    {
        Directory.CreateDirectory(dir);
        Port = FreePort();
        string P(string name) => Path.Combine(dir, name);
        var conf = P("nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{P("nginx.pid")}};
            error_log {{P("error.log")}};
            events { worker_connections 64; }
            http {
                log_format kesto '$uri|$status|$http_range|$body_bytes_sent|$upstream_cache_status';
                access_log {{P("access.log")}} kesto;
                client_body_temp_path {{P("body")}};
                proxy_temp_path {{P("proxy")}};
                fastcgi_temp_path {{P("fastcgi")}};
                uwsgi_temp_path {{P("uwsgi")}};
                scgi_temp_path {{P("scgi")}};
                {{http.Replace("{dir}", dir)}}
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    {{extra}}
                    location / { {{location}} }
                }
            }
            """);
        var psi = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", conf, "-p", dir, "-e", P("error.log") }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        var clock = Stopwatch.StartNew();
        while (!Listening())
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(P("error.log")));
            Thread.Sleep(20);
        }
    }

    /// <summary>The cache's verdict on each request so far ("MISS", "HIT", ...; empty without a cache).</summary>
    public IReadOnlyList<(string Path, string Cache)> CacheLog() => Lines().Select(f => (f[0], f.Length > 4 ? f[4] : "")).ToArray();

    string[][] Lines()
    {
        var log = Path.Combine(dir, "access.log");
        if (!File.Exists(log)) return [];
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToArray();
    }

    /// <summary>The requests answered so far: path, status, Range header ("-" when none), body bytes.</summary>
    public IReadOnlyList<(string Path, int Status, string Range, long Bytes)> Requests() =>
        Lines().Select(f => (f[0], int.Parse(f[1]), f[2], long.Parse(f[3]))).ToArray();

    bool Listening() => Listening(Port);

    /// <summary>Whether something accepts connections on the loopback port.</summary>
    internal static bool Listening(int port)
    {
        try { using var c = new TcpClient("127.0.0.1", port); return true; }
        catch (SocketException) { return false; }
    }

    internal static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        // Waiting for the exit ensures nginx no longer writes to the folder when it is deleted. An
        // IOException from the deletion is ignored, so leftovers do not fail a test.
        process.WaitForExit();
        process.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
