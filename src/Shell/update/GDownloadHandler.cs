using Kesto.Engine;

/// <summary>Streams a download body into "&lt;path&gt;.temp", resuming 200 KiB before the end of what an earlier
/// attempt wrote, and renames the file to the destination when the body is complete. The body is written on the
/// transfer's worker as it arrives, so its pace never waits for a frame; the main thread reads the lengths and sees
/// the completion.</summary>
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
    /// <summary>Serialises the worker's writes with the main thread closing the file.</summary>
    readonly object gate = new();
    long downloadedLength;
    /// <summary>The length the owner knows the file must have (from the update descriptor); 0 when it does not know.
    /// A body that does not end at this length is never moved into place.</summary>
    public long ExpectedLength;
    /// <summary>The handler ran out of memory: the owner tells <see cref="OutOfMemoryHandler"/> (on the main thread);
    /// the request's end is not a failure of its own.</summary>
    public bool RanOutOfMemory { get; private set; }
    /// <summary>Why the file could not be written, when that ended the download.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>The request this handler receives for.</summary>
    public WebRequest? request;
    readonly long resumeOffset;

    public long DownloadedLength { get => Interlocked.Read(ref downloadedLength); set => Interlocked.Exchange(ref downloadedLength, value); }

    /// <summary>What the partial file holds: an earlier attempt's bytes count until this one has written past them
    /// (a resume starts a little before their end, or at 0 for a short file).</summary>
    public long BytesOnDisk => Math.Max(DownloadedLength, lengthOnDisk);

    readonly long lengthOnDisk;

    /// <summary>The response header that carries the SHA-256 of the whole file, as object stores keep it.</summary>
    public const string ChecksumHeader = "x-amz-meta-sha256";
    /// <summary>The SHA-256 the answering host gave for the whole file (<see cref="ChecksumHeader"/>); null when it gave none.</summary>
    public string? Checksum { get; private set; }
    /// <summary>Set when the kept bytes came from another host: a range is taken only when this host gives this
    /// checksum for its file; otherwise the kept bytes go and the transfer stops with <see cref="ResumeRefused"/>, so
    /// that the owner starts again from byte 0.</summary>
    public string? ResumeChecksum;
    public bool ResumeRefused { get; private set; }

    public GDownloadHandler(string path) : base(new byte[BufferSize])
    {
        ArgumentNullException.ThrowIfNull(path);
        tmp = ".temp";
        savePath = path;
        fs = new FileStream(path + tmp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        lengthOnDisk = fs.Length;
        DownloadedLength = Math.Max(0, fs.Length - ResumeBackOff);
        fs.Position = DownloadedLength;
        resumeOffset = DownloadedLength;
    }

    protected override byte[]? GetData() => base.GetData();

    protected override string? GetText() => base.GetText();

    protected override bool ReceiveOnWorker => true;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength == 0) return false;
        lock (gate)
        {
            if (fs == null) return false;
            long have = DownloadedLength;
            // Never past the length known for the file: a longer body cannot be this file.
            bool over = ExpectedLength > 0 && have + dataLength > ExpectedLength;
            int take = over ? (int)Math.Max(0, ExpectedLength - have) : dataLength;
            try
            {
                fs.Write(data, 0, take);
                DownloadedLength = have + take;
            }
            catch (OutOfMemoryException)
            {
                // Told on the main thread, where the owner sees the request end.
                RanOutOfMemory = true;
                return false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Ends the transfer once, as a write failure the owner reports (a full disk among them).
                WriteError = ex;
                throw;
            }
            if (over)
            {
                CloseFile();
                TryDelete(savePath + tmp);
                throw new TransferFailureException(TransferFailure.TooLarge, $"{savePath}: the server sent more than the {ExpectedLength} bytes expected; too large");
            }
        }
        return true;
    }

    /// <summary>Refuses, before a byte is written, an answer that is not the one asked for: a range that starts
    /// elsewhere or a total of another size. A whole file (200) sent to a resume starts the file over at byte 0.</summary>
    protected override void ReceiveResponse(long status, IReadOnlyDictionary<string, string> headers)
    {
        long? length = headers.TryGetValue("Content-Length", out var l) && long.TryParse(l, out var n) ? n : null;
        Checksum = headers.TryGetValue(ChecksumHeader, out var sum) ? sum.Trim().ToLowerInvariant() : null;
        if (status == 206 && resumeOffset > 0 && ResumeChecksum != null && Checksum != ResumeChecksum.Trim().ToLowerInvariant())
        {
            Log.Warning($"{savePath}: this host's file is not the one the kept {resumeOffset} bytes came from (its checksum is {Checksum ?? "not given"}); starting again at 0");
            lock (gate)
            {
                fs?.SetLength(0);
                DownloadedLength = 0;
            }
            ResumeRefused = true;
            throw new TransferFailureException(TransferFailure.Aborted, savePath + ": the kept bytes are of another file");
        }
        if (status == 206)
        {
            if (!headers.TryGetValue("Content-Range", out var range) || ParseRange(range) is not var (first, total))
                throw new TransferFailureException(TransferFailure.Refused, $"{savePath}: a partial answer without a readable Content-Range ({range ?? "none"})");
            if (first != resumeOffset)
                throw new TransferFailureException(TransferFailure.Refused, $"{savePath}: the range asked from byte {resumeOffset} came from byte {first}");
            if (ExpectedLength > 0 && total >= 0 && total != ExpectedLength)
                throw new TransferFailureException(TransferFailure.Refused, $"{savePath}: the server's file has {total} bytes where {ExpectedLength} were expected");
            return;
        }
        if (ExpectedLength > 0 && length is { } whole && whole != ExpectedLength)
            throw new TransferFailureException(whole > ExpectedLength ? TransferFailure.TooLarge : TransferFailure.Refused,
                $"{savePath}: the server's file has {whole} bytes where {ExpectedLength} were expected{(whole > ExpectedLength ? "; too large" : "")}");
        if (resumeOffset > 0 && status == 200)
        {
            Log.Warning($"{savePath}: the server sent the whole file instead of the range from {resumeOffset}; restarting at 0");
            lock (gate)
            {
                if (fs == null) return;
                fs.SetLength(0);
                fs.Position = 0;
                DownloadedLength = 0;
            }
        }
    }

    /// <summary>"bytes first-last/total" (total may be "*", read as -1); none when malformed.</summary>
    static (long First, long Total)? ParseRange(string value)
    {
        var v = value.Trim();
        if (!v.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return null;
        var parts = v[6..].Trim().Split('/');
        if (parts.Length != 2) return null;
        var span = parts[0].Split('-');
        if (span.Length != 2 || !long.TryParse(span[0], out var first) || !long.TryParse(span[1], out var last) || last < first) return null;
        if (parts[1] == "*") return (first, -1);
        return long.TryParse(parts[1], out var total) && total > last ? (first, total) : null;
    }

    protected override void ReceiveContentLengthHeader(long contentLength)
    {
        base.ReceiveContentLengthHeader(contentLength);
        long whole = contentLength + DownloadedLength;
        if (ExpectedLength > 0 && whole > ExpectedLength)
            throw new TransferFailureException(TransferFailure.TooLarge, $"{savePath}: {whole} bytes announced where {ExpectedLength} were expected; too large");
        Interlocked.Exchange(ref ContentLength, whole);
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

    protected override float GetProgress()
    {
        long whole = Interlocked.Read(ref ContentLength);
        return whole <= 0 ? 0f : (float)((double)DownloadedLength / whole);
    }

    /// <summary>Progress as a fraction from 0 to 1.</summary>
    public float Progress => GetProgress();

    public void Update() => loadProgressHandler?.Invoke(GetProgress());

    public void OnDispose()
    {
        lock (gate) CloseFile();
    }

    void CloseFile()
    {
        if (fs == null) return;
        try { fs.Dispose(); } catch (Exception) { /* closing is best effort */ }
        fs = null;
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning(file + ": " + ex.Message); }
    }

    protected override void Dispose(bool disposing)
    {
        OnDispose();
        base.Dispose(disposing);
    }
}

