using System.Collections.Concurrent;
using System.Diagnostics;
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
    void OnEnd(TransferFailure error, int status, string? errorText);
    /// <summary>When not null, the response and every chunk go to the sink on the transfer's worker as they arrive,
    /// read straight into this buffer, so the body's pace never waits for a frame; only the end is posted to the main
    /// thread.</summary>
    byte[]? WorkerBuffer { get; }
}


/// <summary>Moves one body from a file or a server on a worker thread into a bounded queue of chunks that the owner
/// drains on the main thread at the start of a frame. The worker waits when the queue is full, so a body of any size
/// holds at most the queue's buffers in memory. A sink with a worker buffer takes the body on the worker instead.</summary>
internal sealed class Transfer
{
    /// <summary>One client per connect time-out, since the handler holds it; connections are pooled per client.</summary>
    static readonly ConcurrentDictionary<TimeSpan, HttpClient> clients = new();

    static HttpClient ClientFor(TimeSpan connectTimeout) => clients.GetOrAdd(connectTimeout, t => new HttpClient(new SocketsHttpHandler
    {
        UseProxy = false,
        // Each redirect is checked against the transfer's limits before it is followed.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = t > TimeSpan.Zero ? t : Timeout.InfiniteTimeSpan,
    })
    { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>A chunk smaller than the receive buffer goes to the owner once it has waited this long, so slow
    /// transfers still show progress.</summary>
    static readonly TimeSpan FlushAfter = TimeSpan.FromMilliseconds(50);

    enum ItemKind { Response, Chunk, End }
    readonly record struct Item(ItemKind Kind, byte[]? Buffer, int Length, TransferFailure Error, string? Text);

    readonly TransferSource source;
    readonly IReadOnlyList<KeyValuePair<string, string>> headers;
    readonly TransferLimits limits;
    readonly ITransferSink sink;
    readonly int chunkSize;
    readonly ConcurrentQueue<Item> queue = new();
    readonly ConcurrentBag<byte[]> spare = new();
    readonly SemaphoreSlim free;
    readonly CancellationTokenSource cancel = new();
    readonly Action pump;
    int scheduled, status;
    /// <summary>Body bytes read so far, for the rate watch.</summary>
    long bodyBytes;
    string reason = "";
    long contentLength = -1;
    IReadOnlyDictionary<string, string> responseHeaders = new Dictionary<string, string>();
    volatile bool finished;

    bool unframed;

    public Transfer(TransferSource source, IReadOnlyList<KeyValuePair<string, string>> headers, TransferLimits limits, ITransferSink sink, int chunkSize, int queueLength)
    {
        this.source = source; this.headers = headers; this.limits = limits; this.sink = sink;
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
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { End(TransferFailure.Aborted, "Request aborted"); }
        catch (Exception ex) { End(TransferFailure.Connect, ex.Message); }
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
                if (entry == null) { zip.Dispose(); End(TransferFailure.Connect, $"Couldn't open file {source.Path}!/{source.Entry}: no such entry"); return; }
                contentLength = entry.Length;
                stream = new OwningStream(entry.Open(), zip);
            }
            else
            {
                var fs = new FileStream(source.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
                contentLength = fs.Length;
                long start = RangeStart();
                if (start > 0)
                {
                    start = Math.Min(start, fs.Length);
                    fs.Position = start;
                    contentLength -= start;
                    // Said as a server says it, so a receiver checks a file's range like any other.
                    responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
                    {
                        ["Content-Range"] = fs.Length > start ? $"bytes {start}-{fs.Length - 1}/{fs.Length}" : $"bytes */{fs.Length}",
                        ["Content-Length"] = contentLength.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    };
                }
                stream = fs;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            End(TransferFailure.Connect, $"Couldn't open file {source.Path}: {ex.Message}");
            return;
        }
        await using (stream)
        {
            status = RangeStart() > 0 ? 206 : 200;
            reason = status == 206 ? "Partial Content" : "OK";
            if (!Respond()) return;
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
        using var deadline = new CancellationTokenSource();
        using var stalled = new CancellationTokenSource();
        using var any = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, deadline.Token, stalled.Token);
        var idleTimeout = limits.IdleTimeout;
        bool Idle() => idle.IsCancellationRequested && !cancel.IsCancellationRequested;
        void Touch() { if (idleTimeout > TimeSpan.Zero) idle.CancelAfter(idleTimeout); }
        // Which limit ended the transfer, in the words the log shows.
        string? Expired() =>
            cancel.IsCancellationRequested ? null
            : deadline.IsCancellationRequested ? $"Request timeout: the whole answer did not arrive within {limits.Deadline.TotalSeconds:0.###} s"
            : stalled.IsCancellationRequested ? $"Request timeout: the transfer stalled below {limits.MinBytesPerSecond} B/s over {limits.RateWindow.TotalSeconds:0.###} s"
            : null;
        if (limits.Deadline > TimeSpan.Zero) deadline.CancelAfter(limits.Deadline);
        Touch();
        var uri = source.Uri!;
        HttpResponseMessage resp;
        for (int hops = 0; ; hops++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (k, v) in headers)
                if (!req.Headers.TryAddWithoutValidation(k, v)) throw new InvalidOperationException($"The header {k} cannot be sent.");
            try { resp = await ClientFor(limits.ConnectTimeout).SendAsync(req, HttpCompletionOption.ResponseHeadersRead, any.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (Expired() is { } why) { End(TransferFailure.Timeout, why); return; }
            catch (OperationCanceledException) when (Idle()) { End(TransferFailure.Timeout, "Request timeout"); return; }
            catch (OperationCanceledException ex) when (!cancel.IsCancellationRequested && ex.InnerException is TimeoutException)
            {
                End(TransferFailure.Timeout, "Request timeout: no connection within " + limits.ConnectTimeout.TotalSeconds + " s");
                return;
            }
            catch (HttpRequestException ex) { var (kind, text) = Describe(ex); End(kind, text); return; }
            int code = (int)resp.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308)) break;
            var location = resp.Headers.Location;
            resp.Dispose();
            if (location == null) { End(TransferFailure.Redirect, $"{code} redirect from {uri} without a Location"); return; }
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (hops + 1 > TransferLimits.MaxRedirects) { End(TransferFailure.Redirect, $"more than {TransferLimits.MaxRedirects} redirects (a loop?) from {source.Uri}, the last to {next}"); return; }
            if (!limits.AllowsRedirect(uri, next)) { End(TransferFailure.Redirect, $"{code} redirect from {uri} to {next} refused: not the same scheme, host and port, nor an allowed host"); return; }
            uri = next;
        }
        using (resp)
        {
            status = (int)resp.StatusCode;
            reason = resp.ReasonPhrase is { Length: > 0 } r ? r : ReasonOf(resp.StatusCode);
            if (status >= 400)
            {
                // An error page is not the body that was asked for: it never reaches the handler.
                End(TransferFailure.Status, $"{status} {reason}");
                return;
            }
            contentLength = resp.Content.Headers.ContentLength ?? -1;
            // Without a length or chunked framing the body ends where the connection does, so a cut looks complete.
            unframed = contentLength < 0 && resp.Headers.TransferEncodingChunked != true;
            responseHeaders = Collect(resp.Headers, resp.Content.Headers);
            using var watch = limits.MinBytesPerSecond > 0 && limits.RateWindow > TimeSpan.Zero ? new RateWatch(this, limits, stalled) : null;
            try
            {
                if (!Respond()) return;
                await using var stream = await resp.Content.ReadAsStreamAsync(any.Token).ConfigureAwait(false);
                // Waiting for the main thread to take chunks is not idleness: the clock stops meanwhile.
                await Body(stream, any.Token, () => { idle.CancelAfter(Timeout.InfiniteTimeSpan); watch?.Hold(); }, Touch).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (Expired() is { } why) { End(TransferFailure.Timeout, why); }
            catch (OperationCanceledException) when (Idle()) { End(TransferFailure.Timeout, "Request timeout: the transfer stalled"); }
            catch (Exception ex) when (ex is IOException or HttpRequestException)
            {
                End(TransferFailure.Cut, "Connection closed before the whole body arrived: " + ex.Message);
            }
        }
    }

    /// <summary>Hands the response on: queued for the main thread, or to the sink at once when it takes the body on
    /// the worker (which may refuse the answer before a byte is written).</summary>
    bool Respond()
    {
        if (sink.WorkerBuffer == null) { Enqueue(new Item(ItemKind.Response, null, 0, TransferFailure.None, null)); return true; }
        return OnWorker(() => sink.OnResponse(status, reason, contentLength, responseHeaders));
    }

    /// <summary>A sink step on the worker; one that throws ends the transfer as <see cref="Guard"/> does.</summary>
    bool OnWorker(Action step)
    {
        try { step(); return true; }
        catch (TransferFailureException ex) { End(ex.Kind, ex.Message); }
        catch (OutOfMemoryException) { End(TransferFailure.Write, "Out of memory while receiving"); }
        catch (Exception ex) when (ex is not OperationCanceledException) { End(TransferFailure.Write, ex.Message); }
        return false;
    }

    /// <summary>Samples the bytes received a few times per window; a window whose average is below the minimum stops
    /// the transfer. Time spent waiting for the owner starts the window again.</summary>
    sealed class RateWatch : IDisposable
    {
        readonly Transfer owner;
        readonly TransferLimits limits;
        readonly CancellationTokenSource stalled;
        readonly Timer timer;
        readonly Queue<(long At, long Bytes)> samples = new();
        readonly long windowTicks;
        volatile bool held;

        public RateWatch(Transfer owner, TransferLimits limits, CancellationTokenSource stalled)
        {
            this.owner = owner; this.limits = limits; this.stalled = stalled;
            windowTicks = (long)(limits.RateWindow.TotalSeconds * Stopwatch.Frequency);
            var tick = TimeSpan.FromTicks(Math.Clamp(limits.RateWindow.Ticks / 10, TimeSpan.TicksPerMillisecond * 50, TimeSpan.TicksPerSecond));
            lock (samples) samples.Enqueue((Stopwatch.GetTimestamp(), 0));
            timer = new Timer(_ => Check(), null, tick, tick);
        }

        public void Hold() => held = true;

        void Check()
        {
            lock (samples)
            {
                long now = Stopwatch.GetTimestamp(), bytes = Interlocked.Read(ref owner.bodyBytes);
                if (held) { held = false; samples.Clear(); }
                samples.Enqueue((now, bytes));
                // The newest sample at least a whole window back is where the average starts.
                while (samples.Count > 1 && now - samples.ElementAt(1).At >= windowTicks) samples.Dequeue();
                var first = samples.Peek();
                if (now - first.At < windowTicks) return;
                double seconds = (double)(now - first.At) / Stopwatch.Frequency;
                if ((bytes - first.Bytes) / seconds < limits.MinBytesPerSecond)
                    try { stalled.Cancel(); } catch (ObjectDisposedException) { }
            }
        }

        public void Dispose() => timer.Dispose();
    }

    async Task Body(Stream stream, CancellationToken token, Action? hold = null, Action? touch = null)
    {
        if (sink.WorkerBuffer is { } direct) { await DirectBody(stream, direct, token, touch).ConfigureAwait(false); return; }
        long received = 0;
        while (true)
        {
            if (free.CurrentCount == 0) hold?.Invoke();
            await free.WaitAsync(cancel.Token).ConfigureAwait(false);
            touch?.Invoke();
            if (!spare.TryTake(out var buf)) buf = new byte[chunkSize];
            int filled = 0;
            bool ended = false;
            long started = 0;
            // Whole buffers make fewer, larger deliveries; a slow body goes out in pieces so progress still shows.
            try
            {
                while (filled < buf.Length)
                {
                    int n = await stream.ReadAsync(buf.AsMemory(filled), token).ConfigureAwait(false);
                    if (n == 0) { ended = true; break; }
                    if (filled == 0) started = Stopwatch.GetTimestamp();
                    filled += n;
                    Interlocked.Add(ref bodyBytes, n);
                    touch?.Invoke();
                    if (Stopwatch.GetElapsedTime(started) >= FlushAfter) break;
                }
            }
            catch (Exception) when (filled > 0)
            {
                // What arrived before the failure is real data: a resumable download keeps it.
                Enqueue(new Item(ItemKind.Chunk, buf, filled, TransferFailure.None, null));
                throw;
            }
            if (filled == 0) { spare.Add(buf); free.Release(); break; }
            received += filled;
            Enqueue(new Item(ItemKind.Chunk, buf, filled, TransferFailure.None, null));
            if (ended) break;
        }
        EndOfBody(received);
    }

    /// <summary>The body handed to the sink on this worker as it arrives: no queue, no frame in between.</summary>
    async Task DirectBody(Stream stream, byte[] buffer, CancellationToken token, Action? touch)
    {
        long received = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            received += n;
            Interlocked.Add(ref bodyBytes, n);
            touch?.Invoke();
            bool goOn = true;
            if (!OnWorker(() => goOn = sink.OnChunk(buffer, n))) return;
            if (!goOn) { End(TransferFailure.Aborted, "Request aborted by the download handler"); return; }
            if (cancel.IsCancellationRequested) throw new OperationCanceledException(cancel.Token);
        }
        EndOfBody(received);
    }

    void EndOfBody(long received)
    {
        if (contentLength >= 0 && received < contentLength)
            End(TransferFailure.Cut, $"Connection closed before the whole body arrived ({received} of {contentLength} bytes)");
        else if (unframed)
            End(TransferFailure.Cut, $"The body came without a length, so its end cannot be told from a cut ({received} bytes)");
        else End(TransferFailure.None, null);
    }

    void End(TransferFailure error, string? text) => Enqueue(new Item(ItemKind.End, null, 0, error, text));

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
                    if (!Guard(() => sink.OnResponse(status, reason, contentLength, responseHeaders))) continue;
                    break;
                case ItemKind.Chunk:
                    budget -= item.Length;
                    bool goOn = false;
                    try { if (!Guard(() => goOn = sink.OnChunk(item.Buffer!, item.Length))) continue; }
                    finally { spare.Add(item.Buffer!); free.Release(); }
                    if (!goOn) Stop(TransferFailure.Aborted, "Request aborted by the download handler");
                    break;
                case ItemKind.End:
                    finished = true;
                    try { sink.OnEnd(item.Error, status, item.Text); }
                    catch (Exception ex) { Log.Error("The end of a transfer could not be handled: " + ex); }
                    break;
            }
        }
        if (!finished && !queue.IsEmpty && Interlocked.Exchange(ref scheduled, 1) == 0) World.Post(pump);
        if (finished) while (queue.TryDequeue(out var rest)) if (rest.Kind == ItemKind.Chunk) free.Release();
    }

    /// <summary>Runs a sink step; a step that throws ends the transfer (a write failure unless it says otherwise),
    /// so the owner always hears the end.</summary>
    bool Guard(Action step)
    {
        try { step(); return true; }
        catch (TransferFailureException ex) { Stop(ex.Kind, ex.Message); }
        catch (OutOfMemoryException) { Stop(TransferFailure.Write, "Out of memory while receiving"); }
        catch (Exception ex) { Stop(TransferFailure.Write, ex.Message); }
        return false;
    }

    void Stop(TransferFailure kind, string text)
    {
        finished = true;
        Abort();
        try { sink.OnEnd(kind, status, text); }
        catch (Exception ex) { Log.Error("The end of a transfer could not be handled: " + ex); }
    }

    static (TransferFailure, string) Describe(HttpRequestException ex)
    {
        if (ex.HttpRequestError == HttpRequestError.NameResolutionError || ex.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain })
            return (TransferFailure.Resolve, "Cannot resolve destination host");
        if (ex.InnerException is TimeoutException || ex.InnerException is OperationCanceledException)
            return (TransferFailure.Timeout, "Request timeout: no connection in time");
        if (ex.HttpRequestError == HttpRequestError.ConnectionError) return (TransferFailure.Connect, "Cannot connect to destination host");
        if (ex.HttpRequestError == HttpRequestError.SecureConnectionError) return (TransferFailure.Connect, "SSL CA certificate error");
        if (ex.HttpRequestError is HttpRequestError.ResponseEnded) return (TransferFailure.Cut, "The server closed the connection: " + ex.Message);
        return (TransferFailure.Connect, ex.Message);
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
