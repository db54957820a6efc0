namespace Kesto.Engine;

/// <summary>The simple web loader: loads one URL ("file://", "jar:file://…!/entry", "http://", "https://" or a plain
/// path) whole into memory. The transfer runs on a worker; progress, completion and the error change only at frame
/// boundaries, so a per-frame step sees a consistent picture.</summary>
public sealed class WebLoader : IDisposable, ITransferSink
{
    /// <summary>How long a load may go without any progress before it fails with "Request timeout".</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    readonly Transfer transfer;
    MemoryStream? body = new();
    byte[]? bytes;
    Texture2D? texture;
    long contentLength = -1;
    bool disposed;

    /// <summary>Starts loading at once.</summary>
    /// <exception cref="ArgumentException">A malformed URL or an unsupported scheme.</exception>
    public WebLoader(string url) : this(url, DefaultTimeout) { }

    public WebLoader(string url, TimeSpan timeout) : this(url, TimeSpan.Zero, timeout, 0) { }

    /// <param name="connectTimeout">How long making the connection may take; zero waits for ever.</param>
    /// <param name="timeout">How long the load may go without progress; zero waits for ever.</param>
    /// <param name="maxBytes">The longest body accepted (0: any); a longer one fails as <see cref="TransferFailure.TooLarge"/>
    /// before it is held in memory.</param>
    public WebLoader(string url, TimeSpan connectTimeout, TimeSpan timeout, long maxBytes)
        : this(url, new TransferLimits { ConnectTimeout = connectTimeout, IdleTimeout = timeout }, maxBytes) { }

    /// <param name="limits">The transfer's time-outs, deadline and redirect hosts.</param>
    /// <param name="maxBytes">The longest body accepted (0: any); a longer one fails as <see cref="TransferFailure.TooLarge"/>
    /// before it is held in memory.</param>
    public WebLoader(string url, TransferLimits limits, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(limits);
        var source = TransferSource.Parse(url);
        Url = url;
        MaxBytes = maxBytes;
        transfer = new Transfer(source, Array.Empty<KeyValuePair<string, string>>(), limits, this, 64 << 10, 16);
        transfer.Start();
    }

    /// <summary>The longest body accepted; 0 for any.</summary>
    public long MaxBytes { get; }
    /// <summary>What ended the load; <see cref="TransferFailure.None"/> while loading and after a success.</summary>
    public TransferFailure Failure { get; private set; }

    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>From 0 to 1: the part of the announced length received so far; 1 once done.</summary>
    public float Progress { get; private set; }
    /// <summary>None while loading and after a success; the reason of a failure otherwise ("Cannot resolve destination
    /// host", "Request timeout", "404 Not Found", "Couldn't open file …").</summary>
    public string? Error { get; private set; }
    public long BytesDownloaded { get; private set; }
    /// <summary>The HTTP status of the answer; 0 without one (files, failures before an answer).</summary>
    public int Status { get; private set; }

    /// <summary>The loaded bytes once done without error; empty before.</summary>
    public byte[] Bytes => IsDone && Error == null && body != null ? bytes ??= body.ToArray() : Array.Empty<byte>();

    /// <summary>The loaded text (UTF-8, a leading byte-order mark dropped).</summary>
    public string Text
    {
        get
        {
            var b = Bytes;
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return System.Text.Encoding.UTF8.GetString(b, skip, b.Length - skip);
        }
    }

    /// <summary>The loaded picture as a texture (decoded once); none when the bytes are not a PNG or JPEG picture.</summary>
    public Texture2D? Texture => texture ??= Picture.TryDecode(Bytes, System.IO.Path.GetFileNameWithoutExtension(Url));

    /// <summary>Stops the load and lets go of its bytes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        transfer.Abort();
        body = null; bytes = null;
    }

    void ITransferSink.OnResponse(int status, string reason, long length, IReadOnlyDictionary<string, string> headers)
    {
        contentLength = length;
        Status = status;
        if (MaxBytes > 0 && length > MaxBytes) throw new TransferFailureException(TransferFailure.TooLarge, $"The answer of {length} bytes is longer than the {MaxBytes} allowed");
        // Room for the announced body up front, but never more than a sane amount on a server's word.
        if (length > 0 && body != null && length <= 64 << 20) body.Capacity = (int)length;
    }

    bool ITransferSink.OnChunk(byte[] data, int length)
    {
        if (disposed || body == null) return false;
        if (MaxBytes > 0 && BytesDownloaded + length > MaxBytes) throw new TransferFailureException(TransferFailure.TooLarge, $"The answer is longer than the {MaxBytes} bytes allowed");
        body.Write(data, 0, length);
        BytesDownloaded += length;
        if (contentLength > 0) Progress = Math.Min(1f, (float)((double)BytesDownloaded / contentLength));
        return true;
    }

    byte[]? ITransferSink.WorkerBuffer => null;

    void ITransferSink.OnEnd(TransferFailure error, int status, string? errorText)
    {
        if (disposed) return;
        Failure = error;
        if (status != 0) Status = status;
        Error = error == TransferFailure.None ? null : errorText ?? "Unknown error";
        if (Error == null) Progress = 1f;
        IsDone = true;
    }
}
