namespace Kesto.Engine;

/// <summary>Receives the body of a <see cref="WebRequest"/>. The request calls the overridable steps on the main thread,
/// at frame boundaries: first <see cref="ReceiveContentLengthHeader"/>, then <see cref="ReceiveData"/> for each chunk
/// in order (copied into the receive buffer the handler supplies), then <see cref="CompleteContent"/> once the whole
/// body has arrived. A transfer that fails is never completed. A handler needs no locks.</summary>
public abstract class DownloadHandler : IDisposable
{
    const int DefaultBufferSize = 64 << 10;
    readonly byte[] receiveBuffer;

    /// <summary>A handler with a receive buffer of its own choosing.</summary>
    protected DownloadHandler() : this(new byte[DefaultBufferSize]) { }

    /// <summary>A handler fed through <paramref name="preallocatedBuffer"/>: every chunk fits it, and the request holds
    /// no more than a few buffers of its size in memory, whatever the body's size.</summary>
    protected DownloadHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The receive buffer cannot be empty.", nameof(preallocatedBuffer));
        receiveBuffer = preallocatedBuffer;
    }

    // The overridable steps, in this order.

    /// <summary>The body as bytes, when the handler keeps it; none by default.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>The body as text (UTF-8), when the handler keeps it.</summary>
    protected virtual string? GetText()
    {
        var d = GetData();
        return d == null ? null : System.Text.Encoding.UTF8.GetString(d);
    }

    /// <summary>A chunk of the body: <paramref name="dataLength"/> bytes at the start of the receive buffer. Return false
    /// to stop the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The answer's status and headers, before its length and body; throwing a
    /// <see cref="TransferFailureException"/> refuses the answer before a byte of it is received.</summary>
    protected virtual void ReceiveResponse(long status, IReadOnlyDictionary<string, string> headers) { }

    /// <summary>True to take the response, length and data steps on the transfer's worker as the body arrives, so a
    /// fast body never waits for a frame (a file writer). Such a handler guards what the main thread reads; completion
    /// and disposal stay on the main thread.</summary>
    protected virtual bool ReceiveOnWorker => false;

    /// <summary>The body length the server announced (the remaining length, for a range request). The base records it.</summary>
    protected virtual void ReceiveContentLengthHeader(long contentLength) => ContentLengthHeader = contentLength;

    /// <summary>The whole body has arrived.</summary>
    protected virtual void CompleteContent() { }

    /// <summary>How much of the body has arrived, from 0 to 1, when the handler can tell.</summary>
    protected virtual float GetProgress() => 0f;

    // What the request and the owner see.

    public byte[]? Data => GetData();
    public string? Text => GetText();
    public bool IsDone { get; private set; }
    /// <summary>The announced length as recorded by <see cref="ReceiveContentLengthHeader"/>; -1 before it arrived.</summary>
    public long ContentLengthHeader { get => Interlocked.Read(ref contentLengthHeader); private set => Interlocked.Exchange(ref contentLengthHeader, value); }
    long contentLengthHeader = -1;
    internal int BufferSize => receiveBuffer.Length;
    internal byte[] ReceiveBuffer => receiveBuffer;
    internal bool ReceivesOnWorker => ReceiveOnWorker;
    public bool IsDisposed { get; private set; }

    internal void DeliverResponse(long status, IReadOnlyDictionary<string, string> headers) => ReceiveResponse(status, headers);

    internal void DeliverLength(long length) => ReceiveContentLengthHeader(length);

    /// <summary>Hands over a chunk already read into the receive buffer.</summary>
    internal bool DeliverInPlace(int length) => ReceiveData(receiveBuffer, length);

    /// <summary>Copies a chunk into the receive buffer, piece by piece when it is larger, and hands it over.</summary>
    internal bool Deliver(byte[] chunk, int length)
    {
        for (int done = 0; done < length;)
        {
            int n = Math.Min(receiveBuffer.Length, length - done);
            Buffer.BlockCopy(chunk, done, receiveBuffer, 0, n);
            if (!ReceiveData(receiveBuffer, n)) return false;
            done += n;
        }
        return true;
    }

    internal void Complete() { IsDone = true; CompleteContent(); }

    internal float Progress => GetProgress();

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>Keeps the whole body in memory: for small answers (texts, version files).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    MemoryStream? body = new();
    byte[]? data;
    long received;

    protected override byte[]? GetData() => data ??= body?.ToArray();

    protected override bool ReceiveData(byte[] chunk, int dataLength)
    {
        if (body == null) return false;
        body.Write(chunk, 0, dataLength);
        received += dataLength;
        data = null;
        return true;
    }

    protected override float GetProgress() => IsDone ? 1f : ContentLengthHeader > 0 ? (float)((double)received / ContentLengthHeader) : 0f;

    protected override void Dispose(bool disposing) { body = null; data = null; }
}
