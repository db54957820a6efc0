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
        Game.ShowOKDialog(Tip("UpdateTip2", PackageSize(downloadTotalSize)), () => DownloadPackage(pm, url, localPath, md5), lang.getString("Download"));
    }

    void DownloadPackage(IPlatformManager pm, string url, string localPath, string md5) => DownloadApk(url, localPath, () =>
    {
        if (IsValidPackage(localPath, md5)) pm.Install(localPath);
        else
        {
            // A wrong package is never offered as done: it goes, and the dialog says why before it downloads again.
            Log.Error($"the downloaded package {localPath} does not match its digest or signed manifest; deleted");
            TryDelete(localPath);
            RetryDialog(Tip("UpdateTip8", lang.getString(DamagedKey)), () => DownloadPackage(pm, url, localPath, md5));
        }
    });

    /// <summary>The file exists, its digest equals the descriptor's (in any case) and, with a content key, it is the package
    /// of the signed manifest; a file that cannot be read is not valid.</summary>
    bool IsValidPackage(string path, string md5)
    {
        if (!File.Exists(path)) return false;
        try
        {
            // Servers write the digest in either case.
            if (!string.Equals(Util.md5file(path), md5, StringComparison.OrdinalIgnoreCase)) return false;
            if (ContentTrust.Key != null)
            {
                if (updateManifest == null) return false;
                ContentTrust.CheckFile(updateManifest, updateVersion + ".apk", path);
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(path + ": " + ex.Message);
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
        StartDownload(url, outFile, downloadTotalSize, () =>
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
        }, err => RetryDialog(Tip("UpdateTip8", TransferCause(err)), () => DownloadApk(url, outFile, handler)),
            () => OutOfMemoryHandler(() => DownloadApk(url, outFile, handler)));
    }

    /// <summary>An MD5 digest as a descriptor writes it: 32 hexadecimal digits.</summary>
    static bool IsMd5(string digest) => digest.Length == 32 && digest.All(char.IsAsciiHexDigit);
}
