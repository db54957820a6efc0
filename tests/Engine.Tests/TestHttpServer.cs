/*
 * Answers HTTP requests from a background accept loop, so that a test can register routes, hand
 * out their addresses and later read what was asked for. The constructor starts listening, and the
 * loop gives each connection its own task, which reads one request head, records it, looks the
 * path up and writes the answer that the route's mode calls for. Tests may add routes while
 * handlers read them, hence the concurrent collections. A connection serves one request and is
 * then closed; Dispose ends the loop and any handler still waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kesto.Engine.Tests;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 (free port) for the loader and request tests. Each route answers in one
/// way: a body (honouring "Range: bytes=N-" when asked), an error status, a body cut short, or no answer at all.</summary>
public sealed class TestHttpServer : IDisposable
{
    public enum Mode { Body, Status, CutShort, Hang, Redirect }

    /// <summary>
    /// Values that a mode does not use are just filled in: CutAt counts only for CutShort, Location
    /// only for Redirect, and HonourRange, DelayMs and ChunkBytes only for Body.
    /// </summary>
    sealed record Route(Mode Mode, byte[] Body, int Status, string Reason, bool HonourRange, int CutAt, int DelayMs, int ChunkBytes = 16384, string Location = "");

    /// <summary>
    /// Port 0 asks the system for a free port, so the real number is known only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, Route> routes = new();
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// The accept loop adds to this list while Dispose may walk it on another thread, so both lock
    /// it.
    /// </summary>
    readonly List<TcpClient> open = new();

    /// <summary>Every request seen: its path and headers (names in lower case).</summary>
    public ConcurrentQueue<(string path, Dictionary<string, string> headers)> Requests { get; } = new();

    /// <summary>Body bytes written to clients so far, for a test that waits on the transfer rather than on the clock.</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);
    long bodyBytesSent;

    public TestHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, byte[] body, bool honourRange = true, int delayMsPerChunk = 0, int chunkBytes = 16384) =>
        routes[path] = new Route(Mode.Body, body, 200, "OK", honourRange, 0, delayMsPerChunk, chunkBytes);
    /// <summary>Answers with a redirect to <paramref name="location"/> (absolute or relative).</summary>
    public void Redirect(string path, string location, int status = 302) =>
        routes[path] = new Route(Mode.Redirect, Array.Empty<byte>(), status, "Found", false, 0, 0, Location: location);
    public void Status(string path, int status, string reason) => routes[path] = new Route(Mode.Status, Encoding.ASCII.GetBytes("<html>error</html>"), status, reason, false, 0, 0);
    /// <summary>
    /// cutAt must not exceed the body's length: slicing the body would throw in Handle, and the
    /// client would get no answer.
    /// </summary>
    public void CutShort(string path, byte[] body, int cutAt) => routes[path] = new Route(Mode.CutShort, body, 200, "OK", false, cutAt, 0);
    public void Hang(string path) => routes[path] = new Route(Mode.Hang, Array.Empty<byte>(), 0, "", false, 0, 0);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            lock (open) open.Add(c);
            _ = Task.Run(() => Handle(c));
        }
    }

    async Task Handle(TcpClient c)
    {
        try
        {
            using var _ = c;
            var s = c.GetStream();
            var head = await ReadHead(s);
            if (head == null) return;
            var lines = head.Split("\r\n");
            var path = lines[0].Split(' ')[1];
            var headers = new Dictionary<string, string>();
            foreach (var l in lines.Skip(1))
            {
                var i = l.IndexOf(':');
                if (i > 0) headers[l[..i].Trim().ToLowerInvariant()] = l[(i + 1)..].Trim();
            }
            // Recorded before the route is looked up, so requests for hanging and unknown paths
            // are seen too.
            Requests.Enqueue((path, headers));
            if (!routes.TryGetValue(path, out var r)) r = new Route(Mode.Status, Array.Empty<byte>(), 404, "Not Found", false, 0, 0);
            switch (r.Mode)
            {
                case Mode.Hang:
                    // Ends only when Dispose cancels the token; the exception this raises lands in
                    // the catch below.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                case Mode.Status:
                    await Write(s, $"HTTP/1.1 {r.Status} {r.Reason}\r\nContent-Length: {r.Body.Length}\r\nConnection: close\r\n\r\n", r.Body);
                    return;
                case Mode.Redirect:
                    await Write(s, $"HTTP/1.1 {r.Status} {r.Reason}\r\nLocation: {r.Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", Array.Empty<byte>());
                    return;
                case Mode.CutShort:
                    // The header promises the full length but only CutAt bytes follow before the
                    // connection closes, which the client sees as a body that ended early.
                    await Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {r.Body.Length}\r\nConnection: close\r\n\r\n", r.Body.AsMemory(0, r.CutAt));
                    return;
            }
            long start = 0;
            // Only the open form counts: "bytes=500-" gives start 500, while "bytes=500-999" fails
            // the last test and gets the whole body with a 200, as does "bytes=0-".
            if (r.HonourRange && headers.TryGetValue("range", out var range) && range.StartsWith("bytes=") && range.EndsWith('-'))
                start = long.Parse(range[6..^1]);
            var part = r.Body.AsMemory((int)start);
            var status = start > 0 ? "206 Partial Content" : "200 OK";
            var extra = start > 0 ? $"Content-Range: bytes {start}-{r.Body.Length - 1}/{r.Body.Length}\r\n" : "";
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {part.Length}\r\n{extra}Connection: close\r\n\r\n"), stop.Token);
            for (int i = 0; i < part.Length; i += r.ChunkBytes)
            {
                // The last piece may be shorter: 2 500 bytes in chunks of 1 000 go out as 1 000, 1
                // 000 and 500.
                await s.WriteAsync(part.Slice(i, Math.Min(r.ChunkBytes, part.Length - i)), stop.Token);
                Interlocked.Add(ref bodyBytesSent, Math.Min(r.ChunkBytes, part.Length - i));
                if (r.DelayMs > 0) await Task.Delay(r.DelayMs, stop.Token);
            }
        }
        catch { /* the client went away */ }
    }

    async Task Write(NetworkStream s, string head, ReadOnlyMemory<byte> body)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        await s.WriteAsync(body, stop.Token);
        await s.FlushAsync(stop.Token);
    }

    /// <summary>
    /// Reads byte by byte to stop exactly at the blank line that ends the head. Null means the
    /// client closed before that.
    /// </summary>
    static async Task<string?> ReadHead(NetworkStream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n"))
        {
            if (await s.ReadAsync(one) == 0) return null;
            sb.Append((char)one[0]);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (open) foreach (var c in open) c.Dispose();
    }
}
