using Kesto.Engine;

/// <summary>Streams a download body into "&lt;path&gt;.temp", resuming 200 KiB before the end of what an earlier
/// attempt wrote, and renames the file to the destination when the body is complete.</summary>
public class GDownloadHandler : DownloadHandler
{
    const int BufferSize = 204800;
    /// <summary>How far before the end of a partial file a resume starts, in case its last writes were incomplete.</summary>
    const int ResumeBackOff = 204800;

    public Action? loadCompletedHandler;
    public Action<string>? loadErrorHandler;
    public Action<float>? loadProgressHandler;
    public Action? OutOfMemoryHandler;
    public FileStream? fs;
    public string savePath;
    public string tmp;
    /// <summary>The whole file's length: the announced remaining length plus the resume offset; 0 before it arrived.</summary>
    public long ContentLength;
    /// <summary>The length the owner knows the file must have (from the update descriptor); 0 when it does not know.
    /// A body that does not end at this length is never moved into place.</summary>
    public long ExpectedLength;
    /// <summary>The receive step ran out of memory and told <see cref="OutOfMemoryHandler"/>; the request's end is not
    /// a failure of its own.</summary>
    public bool RanOutOfMemory { get; private set; }
    /// <summary>Why the file could not be written, when that ended the download.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>The request this handler receives for; lets it see a server that answered a range request with the
    /// whole file (200) so the file is restarted from byte 0.</summary>
    public WebRequest? request;
    readonly long resumeOffset;
    bool responseChecked;

    public long DownloadedLength { get; set; }

    /// <summary>The response header that carries the SHA-256 of the whole file, as object stores keep it.</summary>
    public const string ChecksumHeader = "x-amz-meta-sha256";
    /// <summary>The SHA-256 the answering host gave for the whole file (<see cref="ChecksumHeader"/>); null when it gave none.</summary>
    public string? Checksum { get; private set; }
    /// <summary>Set when the kept bytes came from another host: a resume is taken only when this host's file has this
    /// checksum and the expected length; otherwise the kept bytes go and the transfer stops with
    /// <see cref="ResumeRefused"/>, so that the owner starts again from byte 0.</summary>
    public string? ResumeChecksum;
    public bool ResumeRefused { get; private set; }

    public GDownloadHandler(string path) : base(new byte[BufferSize])
    {
        ArgumentNullException.ThrowIfNull(path);
        tmp = ".temp";
        savePath = path;
        fs = new FileStream(path + tmp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        DownloadedLength = Math.Max(0, fs.Length - ResumeBackOff);
        fs.Position = DownloadedLength;
        resumeOffset = DownloadedLength;
    }

    protected override byte[]? GetData() => base.GetData();

    protected override string? GetText() => base.GetText();

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength == 0) return false;
        CheckWholeFileAnswer();
        if (fs == null) return false;
        try
        {
            fs.Write(data, 0, dataLength);
            DownloadedLength += dataLength;
        }
        catch (OutOfMemoryException)
        {
            RanOutOfMemory = true;
            OutOfMemoryHandler?.Invoke();
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Ends the transfer once, as a write failure the owner reports (a full disk among them).
            WriteError = ex;
            throw;
        }
        return true;
    }

    protected override void ReceiveContentLengthHeader(long contentLength)
    {
        base.ReceiveContentLengthHeader(contentLength);
        CheckWholeFileAnswer();
        ContentLength = contentLength + DownloadedLength;
    }

    protected override void CompleteContent()
    {
        try
        {
            OnDispose();
            var temp = savePath + tmp;
            if (File.Exists(temp))
            {
                CheckLength(temp);
                File.Move(temp, savePath, true);
            }
            else Log.Info("error ！");
            base.CompleteContent();
        }
        catch (OutOfMemoryException)
        {
            RanOutOfMemory = true;
            OutOfMemoryHandler?.Invoke();
            return;
        }
        // The request turns this into a write failure, which its owner reports like any other failed transfer.
        catch (Exception ex) when (ex is not TransferFailureException)
        {
            WriteError = ex;
            throw new TransferFailureException(TransferFailure.Write, savePath + ": " + ex.Message);
        }
        loadCompletedHandler?.Invoke();
    }

    /// <summary>Only a file of exactly the length known for it is complete. A shorter one stays for a resume; a longer
    /// one cannot be this file and goes, so the next attempt starts at 0.</summary>
    void CheckLength(string temp)
    {
        long want = ExpectedLength > 0 ? ExpectedLength : ContentLength;
        long have = new FileInfo(temp).Length;
        if (want <= 0)
            throw new TransferFailureException(TransferFailure.Cut, $"{savePath}: the server gave no length, so the download cannot be known complete ({have} bytes)");
        if (have == want) return;
        if (have > want) File.Delete(temp);
        throw new TransferFailureException(TransferFailure.Cut, $"{savePath}: {have} bytes arrived where {want} were expected");
    }

    protected override float GetProgress() => ContentLength <= 0 ? 0f : (float)((double)DownloadedLength / ContentLength);

    /// <summary>Progress as a fraction from 0 to 1.</summary>
    public float Progress => GetProgress();

    public void Update() => loadProgressHandler?.Invoke(GetProgress());

    /// <summary>A resumed request answered 200 carries the file from byte 0: drop what was kept and start over.</summary>
    void CheckWholeFileAnswer()
    {
        if (responseChecked) return;
        responseChecked = true;
        Checksum = request?.GetResponseHeader(ChecksumHeader)?.Trim().ToLowerInvariant();
        if (resumeOffset > 0 && ResumeChecksum != null && fs != null && request is { ResponseCode: 206 } && !SameFile())
        {
            Log.Warning($"{savePath}: this host's file is not the one the kept {resumeOffset} bytes came from (length or checksum differs); starting again at 0");
            fs.SetLength(0);
            DownloadedLength = 0;
            ResumeRefused = true;
            throw new TransferFailureException(TransferFailure.Aborted, savePath + ": the kept bytes are of another file");
        }
        if (resumeOffset > 0 && request is { ResponseCode: 200 } && fs != null)
        {
            Log.Warning($"{savePath}: the server sent the whole file instead of the range from {resumeOffset}; restarting at 0");
            fs.SetLength(0);
            fs.Position = 0;
            DownloadedLength = 0;
        }
    }

    /// <summary>Whether a range answer is of the very file the kept bytes belong to (a whole-file answer starts over anyway).</summary>
    bool SameFile()
    {
        if (Checksum == null || Checksum != ResumeChecksum?.Trim().ToLowerInvariant()) return false;
        // "bytes first-last/total": the whole file's length follows the slash.
        var range = request?.GetResponseHeader("Content-Range");
        var slash = range?.LastIndexOf('/') ?? -1;
        return slash >= 0 && long.TryParse(range![(slash + 1)..], out var total) && (ExpectedLength <= 0 || total == ExpectedLength);
    }

    public void OnDispose()
    {
        if (fs == null) return;
        try { fs.Dispose(); } catch (Exception) { /* closing is best effort */ }
        fs = null;
    }

    protected override void Dispose(bool disposing)
    {
        OnDispose();
        base.Dispose(disposing);
    }
}

