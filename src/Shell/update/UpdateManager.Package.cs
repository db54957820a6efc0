using Kesto.Engine;

namespace kesto.manager;

/// <summary>The app-package branch: find, verify, download and hand a new package to the platform's installer.</summary>
public partial class UpdateManager
{
    const float PackageDelay = 0.5f;

    void CheckPackage(string url, string md5)
    {
        var pm = PlatformManager.GetInstance();
        if (pm == null)
        {
            Log.Error("错误： no platform services to install a package");
            return;
        }
        var localPath = pm.DowloadPath(updateVersion + ".apk");
        View.ShowTip(lang.getString("CheckPackage"));
        After(() =>
        {
            if (IsValidPackage(localPath, md5))
            {
                IsDownloaded = true;
                After(() =>
                {
                    View.ShowTip(lang.getString("UpdateTip10"));
                    After(() => pm.Install(localPath));
                });
            }
            else OfferPackage(pm, url, localPath, md5);
        });
    }

    void OfferPackage(IPlatformManager pm, string url, string localPath, string md5)
    {
        View.ShowTip("");
        Game.ShowOKDialog(Tip("UpdateTip2", PackageSize(downloadTotalSize)), () => DownloadApk(url, localPath, () =>
        {
            if (IsValidPackage(localPath, md5)) pm.Install(localPath);
            else OfferPackage(pm, url, localPath, md5);
        }), lang.getString("Download"));
    }

    /// <summary>The file exists and its digest equals the descriptor's exactly; a file that cannot be read does not.</summary>
    static bool IsValidPackage(string path, string md5)
    {
        if (!File.Exists(path)) return false;
        try { return Util.md5file(path) == md5; }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    /// <summary>Runs work once after 0.5 s of timer ticks (paused with the timers).</summary>
    static void After(Action work)
    {
        Action<float> once = _ => work();
        TimerManager.AddDelayHandler(once, PackageDelay, 1, true);
    }

    public void DownloadApk(string url, string outFile, Action handler)
    {
        View.SetActive(false);
        var view = Game.downloadView;
        view.SetActive(true);
        loader = null;
        begin = NowSeconds();
        StartDownload(url, outFile, () =>
        {
            view.text = lang.getString("UpdateTip10");
            view.totalNum = 1;
            view.currentNum = 1;
            IsDownloaded = true;
            handler();
        }, e =>
        {
            view.text = DownloadText(e);
            view.currentNum = e;
            view.totalNum = 1;
        }, err =>
        {
            RetryDialog(Tip("UpdateTip8", TransferCause(err)), () => DownloadApk(url, outFile, handler));
        }, () => OutOfMemoryHandler(() => DownloadApk(url, outFile, handler)));
    }
}
