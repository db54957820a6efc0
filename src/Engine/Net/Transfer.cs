using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Kesto.Engine;

/// <summary>What a transfer tells its owner, on the main thread, in order.</summary>
internal interface ITransferSink
{
    /// <summary>The response arrived: its status (200 for files), reason, announced body length (-1 unknown), headers.</summary>
    void OnResponse(int status, string reason, long contentLength, IReadOnlyDictionary<string, string> headers);
    /// <summary>A piece of the body; false stops the transfer.</summary>
    bool OnChunk(byte[] data, int length);
    /// <summary>The end: no error text for a complete body.</summary>
    void OnEnd(TransferError error, int status, string? errorText);
}

internal enum TransferError { None, Network, Http, Aborted }

/// <summary>Moves one body from a file or a server on a worker thread into a bounded queue of chunks that the owner
/// drains on the main thread at the start of a frame. The worker waits when the queue is full, so a body of any size
/// holds at most the queue's buffers in memory.</summary>
internal sealed class Transfer
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = Timeout.InfiniteTimeSpan,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    enum ItemKind { Response, Chunk, End }
    readonly record struct Item(ItemKind Kind, byte[]? Buffer, int Length, TransferError Error, string? Text);

    readonly TransferSource source;
    readonly IReadOnlyList<KeyValuePair<string, string>> headers;
    readonly TimeSpan idleTimeout;
    readonly ITransferSink sink;
    readonly int chunkSize;
    readonly ConcurrentQueue<Item> queue = new();
    readonly ConcurrentBag<byte[]> spare = new();
    readonly SemaphoreSlim free;
    readonly CancellationTokenSource cancel = new();
    readonly Action pump;
    int scheduled, status;
    string reason = "";
    long contentLength = -1;
    IReadOnlyDictionary<string, string> responseHeaders = new Dictionary<string, string>();
    volatile bool finished;

    public Transfer(TransferSource source, IReadOnlyList<KeyValuePair<string, string>> headers, TimeSpan idleTimeout, ITransferSink sink, int chunkSize, int queueLength)
    {
        this.source = source; this.headers = headers; this.idleTimeout = idleTimeout; this.sink = sink;
        this.chunkSize = chunkSize;
        free = new SemaphoreSlim(queueLength, queueLength);
        pump = Pump;
    }

    /// <summary>True once the owner has seen the end.</summary>
    public bool Finished => finished;

    public void Start() => Task.Run(Run);

    /// <summary>Stops the transfer; the owner hears an aborted end unless it had already ended.</summary>
    public void Abort() { try { cancel.Cancel(); } catch (ObjectDisposedException) { } }

    async Task Run()
    {
        try
        {
            if (source.Kind == TransferSource.Kinds.Http) await RunHttp().ConfigureAwait(false);
            else await RunFile().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { End(TransferError.Aborted, "Request aborted"); }
        catch (Exception ex) { End(TransferError.Network, ex.Message); }
    }

    async Task RunFile()
    {
        Stream stream;
        try
        {
            if (source.Kind == TransferSource.Kinds.PackageEntry)
            {
                var zip = System.IO.Compression.ZipFile.OpenRead(source.Path);
                var entry = zip.GetEntry(source.Entry!);
                if (entry == null) { zip.Dispose(); End(TransferError.Network, $"Couldn't open file {source.Path}!/{source.Entry}: no such entry"); return; }
                contentLength = entry.Length;
                stream = new OwningStream(entry.Open(), zip);
            }
            else
            {
                var fs = new FileStream(source.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
                contentLength = fs.Length;
                long start = RangeStart();
                if (start > 0) { start = Math.Min(start, fs.Length); fs.Position = start; contentLength -= start; }
                stream = fs;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            End(TransferError.Network, $"Couldn't open file {source.Path}: {ex.Message}");
            return;
        }
        await using (stream)
        {
            status = RangeStart() > 0 ? 206 : 200;
            reason = status == 206 ? "Partial Content" : "OK";
            Enqueue(new Item(ItemKind.Response, null, 0, TransferError.None, null));
            await Body(stream, cancel.Token).ConfigureAwait(false);
        }
    }

    long RangeStart()
    {
        foreach (var (k, v) in headers)
            if (k.Equals("Range", StringComparison.OrdinalIgnoreCase) && v.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            {
                var bytes = v[6..];
                var dash = bytes.IndexOf('-');
                if (dash > 0 && long.TryParse(bytes[..dash], out var s) && s >= 0) return s;
            }
        return 0;
    }

    async Task RunHttp()
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        bool Idle() => idle.IsCancellationRequested && !cancel.IsCancellationRequested;
        void Touch() { if (idleTimeout > TimeSpan.Zero) idle.CancelAfter(idleTimeout); }
        Touch();
        using var req = new HttpRequestMessage(HttpMethod.Get, source.Uri);
        foreach (var (k, v) in headers)
            if (!req.Headers.TryAddWithoutValidation(k, v)) throw new InvalidOperationException($"The header {k} cannot be sent.");
        HttpResponseMessage resp;
        try { resp = await client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (Idle()) { End(TransferError.Network, "Request timeout"); return; }
        catch (HttpRequestException ex) { End(TransferError.Network, Describe(ex)); return; }
        using (resp)
        {
            status = (int)resp.StatusCode;
            reason = resp.ReasonPhrase is { Length: > 0 } r ? r : ReasonOf(resp.StatusCode);
            if (status >= 400)
            {
                // An error page is not the body that was asked for: it never reaches the handler.
                End(TransferError.Http, $"{status} {reason}");
                return;
            }
            contentLength = resp.Content.Headers.ContentLength ?? -1;
            responseHeaders = Collect(resp.Headers, resp.Content.Headers);
            Enqueue(new Item(ItemKind.Response, null, 0, TransferError.None, null));
            try
            {
                await using var stream = await resp.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                // Waiting for the main thread to take chunks is not idleness: the clock stops meanwhile.
                await Body(stream, idle.Token, () => idle.CancelAfter(Timeout.InfiniteTimeSpan), Touch).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (Idle()) { End(TransferError.Network, "Request timeout"); }
            catch (Exception ex) when (ex is IOException or HttpRequestException)
            {
                End(TransferError.Network, "Connection closed before the whole body arrived: " + ex.Message);
            }
        }
    }

    async Task Body(Stream stream, CancellationToken token, Action? hold = null, Action? touch = null)
    {
        long received = 0;
        while (true)
        {
            if (free.CurrentCount == 0) hold?.Invoke();
            await free.WaitAsync(cancel.Token).ConfigureAwait(false);
            touch?.Invoke();
            if (!spare.TryTake(out var buf)) buf = new byte[chunkSize];
            int filled = 0;
            // Whole buffers make fewer, larger deliveries; a short read only ends a buffer at the end of the body.
            try
            {
                while (filled < buf.Length)
                {
                    int n = await stream.ReadAsync(buf.AsMemory(filled), token).ConfigureAwait(false);
                    if (n == 0) break;
                    filled += n;
                    touch?.Invoke();
                }
            }
            catch (Exception) when (filled > 0)
            {
                // What arrived before the failure is real data: a resumable download keeps it.
                Enqueue(new Item(ItemKind.Chunk, buf, filled, TransferError.None, null));
                throw;
            }
            if (filled == 0) { spare.Add(buf); free.Release(); break; }
            received += filled;
            Enqueue(new Item(ItemKind.Chunk, buf, filled, TransferError.None, null));
            if (filled < buf.Length) break;
        }
        if (contentLength >= 0 && received < contentLength)
            End(TransferError.Network, $"Connection closed before the whole body arrived ({received} of {contentLength} bytes)");
        else End(TransferError.None, null);
    }

    void End(TransferError error, string? text) => Enqueue(new Item(ItemKind.End, null, 0, error, text));

    void Enqueue(Item item)
    {
        queue.Enqueue(item);
        if (Interlocked.Exchange(ref scheduled, 1) == 0) World.Post(pump);
    }

    /// <summary>Main thread, at the start of a frame: hands what has arrived to the owner, at most a frame's budget.</summary>
    void Pump()
    {
        Volatile.Write(ref scheduled, 0);
        long budget = 64L << 20;
        while (!finished && budget > 0 && queue.TryDequeue(out var item))
        {
            switch (item.Kind)
            {
                case ItemKind.Response:
                    sink.OnResponse(status, reason, contentLength, responseHeaders);
                    break;
                case ItemKind.Chunk:
                    budget -= item.Length;
                    bool goOn;
                    try { goOn = sink.OnChunk(item.Buffer!, item.Length); }
                    finally { spare.Add(item.Buffer!); free.Release(); }
                    if (!goOn) { finished = true; Abort(); sink.OnEnd(TransferError.Aborted, status, "Request aborted by the download handler"); }
                    break;
                case ItemKind.End:
                    finished = true;
                    sink.OnEnd(item.Error, status, item.Text);
                    break;
            }
        }
        if (!finished && !queue.IsEmpty && Interlocked.Exchange(ref scheduled, 1) == 0) World.Post(pump);
        if (finished) while (queue.TryDequeue(out var rest)) if (rest.Kind == ItemKind.Chunk) free.Release();
    }

    static string Describe(HttpRequestException ex)
    {
        if (ex.HttpRequestError == HttpRequestError.NameResolutionError || ex.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain })
            return "Cannot resolve destination host";
        if (ex.HttpRequestError == HttpRequestError.ConnectionError) return "Cannot connect to destination host";
        if (ex.HttpRequestError == HttpRequestError.SecureConnectionError) return "SSL CA certificate error";
        return ex.Message;
    }

    static string ReasonOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.NotFound => "Not Found",
        HttpStatusCode.RequestTimeout => "Request Timeout",
        HttpStatusCode.InternalServerError => "Internal Server Error",
        HttpStatusCode.ServiceUnavailable => "Service Unavailable",
        HttpStatusCode.Forbidden => "Forbidden",
        _ => code.ToString(),
    };

    static Dictionary<string, string> Collect(HttpResponseHeaders h, HttpContentHeaders c)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in h) d[kv.Key] = string.Join(", ", kv.Value);
        foreach (var kv in c) d[kv.Key] = string.Join(", ", kv.Value);
        return d;
    }

    /// <summary>A package entry's stream that closes its package with it.</summary>
    sealed class OwningStream : Stream
    {
        readonly Stream inner; readonly IDisposable owner;
        public OwningStream(Stream inner, IDisposable owner) { this.inner = inner; this.owner = owner; }
        public override bool CanRead => true; public override bool CanSeek => false; public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) { inner.Dispose(); owner.Dispose(); } base.Dispose(disposing); }
    }
}
