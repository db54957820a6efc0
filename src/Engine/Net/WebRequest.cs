namespace Kesto.Engine;

/// <summary>A GET request whose body streams into a <see cref="DownloadHandler"/>. The transfer runs on a worker; the
/// handler's steps and every change of this request's state happen on the main thread at frame boundaries, except for
/// a handler that receives on the worker, whose response and data steps run there as the body arrives.</summary>
public sealed class WebRequest : IDisposable, ITransferSink
{
    /// <summary>Chunks waiting for the main thread, at most; the worker waits while the queue is full.</summary>
    const int QueueLength = 8;

    readonly List<KeyValuePair<string, string>> headers = new();
    readonly TransferSource source;
    IReadOnlyDictionary<string, string> responseHeaders = new Dictionary<string, string>();
    Transfer? transfer;
    byte[]? workerBuffer;
    volatile bool sent, disposed;
    long downloadedBytes, contentLength = -1;

    /// <summary>Creates the request; nothing is sent before <see cref="Send"/>.</summary>
    /// <exception cref="ArgumentException">A malformed URL, or a method other than GET.</exception>
    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        if (!method.Equals("GET", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"Only GET is supported, not {method}.", nameof(method));
        source = TransferSource.Parse(url);
        Url = url;
        Method = "GET";
        DownloadHandler = downloadHandler;
    }

    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    public string Url { get; }
    public string Method { get; }
    public DownloadHandler? DownloadHandler { get; set; }
    /// <summary>Kept for callers that set it; a GET sends no body, and the response streams either way.</summary>
    public bool ChunkedTransfer { get; set; }
    /// <summary>Seconds without any progress (waiting for the answer included) after which the request fails with
    /// "Request timeout"; 0 waits for ever.</summary>
    public int Timeout { get; set; }
    /// <summary>Seconds that making the connection may take; 0 waits for ever.</summary>
    public int ConnectTimeout { get; set; }
    /// <summary>Further limits of the transfer (a deadline, a lowest average rate, hosts a redirect may lead to); the
    /// two time-outs above take precedence over its own when they are set.</summary>
    public TransferLimits Limits { get; set; } = TransferLimits.None;
    /// <summary>What ended the transfer; <see cref="TransferFailure.None"/> while running and after a success.</summary>
    public TransferFailure Failure { get; private set; }
    /// <summary>Disposing the request disposes its handler too.</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public bool IsDone { get; private set; }
    /// <summary>The transfer failed: no answer (unresolvable host, refused connection, time-out) or a body cut short.</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>The server answered with an error status (400 and above).</summary>
    public bool IsHttpError { get; private set; }
    /// <summary>The HTTP status; 0 before a response (and for requests that never got one).</summary>
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    /// <summary>Body bytes received so far (read from any thread: a handler may take the body on the worker).</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);
    /// <summary>From 0 to 1 when the length is known; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            long length = Interlocked.Read(ref contentLength);
            return IsDone ? 1f : length > 0 ? (float)((double)DownloadedBytes / length) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (sent) throw new InvalidOperationException("The request has already been sent.");
        if (name.Length == 0 || name.Any(c => c <= ' ' || c == ':') || value.Any(c => c is '\r' or '\n'))
            throw new ArgumentException($"The header {name} is not a valid header.", nameof(name));
        headers.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        headers.FirstOrDefault(h => h.Key.Equals(name ?? throw new ArgumentNullException(nameof(name)), StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out var v) ? v : null;
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => responseHeaders;

    /// <summary>Starts the transfer. A request is sent once.</summary>
    public void Send()
    {
        if (disposed) throw new ObjectDisposedException(nameof(WebRequest));
        if (sent) throw new InvalidOperationException("The request has already been sent.");
        sent = true;
        var chunk = DownloadHandler?.BufferSize ?? 64 << 10;
        var limits = Limits;
        if (Timeout > 0) limits = limits with { IdleTimeout = TimeSpan.FromSeconds(Timeout) };
        if (ConnectTimeout > 0) limits = limits with { ConnectTimeout = TimeSpan.FromSeconds(ConnectTimeout) };
        workerBuffer = DownloadHandler is { ReceivesOnWorker: true } h ? h.ReceiveBuffer : null;
        transfer = new Transfer(source, headers.ToArray(), limits, this, chunk, QueueLength);
        transfer.Start();
    }

    /// <summary>Stops the transfer; the request ends with "Request aborted" at the next frame.</summary>
    public void Abort() => transfer?.Abort();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        transfer?.Abort();
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
    }

    void ITransferSink.OnResponse(int status, string reason, long contentLength, IReadOnlyDictionary<string, string> headers)
    {
        if (disposed) return;
        ResponseCode = status;
        Interlocked.Exchange(ref this.contentLength, contentLength);
        responseHeaders = headers;
        DownloadHandler?.DeliverResponse(status, headers);
        if (contentLength >= 0) DownloadHandler?.DeliverLength(contentLength);
    }

    byte[]? ITransferSink.WorkerBuffer => workerBuffer;

    bool ITransferSink.OnChunk(byte[] data, int length)
    {
        if (disposed) return false;
        Interlocked.Add(ref downloadedBytes, length);
        if (DownloadHandler == null || DownloadHandler.IsDisposed) return true;
        // On the worker the data already sits in the handler's own buffer.
        return data == workerBuffer ? DownloadHandler.DeliverInPlace(length) : DownloadHandler.Deliver(data, length);
    }

    void ITransferSink.OnEnd(TransferFailure error, int status, string? errorText)
    {
        if (disposed) return;
        ResponseCode = status;
        if (error == TransferFailure.None && DownloadHandler is { IsDisposed: false } h)
        {
            // A handler that cannot finish (the file cannot be moved into place) fails the request like a write.
            try { h.Complete(); }
            catch (TransferFailureException ex) { error = ex.Kind; errorText = ex.Message; }
            catch (Exception ex) { error = TransferFailure.Write; errorText = ex.Message; }
        }
        Failure = error;
        IsHttpError = error == TransferFailure.Status;
        IsNetworkError = error is not (TransferFailure.None or TransferFailure.Status);
        Error = error switch
        {
            TransferFailure.None => null,
            TransferFailure.Status => "HTTP/1.1 " + errorText,
            _ => errorText,
        };
        IsDone = true;
    }
}
