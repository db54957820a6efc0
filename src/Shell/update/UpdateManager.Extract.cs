using System.IO.Compression;
using Kesto.Engine;
using kesto.loader;

namespace kesto.manager;

/// <summary>First-run extraction of the packaged archive and unpacking of archives into the data directory.</summary>
public partial class UpdateManager
{
    const int UnpackBlock = 2048;
    const int CopyBlock = 1048576;

    public void CheckExtractResource(Action? extractCompletedHandler)
    {
        if (VersionData.Compare(contentVersion!.version, currentVersion.version) <= 0)
        {
            extractCompletedHandler?.Invoke();
            return;
        }
        var dataDir = Util.DataPath;
        var source = Util.AppContentPath() + contentZipFile;
        var target = dataDir + contentZipFile;
        void Retry() => CheckExtractResource(extractCompletedHandler);
        if (Application.Platform == RuntimePlatform.Android)
        {
            var pm = PlatformManager.GetInstance();
            View.Reset();
            View.text = lang.getString("UpdateTip11");
            if (!IsEmulator())
            {
                loader = new WWWLoader(source, target, true);
                var l = loader;
                l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
                View.Reset();
                l.Start(() => UnpackStep(extractCompletedHandler), p =>
                {
                    View.text = lang.getString("UpdateTip11");
                    View.currentNum = p;
                    View.totalNum = 1;
                }, err =>
                {
                    Log.Error("错误： " + err);
                    RetryDialog(Tip("UpdateTip7", TransferCause(err)), Retry);
                });
                return;
            }
            if (pm == null || !pm.CopyAssets(dataDir, contentZipFile))
            {
                Log.Error("error: copy assets fail ");
                RetryDialog(Tip("UpdateTip7", TextOr(StorageTip, "Error")), Retry);
                return;
            }
        }
        else
        {
            try { File.Copy(source, target, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                RetryDialog(Tip("UpdateTip7", StorageCause(source + " -> " + target + ": " + ex.Message)), Retry);
                return;
            }
        }
        UnpackStep(extractCompletedHandler);
    }

    /// <summary>The SDK's answer to "isEmulator"; false when the call fails.</summary>
    static bool IsEmulator()
    {
        try { return SDKTool.CallSdkApi<bool>("isEmulator"); }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    void UnpackStep(Action? handler)
    {
        ClearCache();
        UnpackDataZipFiles(handler);
    }

    public void ClearCache()
    {
        var dataDir = Util.DataPath;
        foreach (var cache in new[] { "res", "plot" })
        {
            try
            {
                if (Directory.Exists(dataDir + cache)) Directory.Delete(dataDir + cache, true);
            }
            catch (Exception ex) { Log.Error(dataDir + cache + "  error->" + ex.Message); }
        }
    }

    public void UnpackDataZipFiles(Action? handler)
    {
        View.Reset();
        View.totalNum = contentVersion!.filesNum;
        View.text = lang.getString("UpdateTip3");
        var archive = Util.DataPath + contentZipFile;
        UnpackZipFiles(archive, Util.DataPath, () =>
        {
            File.Delete(archive);
            WriteVersionFile(newVersionText);
            AppConfig.ClientResourceVersiont = AppConfig.ResourceVersiontSuffix + contentVersion.version;
            handler?.Invoke();
        }, err =>
        {
            TryDelete(archive);
            RetryDialog(Tip("UpdateTip7", err), () => CheckExtractResource(handler));
        });
    }

    public void UnpackZipFiles(string file, string dir, Action handler) => UnpackZipFiles(file, dir, handler, null);

    /// <summary>Unpacks on a worker; <paramref name="failedHandler"/> hears, on the main thread, of an unpack that
    /// failed for a reason other than memory.</summary>
    public void UnpackZipFiles(string file, string dir, Action handler, Action<string>? failedHandler) =>
        Loom.RunAsync(() => UnpackZip(file, dir, handler, failedHandler));

    public void UnpackZip(string file, string dir, Action handler) => UnpackZip(file, dir, handler, null);

    public void UnpackZip(string file, string dir, Action handler, Action<string>? failedHandler)
    {
        var view = View;
        try
        {
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Read))
            {
                view.currentNum = 0;
                int count = 0;
                var root = Path.GetFullPath(dir);
                var buffer = new byte[UnpackBlock];
                foreach (var entry in zip.Entries)
                {
                    var name = SafeEntryName(entry.FullName, root);
                    if (name == null)
                    {
                        Log.Warning("skipped archive entry outside the data directory: " + entry.FullName);
                        continue;
                    }
                    int slash = name.LastIndexOf('/');
                    if (slash > 0) Directory.CreateDirectory(Path.Combine(dir, name[..slash]));
                    if (slash == name.Length - 1) continue;
                    using (var input = entry.Open())
                    using (var output = new FileStream(Path.Combine(dir, name), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                    {
                        int n;
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
                    }
                    count++;
                    view.currentNum = count;
                }
            }
        }
        catch (OutOfMemoryException)
        {
            Loom.QueueOnMainThread(() => Game.ShowOKDialog(Tip("UpdateTip2", PackageSize(downloadTotalSize)),
                () => UnpackZipFiles(file, dir, handler, failedHandler), lang.getString("RESET")));
            return;
        }
        catch (Exception ex)
        {
            Log.Error("error->" + file + ": " + ex.Message);
            // The player hears the kind of fault: a broken archive, or storage that cannot be written.
            bool broken = ex is InvalidDataException or EndOfStreamException;
            if (failedHandler != null) Loom.QueueOnMainThread(() => failedHandler(broken ? TextOr(BadDataTip, "UpdateTip14") : TextOr(StorageTip, "Error")));
            return;
        }
        var done = handler;
        Loom.QueueOnMainThread(() =>
        {
            var h = done;
            done = null!;
            h?.Invoke();
        });
    }

    /// <summary>The entry name with "/" separators, or none when it is absolute or would leave the directory.</summary>
    static string? SafeEntryName(string fullName, string root)
    {
        var name = fullName.Replace('\\', '/');
        if (name.Length == 0 || name[0] == '/' || Path.IsPathRooted(name) || (name.Length > 1 && name[1] == ':')) return null;
        foreach (var part in name.Split('/')) if (part == "..") return null;
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) || full + Path.DirectorySeparatorChar == prefix ? name : null;
    }

    public void BigFileCopy(string inputFile, string outputFile)
    {
        using var input = new FileStream(inputFile, FileMode.Open, FileAccess.Read);
        using var output = new FileStream(outputFile, FileMode.OpenOrCreate, FileAccess.Write);
        var buffer = new byte[CopyBlock];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
    }

    /// <summary>Writes the local version file complete or not at all: it states which content the directory holds.</summary>
    void WriteVersionFile(string text)
    {
        var temp = versionTextPath + ".part";
        File.WriteAllText(temp, text);
        File.Move(temp, versionTextPath, true);
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error(file + "  error->" + ex.Message); }
    }
}
