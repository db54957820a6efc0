using Kesto.Engine;

namespace kesto.manager;

/// <summary>The resumable download of a resource update archive.</summary>
public partial class UpdateManager
{
    int begin;

    public void CheckDownloadZip()
    {
        var pm = PlatformManager.GetInstance();
        long free = pm?.GetFreeDiskSpace() ?? long.MaxValue;
        if (downloadTotalSize >= free)
        {
            Game.ShowOKDialog(Tip("OutOfMemory", PackageSize(downloadTotalSize)), CheckDownloadZip, lang.getString("RESET"));
            return;
        }
        var archive = Util.DataPath + updateVersion + ".zip";
        if (downloadTotalSize > 0 && File.Exists(archive) && new FileInfo(archive).Length == downloadTotalSize)
        {
            // An earlier run got the whole archive but stopped before unpacking it: no need to fetch it again (the
            // unpack checks it, and fetches it again if it is damaged).
            Log.Info("the archive " + updateVersion + ".zip is already here; unpacking it");
            View.Reset();
            View.text = lang.getString("UpdateTip5");
            View.totalNum = updateNum;
            IsDownloaded = true;
            UnpackZipFile();
            return;
        }
        if (downloadTotalSize > 0)
        {
            if (downloadTotalSize < zipMinSize * 1024 * 1024) DownloadZip();
            else
            {
                View.text = "";
                Game.ShowOKDialog(Tip("UpdateTip4", PackageSize(downloadTotalSize)), DownloadZip, "");
            }
        }
        else OnUpdateCompletedHandler?.Invoke();
    }

    public void DownloadZip() => DownloadZip(ContentHosts.Order(), 0);

    /// <summary>The host whose bytes the partial archive holds in this session, and the checksum it gave for the
    /// archive; none before a download of this session wrote any.</summary>
    string? partialHost, partialChecksum;

    /// <summary>Downloads the archive from <paramref name="hosts"/>[<paramref name="index"/>]; a host that is down
    /// hands the download to the next one, which resumes only when it has the same archive.</summary>
    void DownloadZip(IReadOnlyList<string> hosts, int index)
    {
        loader = null;
        begin = NowSeconds();
        View.Reset();
        var archive = Util.DataPath + updateVersion + ".zip";
        var host = hosts[index];
        updateZipUrl = host + updateZipPath;
        string? resumeChecksum = null;
        if (partialHost != null && partialHost != host)
        {
            // Bytes of another host are kept only if this host proves the same file; without a checksum they go.
            resumeChecksum = partialChecksum;
            if (resumeChecksum == null) TryDelete(archive + ".temp");
        }
        bool Failover(WebRequest request)
        {
            if (downloadHandler is { } h && h.DownloadedLength > 0) (partialHost, partialChecksum) = (host, h.Checksum);
            if (downloadHandler is { ResumeRefused: true })
            {
                partialHost = null;
                DownloadZip(hosts, index);
                return true;
            }
            if (index + 1 >= hosts.Count || !ContentHosts.IsHostDown(request.Failure, request.ResponseCode)) return false;
            Log.Warning($"content host {host} failed for {updateVersion}.zip ({request.Failure}{(request.ResponseCode != 0 ? " " + request.ResponseCode : "")}: {request.Error}); trying {hosts[index + 1]}");
            DownloadZip(hosts, index + 1);
            return true;
        }
        StartDownload(updateZipUrl, archive, downloadTotalSize, () =>
        {
            partialHost = null;
            ContentHosts.Served(host, updateVersion + ".zip");
            View.Reset();
            View.text = lang.getString("UpdateTip5");
            View.totalNum = updateNum;
            IsDownloaded = true;
            UnpackZipFile();
        }, e =>
        {
            View.text = DownloadText(e);
            // The bar shows what is on disk, an earlier attempt's bytes included, as the text does.
            View.currentNum = downloadTotalSize > 0 && downloadHandler != null ? Math.Max(e, (float)((double)downloadHandler.BytesOnDisk / downloadTotalSize)) : e;
            View.totalNum = 1;
        }, err => RetryDialog(Tip("UpdateTip7", TransferCause(err)), DownloadZip), () => OutOfMemoryHandler(DownloadZip), resumeChecksum, Failover);
    }

    /// <summary>"DownloadUpdateTip" with the bytes done, the total and the speed of this attempt (the resumed part
    /// included); the speed reads 0 during the attempt's first second.</summary>
    string DownloadText(float e)
    {
        long done = Math.Max((long)(downloadTotalSize * e), downloadHandler?.BytesOnDisk ?? 0);
        int seconds = NowSeconds() - begin;
        long speed = seconds > 0 ? (long)(downloadTotalSize * e / seconds) : 0;
        return Tip("DownloadUpdateTip", PackageSize(done), PackageSize(downloadTotalSize), SpeedText(speed));
    }

    /// <summary>A transfer rate: in whole bytes a second below 1 KiB/s (where the size text would read 0.00b), else in
    /// the size text's units.</summary>
    public static string SpeedText(long bytesPerSecond) =>
        bytesPerSecond < 1024 ? bytesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture) + " B/s" : PackageSize(bytesPerSecond) + "/s";

    public void StartDownload(string url, string outFile, Action loadCompletedHandler, Action<float> loadProgressHandler,
        Action<string> loadErrorHandler, Action outOfMemoryHandler) =>
        StartDownload(url, outFile, 0, loadCompletedHandler, loadProgressHandler, loadErrorHandler, outOfMemoryHandler);

    /// <summary>As above, for a file whose length is known (<paramref name="expectedLength"/> &gt; 0): a body that
    /// does not give exactly that length is never moved into place.</summary>
    internal void StartDownload(string url, string outFile, long expectedLength, Action loadCompletedHandler, Action<float> loadProgressHandler,
        Action<string> loadErrorHandler, Action outOfMemoryHandler, string? resumeChecksum = null, Func<WebRequest, bool>? failover = null)
    {
        IsDownloaded = false;
        downloadFailover = failover;
        try
        {
            downloadHandler = new GDownloadHandler(outFile)
            {
                ExpectedLength = expectedLength,
                ResumeChecksum = resumeChecksum,
                loadCompletedHandler = loadCompletedHandler,
                loadProgressHandler = loadProgressHandler,
                // The handler's own failures are of the file it writes; the transfer's come as language texts.
                loadErrorHandler = err => loadErrorHandler(StorageCause(err)),
                OutOfMemoryHandler = outOfMemoryHandler,
            };
            www = new WebRequest(url, "GET", downloadHandler)
            {
                ChunkedTransfer = true,
                DisposeDownloadHandlerOnDispose = true,
                Limits = Settings.DownloadLimits,
            };
            downloadHandler.request = www;
            www.SetRequestHeader("Range", "bytes=" + downloadHandler.DownloadedLength + "-");
            www.Send();
        }
        catch (Exception ex)
        {
            Log.Error(url + " -> " + outFile + ": " + ex.Message);
            downloadHandler?.OnDispose();
            loadErrorHandler(ex is UnauthorizedAccessException ? lang.getString("Error") : ex is IOException ? StorageCause(ex.Message) : lang.getString("UpdateTip13"));
        }
    }

    /// <summary>Turns a failed request into the tip text for <paramref name="handler"/>, by what happened.</summary>
    public void DoExceptionHandler(WebRequest www, Action<string> handler)
    {
        Log.Error(www.ResponseCode + " >> " + Excerpt(www.Error, LogExcerpt) + " (" + www.Failure + ", " + www.Url + ")");
        handler(www.Failure switch
        {
            TransferFailure.Status => www.ResponseCode == 408 ? lang.getString("UpdateTip12")
                : www.ResponseCode < 500 ? lang.getString("UpdateTip13") : lang.getString("UpdateTip14"),
            TransferFailure.Timeout => lang.getString("UpdateTip12"),
            // The server sent what was not asked for: its fault, not the network's.
            TransferFailure.TooLarge or TransferFailure.Refused => lang.getString("UpdateTip14"),
            TransferFailure.Write => downloadHandler?.WriteError is UnauthorizedAccessException ? lang.getString("Error") : TextOr(StorageTip, "Error"),
            _ => lang.getString("UpdateTip13"),
        });
    }

    public void UnpackZipFile()
    {
        var archive = Util.DataPath + updateVersion + ".zip";
        // The worker moves the version file forward after the last entry is in place and deletes the archive. A damaged
        // archive is fetched again from the server version file on, so a mended descriptor and manifest count too.
        Unpack(archive, Util.DataPath, updateVersionText, updateManifestText, () =>
        {
            AppConfig.ClientResourceVersiont = AppConfig.ResourceVersiontSuffix + updateVersion!.Split('_')[0];
            OnUpdateCompletedHandler?.Invoke();
        }, failure => UnpackFailed(failure, archive, LoadVersionFromServer, UnpackZipFile));
    }
}
