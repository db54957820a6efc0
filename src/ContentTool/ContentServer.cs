/*
 * Serves the files of one folder over HTTP on the loopback address, and can delay, throttle, cut,
 * stall or damage transfers as its ServeOptions say. Start binds the listener and leaves
 * AcceptAsync running, which gives every accepted socket its own ServeConnectionAsync task. That
 * task reads one request head, has AnswerAsync choose a status and stream the file through
 * SendBodyAsync, then logs the result and raises Served. The tasks share the options, the request
 * log and the set of open sockets, which Stop uses to break off transfers under way. Port and
 * BaseUrl give a usable address only after Start.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kesto.ContentTool;

/// <summary>
/// A static file server on 127.0.0.1 over raw sockets, so that a cut transfer really ends the
/// connection after the chosen byte. One request per connection ("Connection: close").
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>
    /// Also the size of the receive buffer: a head whose blank line does not fit in these 16,384
    /// bytes is answered 400.
    /// </summary>
    private const int HeadLimit = 16 * 1024;
    private const int BlockSize = 1 << 20;
    /// <summary>
    /// Beyond this many entries the oldest are dropped, so a long run does not grow without bound.
    /// </summary>
    private const int LogLimit = 10_000;
    /// <summary>
    /// Covers the whole head, not each read, so a client sending one byte at a time cannot extend
    /// it.
    /// </summary>
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Full path without a trailing separator; Resolve appends exactly one for its prefix test.
    /// </summary>
    private readonly string root;
    /// <summary>
    /// Zero lets the system pick a free port, which Port then reports.
    /// </summary>
    private readonly int requestedPort;
    private readonly ConcurrentQueue<ServedRequest> log = new();
    /// <summary>
    /// Used as a set; the byte values mean nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    /// <summary>
    /// Null while stopped; Start and Stop both decide by it.
    /// </summary>
    private TcpListener? listener;
    private CancellationTokenSource? stopping;
    private Task? acceptLoop;

    public ServeOptions Options { get; }
    /// <summary>The bound port, known after <see cref="Start"/>.</summary>
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    /// <summary>Called for every answered request, on the connection's thread.</summary>
    public event Action<ServedRequest>? Served;

    public ContentServer(string root, int port = 0, ServeOptions? options = null)
    {
        this.root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        if (!Directory.Exists(this.root))
            throw new ContentException($"the folder to serve does not exist: {root}");
        requestedPort = port;
        Options = options ?? new ServeOptions();
    }

    /// <summary>The answered requests so far, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Requests => log.ToArray();

    public void ClearRequests() => log.Clear();

    public void Start()
    {
        if (listener != null) throw new InvalidOperationException("the server is already running");
        // Kept only once it listens: a port in use leaves the server stopped, and Stop has nothing to undo.
        var l = new TcpListener(IPAddress.Loopback, requestedPort);
        try { l.Start(256); }
        catch
        {
            l.Stop();
            throw;
        }
        listener = l;
        // Read back from the socket, because a requested port of 0 is replaced by a real one when
        // binding.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        stopping = new CancellationTokenSource();
        // Not awaited: the call returns at its first pending accept, and Stop waits on the task
        // later.
        acceptLoop = AcceptAsync(listener, stopping.Token);
    }

    public void Stop()
    {
        if (listener == null) return;
        // Cancelled before the listener closes, so the accept that then fails sees the cancelled
        // token and ends the loop instead of trying again.
        stopping!.Cancel();
        listener.Stop();
        // Breaks reads and writes that are still pending; their tasks catch the resulting
        // exceptions and clean up.
        foreach (var s in open.Keys) s.Dispose();
        // Waits for the accept loop only, not for the connection tasks.
        try { acceptLoop!.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        // Allows a later Start and turns a second Stop or Dispose into a no-op.
        listener = null;
        stopping.Dispose();
    }

    public void Dispose() => Stop();

    private async Task AcceptAsync(TcpListener l, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            // A socket error while running, such as a client that reset before it was accepted,
            // costs only that connection.
            try { socket = await l.AcceptSocketAsync(ct); }
            catch (Exception) when (ct.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            // Registered before its task starts; the task's finally block removes it.
            open[socket] = 0;
            _ = Task.Run(() => ServeConnectionAsync(socket, ct));
        }
    }

    private async Task ServeConnectionAsync(Socket socket, CancellationToken ct)
    {
        try
        {
            socket.NoDelay = true;
            // The finally block disposes the socket, and the answer code shuts down its sending
            // side directly, so the stream does not own it.
            using var stream = new NetworkStream(socket, ownsSocket: false);
            var head = await ReadHeadAsync(stream, ct);
            if (head == null)
            {
                // The method is unknown here, so "GET" makes sure the body is written. Such a
                // request is neither logged nor raised.
                await WriteTextAsync(stream, 400, "GET", ct);
                return;
            }
            if (Options.ResponseDelay is { Ticks: > 0 } delay) await Task.Delay(delay, ct);
            var served = await AnswerAsync(socket, stream, head, ct);
            // Queued when the answer ends, so a slow transfer is listed after a quick one that
            // began later. A connection that breaks midway throws past this line and leaves no
            // entry.
            log.Enqueue(served);
            while (log.Count > LogLimit) log.TryDequeue(out _);
            Served?.Invoke(served);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the server is stopping; nothing to answer.
        }
        finally
        {
            open.TryRemove(socket, out _);
            socket.Dispose();
        }
    }

    private sealed record RequestHead(string Method, string Target, Dictionary<string, string> Headers);

    /// <summary>Reads up to the blank line; null when the head is malformed, too long or too slow.</summary>
    private static async Task<RequestHead?> ReadHeadAsync(NetworkStream stream, CancellationToken ct)
    {
        // Linked so that either the time limit or Stop ends a read. The catch below tells them
        // apart: a timeout returns null, a stop goes on to the caller.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(HeadTimeout);
        var buffer = new byte[HeadLimit];
        int filled = 0, end;
        // Searches everything received so far, so a blank line split across two reads is still
        // found.
        while ((end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
        {
            if (filled == buffer.Length) return null;
            int n;
            try { n = await stream.ReadAsync(buffer.AsMemory(filled), timeout.Token); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return null; }
            if (n == 0) return null;
            filled += n;
        }
        var lines = Encoding.ASCII.GetString(buffer, 0, end).Split("\r\n");
        var parts = lines[0].Split(' ');
        // Exactly three parts: "GET /a b HTTP/1.1" has four and is refused, since a space in a
        // target must be encoded.
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) return null;
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new RequestHead(parts[0], parts[1], headers);
    }

    private async Task<ServedRequest> AnswerAsync(Socket socket, NetworkStream stream, RequestHead head, CancellationToken ct)
    {
        head.Headers.TryGetValue("Range", out var rangeHeader);
        var path = RequestPath(head.Target);
        // Builds the log entry; a target that could not be decoded is recorded as it was sent.
        ServedRequest Done(int status, long bytes = 0, bool cut = false) =>
            new(head.Method, head.Target, path ?? head.Target, rangeHeader, status, bytes, cut);

        if (head.Method != "GET" && head.Method != "HEAD")
            return Done(await WriteTextAsync(stream, 405, head.Method, ct, "Allow: GET, HEAD\r\n"));
        if (path == null)
            return Done(await WriteTextAsync(stream, 400, head.Method, ct));
        // Looked up by decoded path before the disk is touched, so a status can be forced for a
        // path that has no file.
        if (Options.StatusOverrides.TryGetValue(path, out var forced))
            return Done(await WriteTextAsync(stream, forced, head.Method, ct));
        var file = Resolve(path);
        if (file == null)
            return Done(await WriteTextAsync(stream, 403, head.Method, ct));
        if (!File.Exists(file))
            return Done(await WriteTextAsync(stream, 404, head.Method, ct));

        // Others may delete or rename the file during a transfer; the body still comes from the
        // file opened here.
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(handle);
        var outcome = ByteRange.Resolve(rangeHeader, length, out var range);
        if (outcome == ByteRange.Outcome.Unsatisfiable)
            return Done(await WriteTextAsync(stream, 416, head.Method, ct, $"Content-Range: bytes */{length}\r\n"));

        // The body is cut from range for a 200 too, so range must then span the whole file.
        int status = outcome == ByteRange.Outcome.Partial ? 206 : 200;
        var extra = new StringBuilder();
        extra.Append("Accept-Ranges: bytes\r\n");
        extra.Append("Content-Type: ").Append(ContentType(file)).Append("\r\n");
        extra.Append("Last-Modified: ").Append(File.GetLastWriteTimeUtc(file).ToString("R")).Append("\r\n");
        if (status == 206) extra.Append($"Content-Range: bytes {range.Start}-{range.End}/{length}\r\n");
        // The same cache headers and checksum metadata as the published store, so a cache in front behaves alike.
        extra.Append("Cache-Control: ").Append(Options.Cache.CacheControl(path)).Append("\r\n");
        if (CachePolicy.IsImmutable(path)) extra.Append(CachePolicy.ChecksumHeader).Append(": ").Append(CachePolicy.FileChecksum(file)).Append("\r\n");
        // An empty file has no bytes for a range to describe, so its length is set directly.
        var bodyLength = length == 0 ? 0 : range.Length;
        // Without a length the body ends where the connection does, as an HTTP/1.0-style server sends it.
        bool faulty = Options.FaultPath == null || Options.FaultPath == path;
        // The -1 passed below makes WriteHeadAsync leave out Content-Length.
        bool omitLength = faulty && Options.OmitLength;
        await WriteHeadAsync(stream, status, omitLength ? -1 : bodyLength, extra.ToString(), ct);
        // HEAD gets the same headers as GET, the body's length included, and is logged with zero
        // bytes.
        if (head.Method == "HEAD") return Done(status);

        var (sent, cut) = await SendBodyAsync(socket, stream, handle, range.Start, bodyLength, faulty, ct);
        if (omitLength && !cut)
        {
            await stream.FlushAsync(ct);
            // The end of sending is the client's only sign that the body is complete. After a cut
            // SendBodyAsync has already dealt with the connection.
            socket.Shutdown(SocketShutdown.Send);
        }
        return Done(status, sent, cut);
    }

    /// <summary>Streams a slice of the file in blocks, throttled and cut as the options say.</summary>
    private async Task<(long Sent, bool Cut)> SendBodyAsync(Socket socket, NetworkStream stream, Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset, long count, bool faulty, CancellationToken ct)
    {
        // Zero or less means unthrottled. At 200,000 a block is 10,000 bytes, one every 50 ms.
        var bps = Options.ThrottleBytesPerSecond;
        long limit = count;
        // The limit counts bytes of this body, not file offsets. TakeCut comes last so that it is
        // asked only when the cut falls inside the body: a limit of 1,000 on an 800-byte body
        // sends all 800 without asking.
        bool cutting = Options.CutAfterBytes is { } cutAt && cutAt < count && Options.TakeCut();
        if (cutting) limit = Options.CutAfterBytes!.Value;
        // A cut takes precedence, and TakeStall is then not asked.
        bool stalling = faulty && !cutting && Options.StallAfterBytes is { } stallAt && stallAt < count && Options.TakeStall();
        if (stalling) limit = Options.StallAfterBytes!.Value;
        // Unlike the limits above, this is an offset in the file, so a resumed range meets the
        // same damaged byte. The -1 matches no position.
        long flip = faulty ? Options.FlipByteAt ?? -1 : -1;
        // Throttled transfers go in twentieths of a second so that progress moves smoothly.
        int block = bps > 0 ? (int)Math.Clamp(bps / 20, 1, BlockSize) : BlockSize;
        var buffer = new byte[Math.Min(block, Math.Max(1, limit))];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (sent < limit)
        {
            int want = (int)Math.Min(buffer.Length, limit - sent);
            int n = RandomAccess.Read(handle, buffer.AsSpan(0, want), offset + sent);
            // The file ended before the limit; without this the loop would never finish.
            if (n == 0) break;
            // With offset 1,000 and flip 1,005 the first block changes buffer[5]. Flipping the
            // lowest bit always alters the byte, and only in the buffer, not on disk.
            if (flip >= offset + sent && flip < offset + sent + n) buffer[flip - offset - sent] ^= 1;
            await stream.WriteAsync(buffer.AsMemory(0, n), ct);
            sent += n;
            if (bps > 0)
            {
                // Measured from the start of the body: 50,000 bytes at 100,000 per second are due
                // at 0.5 s. A slow write thus shortens the next pause instead of adding to it.
                var due = TimeSpan.FromSeconds((double)sent / bps) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, ct);
            }
        }
        if (cutting)
        {
            // A clean FIN after the last byte, so the client keeps what it received and sees a short body.
            await stream.FlushAsync(ct);
            socket.Shutdown(SocketShutdown.Send);
        }
        if (stalling)
        {
            // The connection stays open and silent until the client gives up (or the server stops).
            await stream.FlushAsync(ct);
            var one = new byte[1];
            // Discards whatever arrives until the client closes or resets. A stop throws out of
            // here, so that request is not logged.
            try { while (await stream.ReadAsync(one, ct) > 0) { } }
            catch (IOException) { }
            return (sent, true);
        }
        return (sent, cutting);
    }

    /// <summary>The decoded path of a request target, without query or fragment; null when malformed.</summary>
    public static string? RequestPath(string target)
    {
        // A target may be a full URL, as clients send it to a proxy; only its path and query are
        // used.
        if (target.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || target.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(target, UriKind.Absolute, out var uri)) return null;
            target = uri.PathAndQuery;
        }
        // Cut before decoding, so an encoded "%3F" stays in the name: "/a%3Fb?x=1" becomes "/a?b".
        var cut = target.IndexOfAny(['?', '#']);
        if (cut >= 0) target = target[..cut];
        if (!target.StartsWith('/')) return null;
        string decoded;
        try { decoded = Uri.UnescapeDataString(target); }
        catch (UriFormatException) { return null; }
        return decoded;
    }

    /// <summary>The file a decoded path names inside the served folder; null when it would leave it.</summary>
    public string? Resolve(string path)
    {
        // A backslash is a separator on Windows and would slip past the split on '/' below.
        if (path.Contains('\0') || path.Contains('\\')) return null;
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // The path is already decoded, so "%2e%2e" arrives here as "..". A colon could name a
        // drive or an alternate stream on Windows.
        if (segments.Any(s => s == ".." || s.Contains(':'))) return null;
        var full = Path.GetFullPath(Path.Combine(root, string.Join(Path.DirectorySeparatorChar, segments)));
        // The added separator keeps a root "/srv/a" from matching "/srv/ab/x". The root itself
        // fails the test too, so "/" is answered 403.
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    internal static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".zip" => "application/zip",
        ".apk" => "application/vnd.android.package-archive",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// Returns the status so that AnswerAsync can send and record it in one expression. HEAD gets
    /// the length of the text but not the text.
    /// </summary>
    private static async Task<int> WriteTextAsync(NetworkStream stream, int status, string method, CancellationToken ct, string extra = "")
    {
        var body = Encoding.ASCII.GetBytes($"{status} {Reason(status)}\n");
        await WriteHeadAsync(stream, status, body.Length, "Content-Type: text/plain; charset=utf-8\r\n" + extra, ct);
        if (method != "HEAD") await stream.WriteAsync(body, ct);
        return status;
    }

    /// <summary>
    /// The extra text must be empty or whole header lines each ending in CRLF, as it is placed
    /// straight before "Connection: close".
    /// </summary>
    private static async Task WriteHeadAsync(NetworkStream stream, int status, long contentLength, string extra, CancellationToken ct)
    {
        var length = contentLength >= 0 ? $"Content-Length: {contentLength}\r\n" : "";
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nServer: kesto-content\r\nDate: {DateTime.UtcNow:R}\r\n" +
                   $"{length}{extra}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
    }

    /// <summary>
    /// A forced status outside this list still needs a phrase and gets "Status".
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Status",
    };
}
