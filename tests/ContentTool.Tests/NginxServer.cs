/*
 * Runs a real nginx as the reference that another server's answers can be compared with. The
 * constructor picks a port, writes a configuration that names it, starts the process and returns
 * only once a connection succeeds. Dispose stops the process first and then removes the folder
 * that holds its configuration, log and temporary files.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kesto.ContentTool.Tests;

/// <summary>nginx serving a folder on a free loopback port, from a generated configuration in a temporary folder.</summary>
public sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";
    private readonly TempDir dir = new();
    private readonly Process process;

    public int Port { get; }

    public NginxServer(string root)
    {
        Port = FreePort();
        // With daemon and master_process off, nginx stays the one process started here, so
        // HasExited and Kill act on the server itself. The pid, log and temp paths all point into
        // the temporary folder, so the run needs no write access to system folders.
        var conf = dir.Write("nginx.conf", $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir["nginx.pid"]}};
            error_log {{dir["error.log"]}};
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{dir["body"]}};
                proxy_temp_path {{dir["proxy"]}};
                fastcgi_temp_path {{dir["fastcgi"]}};
                uwsgi_temp_path {{dir["uwsgi"]}};
                scgi_temp_path {{dir["scgi"]}};
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    location / { }
                }
            }
            """);
        var psi = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true };
        // The -e option names the log for errors met before the configuration is read, so the
        // exception below can quote those too.
        foreach (var a in new[] { "-c", conf, "-p", dir.Path, "-e", dir["error.log"] }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        var clock = Stopwatch.StartNew();
        // Process.Start returns before nginx accepts connections, so the port is polled every 20
        // ms until it answers, nginx exits or ten seconds pass.
        while (!Listening())
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(dir["error.log"]));
            Thread.Sleep(20);
        }
    }

    private bool Listening()
    {
        try { using var c = new TcpClient("127.0.0.1", Port); return true; }
        catch (SocketException) { return false; }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port; the listener is then stopped so that nginx can
        // bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        // Kill does not wait for the exit, and the folder should go only after nginx has stopped
        // using it.
        process.WaitForExit();
        process.Dispose();
        dir.Dispose();
    }
}

/// <summary>A fact that needs nginx; skipped with the reason where it is not installed (CI installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!File.Exists(NginxServer.Binary)) Skip = "nginx is not installed (Debian package nginx)";
    }
}
