using Kesto.Engine;

namespace kesto.loader;

/// <summary>Loads one file by URL through the engine's web loader and reports its state as callbacks from the owner's
/// per-frame step; can write the loaded bytes to a file.</summary>
public class WWWLoader
{
    public Action? loadCompletedHandler;
    public Action<string>? loadErrorHandler;
    public Action<float>? loadProgressHandler;
    public Action? OutOfMemoryHandler;
    public WebLoader? www;
    public string filePath;
    public string outFilePath;
    public bool isCover;
    public bool isDone;
    /// <summary>The longest answer accepted (0: any); a version file or descriptor is small, so a huge one is refused
    /// before it is held in memory.</summary>
    public long maxBytes;
    /// <summary>What ended the last failed load, and its HTTP status (0 without one).</summary>
    public TransferFailure failure;
    public int status;


    /// <summary>With content hosts: the hosts tried in turn and the path below each (query included), and which one
    /// the current attempt reads.</summary>
    IReadOnlyList<string>? hosts;
    string hostPath = "";
    int hostIndex;

    public WWWLoader(string file, string outFile, bool cover)
    {
        filePath = file;
        outFilePath = outFile;
        isCover = cover;
    }

    /// <summary>A load of <paramref name="path"/> below the session's content hosts: a host that is down hands the load
    /// to the next one (kesto.manager.ContentHosts); the one that answers is remembered.</summary>
    public static WWWLoader FromContentHosts(string path)
    {
        var order = kesto.manager.ContentHosts.Order();
        return new WWWLoader(order[0] + path, "", false) { hosts = order, hostPath = path };
    }

    /// <summary>The host the current attempt reads, for content-host loads.</summary>
    public string? Host => hosts?[hostIndex];

    public void Start(Action? completedHandler, Action<float>? progressHandler, Action<string>? errorHandler)
    {
        loadCompletedHandler = completedHandler;
        loadProgressHandler = progressHandler;
        loadErrorHandler = errorHandler;
        ReStart();
    }

    public void ReStart()
    {
        isDone = false;
        www?.Dispose();
        failure = TransferFailure.None;
        status = 0;
        // The settings in force now: time-outs, the whole file's deadline, the hosts a redirect may lead to.
        try { www = new WebLoader(filePath, kesto.BuildSettings.Current.SmallFileLimits, maxBytes); }
        catch (Exception ex)
        {
            www = null;
            loadErrorHandler?.Invoke(ex.Message);
        }
    }

    public void Update()
    {
        if (www == null || isDone) return;
        try
        {
            if (www.IsDone && www.Error != null)
            {
                if (hosts != null && hostIndex + 1 < hosts.Count && kesto.manager.ContentHosts.IsHostDown(www.Failure, www.Status))
                {
                    Log.Warning($"content host {hosts[hostIndex]} failed for {PathOnly(hostPath)} ({www.Failure}{(www.Status != 0 ? " " + www.Status : "")}: {www.Error}); trying {hosts[hostIndex + 1]}");
                    hostIndex++;
                    filePath = hosts[hostIndex] + hostPath;
                    ReStart();
                    return;
                }
                isDone = true;
                failure = www.Failure;
                status = www.Status;
                loadErrorHandler?.Invoke(www.Error);
                Release();
            }
            else if (!www.IsDone)
            {
                loadProgressHandler?.Invoke(www.Progress);
            }
            else
            {
                isDone = true;
                if (hosts != null) kesto.manager.ContentHosts.Served(hosts[hostIndex], PathOnly(hostPath));
                if (isCover) WriteOut(www.Bytes);
                loadCompletedHandler?.Invoke();
                Release();
            }
        }
        catch (OutOfMemoryException)
        {
            OutOfMemoryHandler?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error(" -> " + filePath + " >>> " + outFilePath + "  error-> " + ex.Message + " stack-> " + ex.StackTrace);
            // A step that failed must not leave its owner waiting: it hears the failure as an error.
            isDone = true;
            failure = TransferFailure.Write;
            Release();
            try { loadErrorHandler?.Invoke(ex.Message); }
            catch (Exception inner) { Log.Error(" -> " + filePath + "  error handler failed-> " + inner); }
        }
    }

    static string PathOnly(string path) => path.Split('?')[0];

    // Complete or absent: a half-written copy must never pass for the file.
    void WriteOut(byte[] bytes) => kesto.manager.StateFile.WriteAllBytes(outFilePath, bytes);

    public string? GetText() => www is { IsDone: true, Error: null } ? www.Text.Trim() : null;

    public byte[]? GetBytes() => www is { IsDone: true, Error: null } ? www.Bytes : null;

    public Texture2D? GetImage() => www is { IsDone: true, Error: null } ? www.Texture : null;

    public void Release()
    {
        www?.Dispose();
        www = null;
    }
}
