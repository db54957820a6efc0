using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests;

/// <summary>A proxy on 127.0.0.1 in front of a content server: it forwards each request as it stands, unless the test's
/// rule answers it itself (a wrong range, a body longer than its file, a redirect), writing to the client's stream.</summary>
sealed class FaultProxy : IDisposable
{
    /// <summary>The request's path with its query, and its headers.</summary>
    public sealed record Request(string Target, string Path, Dictionary<string, string> Headers);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly string upstream;
    readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false });

    /// <summary>Answers a request itself when it returns a writer; forwards it when it returns none.</summary>
    public Func<Request, Func<Stream, Task>?> Rule { get; set; } = _ => null;

    public FaultProxy(string upstreamBase)
    {
        upstream = upstreamBase.TrimEnd('/');
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Writes a status line, the headers and "Connection: close".</summary>
    public static Task Head(Stream s, string status, params string[] headers) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "Connection: close\r\n\r\n")).AsTask();

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (Rule(request) is { } answer) { await answer(stream); return; }
                using var message = new HttpRequestMessage(HttpMethod.Get, upstream + request.Target);
                if (request.Headers.TryGetValue("Range", out var range)) message.Headers.TryAddWithoutValidation("Range", range);
                using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                var headers = new List<string>();
                if (response.Content.Headers.ContentLength is { } length) headers.Add("Content-Length: " + length);
                if (response.Content.Headers.ContentRange is { } contentRange) headers.Add("Content-Range: " + contentRange);
                if (response.Headers.Location is { } location) headers.Add("Location: " + location);
                await Head(stream, $"{(int)response.StatusCode} {response.ReasonPhrase}", headers.ToArray());
                await (await response.Content.ReadAsStreamAsync(stop.Token)).CopyToAsync(stream, stop.Token);
            }
            catch (Exception) { /* the client went away or the proxy stopped */ }
        }
    }

    static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var target = lines[0].Split(' ')[1];
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        return new Request(target, target.Split('?')[0], headers);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        http.Dispose();
    }
}
