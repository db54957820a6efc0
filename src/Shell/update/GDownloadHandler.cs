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
    public int ContentLength;

    /// <summary>The request this handler receives for; lets it see a server that answered a range request with the
    /// whole file (200) so the file is restarted from byte 0.</summary>
    public WebRequest? request;
    readonly int resumeOffset;
    bool responseChecked;

    public int DownloadedLength { get; set; }

    public GDownloadHandler(string path) : base(new byte[BufferSize])
    {
        ArgumentNullException.ThrowIfNull(path);
        tmp = ".temp";
        savePath = path;
        fs = new FileStream(path + tmp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        DownloadedLength = (int)Math.Max(0, fs.Length - ResumeBackOff);
        fs.Position = DownloadedLength;
        resumeOffset = DownloadedLength;
    }

    protected override byte[]? GetData() => base.GetData();

    protected override string? GetText() => base.GetText();

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength == 0) return false;
        CheckWholeFileAnswer();
        try
        {
            fs!.Write(data, 0, dataLength);
            DownloadedLength += dataLength;
        }
        catch (OutOfMemoryException) { OutOfMemoryHandler?.Invoke(); }
        catch (Exception ex) { loadErrorHandler?.Invoke(ex.Message); }
        return true;
    }

    protected override void ReceiveContentLengthHeader(long contentLength)
    {
        base.ReceiveContentLengthHeader(contentLength);
        CheckWholeFileAnswer();
        ContentLength = (int)(contentLength + DownloadedLength);
    }

    protected override void CompleteContent()
    {
        try
        {
            OnDispose();
            var temp = savePath + tmp;
            if (File.Exists(temp))
            {
                if (File.Exists(savePath)) File.Delete(savePath);
                File.Move(temp, savePath);
            }
            else Log.Info("error ！");
            base.CompleteContent();
            loadCompletedHandler?.Invoke();
        }
        catch (OutOfMemoryException) { OutOfMemoryHandler?.Invoke(); }
        catch (Exception ex) { loadErrorHandler?.Invoke(ex.Message); }
    }

    protected override float GetProgress() => ContentLength == 0 ? 0f : (float)DownloadedLength / ContentLength;

    /// <summary>Progress as a fraction from 0 to 1.</summary>
    public float Progress => GetProgress();

    public void Update() => loadProgressHandler?.Invoke(GetProgress());

    /// <summary>A resumed request answered 200 carries the file from byte 0: drop what was kept and start over.</summary>
    void CheckWholeFileAnswer()
    {
        if (responseChecked) return;
        responseChecked = true;
        if (resumeOffset > 0 && request is { ResponseCode: 200 } && fs != null)
        {
            Log.Warning($"{savePath}: the server sent the whole file instead of the range from {resumeOffset}; restarting at 0");
            fs.SetLength(0);
            fs.Position = 0;
            DownloadedLength = 0;
        }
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
