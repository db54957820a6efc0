using System.Diagnostics;

namespace Kesto.TestSupport;

/// <summary>An S3-compatible object store (s3rver, from tools/s3rver, installed by .ci/run with npm) on a free loopback
/// port, over a temporary folder, with one bucket made at start. It takes its development access key with any secret.</summary>
public sealed class S3Server : IDisposable
{
    public const string Bucket = "kesto";
    public const string AccessKey = "S3RVER", SecretKey = "S3RVER";
    readonly string dir = Path.Combine(Path.GetTempPath(), "kesto-s3-" + Guid.NewGuid().ToString("N"));
    readonly Process process;

    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>Why the store cannot run here (no node, or the npm packages not installed); null when it can.</summary>
    public static string? Missing
    {
        get
        {
            if (Script == null) return "the test object store is not installed (npm ci --prefix tools/s3rver, as .ci/run does)";
            return Node == null ? "node is not installed (Debian package nodejs)" : null;
        }
    }

    static string? Script
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var s = Path.Combine(d.FullName, "tools", "s3rver", "node_modules", "s3rver", "bin", "s3rver.js");
                if (File.Exists(s)) return s;
            }
            return null;
        }
    }

    static string? Node => new[] { "/usr/bin/node", "/usr/local/bin/node" }.FirstOrDefault(File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, "node")).FirstOrDefault(File.Exists);

    public S3Server()
    {
        if (Missing is { } why) throw new InvalidOperationException(why);
        Directory.CreateDirectory(dir);
        Port = NginxServer.FreePort();
        var psi = new ProcessStartInfo(Node!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Script!, "-d", Path.Combine(dir, "data"), "-a", "127.0.0.1", "-p", Port.ToString(), "--silent", "--no-vhost-buckets", "--allow-mismatched-signatures", "--configure-bucket", Bucket })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!NginxServer.Listening(Port))
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException("the object store did not start");
            Thread.Sleep(50);
        }
    }

    /// <summary>The URL of an object, for plain HTTP reads (the bucket is readable without signing).</summary>
    public string Url(string key) => $"{Endpoint}/{Bucket}/{key}";

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>nginx caching an object store's prefix in front of it, as a CDN does: it keeps what the store's
/// Cache-Control allows and keys objects by path alone.</summary>
public static class CdnProxy
{
    public static NginxServer Start(string emptyRoot, string upstreamPrefixUrl) => new(emptyRoot,
        location: $"proxy_pass {upstreamPrefixUrl}; proxy_cache kesto; proxy_cache_key $uri; proxy_cache_lock on; " +
                  "proxy_cache_use_stale error timeout updating http_500 http_502 http_503 http_504; add_header X-Cache-Status $upstream_cache_status;",
        http: "proxy_cache_path {dir}/cache levels=1:2 keys_zone=kesto:1m max_size=1g inactive=1d use_temp_path=off;");
}
