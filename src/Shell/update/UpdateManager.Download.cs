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

    public void DownloadZip()
    {
        loader = null;
        begin = NowSeconds();
        View.Reset();
        var archive = Util.DataPath + updateVersion + ".zip";
        StartDownload(updateZipUrl, archive, () =>
        {
            View.Reset();
            View.text = lang.getString("UpdateTip5");
            View.totalNum = updateNum;
            IsDownloaded = true;
            UnpackZipFile();
        }, e =>
        {
            View.text = DownloadText(e);
            View.currentNum = e;
            View.totalNum = 1;
        }, err =>
        {
            RetryDialog(Tip("UpdateTip7", TransferCause(err)), DownloadZip);
        }, () => OutOfMemoryHandler(DownloadZip));
    }

    /// <summary>"DownloadUpdateTip" with the bytes done, the total and the speed of this attempt (the resumed part
    /// included); the speed reads 0 during the attempt's first second.</summary>
    string DownloadText(float e)
    {
        int done = (int)(downloadTotalSize * e);
        int seconds = NowSeconds() - begin;
        int speed = seconds > 0 ? (int)(downloadTotalSize * e / seconds) : 0;
        return Tip("DownloadUpdateTip", PackageSize(done), PackageSize(downloadTotalSize), PackageSize(speed) + "/s");
    }

    public void StartDownload(string url, string outFile, Action loadCompletedHandler, Action<float> loadProgressHandler,
        Action<string> loadErrorHandler, Action outOfMemoryHandler)
    {
        IsDownloaded = false;
        try
        {
            downloadHandler = new GDownloadHandler(outFile)
            {
                loadCompletedHandler = loadCompletedHandler,
                loadProgressHandler = loadProgressHandler,
                // The handler's own failures are of the file it writes; the transfer's come as language texts.
                loadErrorHandler = err => loadErrorHandler(StorageCause(err)),
                OutOfMemoryHandler = outOfMemoryHandler,
            };
            www = new WebRequest(url, "GET", downloadHandler) { ChunkedTransfer = true, DisposeDownloadHandlerOnDispose = true };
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

    public void DoExceptionHandler(WebRequest www, Action<string> handler)
    {
        if (www.IsNetworkError) handler(lang.getString("UpdateTip13"));
        else if (www.IsHttpError)
        {
            if (www.ResponseCode == 408) handler(lang.getString("UpdateTip12"));
            else if (www.ResponseCode < 500) handler(lang.getString("UpdateTip13"));
            else handler(lang.getString("UpdateTip14"));
        }
        Log.Error(www.ResponseCode + " >> " + www.Error);
    }

    public void UnpackZipFile()
    {
        var archive = Util.DataPath + updateVersion + ".zip";
        UnpackZipFiles(archive, Util.DataPath, () =>
        {
            File.Delete(archive);
            WriteVersionFile(updateVersionText);
            AppConfig.ClientResourceVersiont = AppConfig.ResourceVersiontSuffix + updateVersion!.Split('_')[0];
            OnUpdateCompletedHandler?.Invoke();
        }, err =>
        {
            // A broken archive would fail again: it goes before the download is offered again.
            TryDelete(archive);
            RetryDialog(Tip("UpdateTip7", err), DownloadZip);
        });
    }
}
