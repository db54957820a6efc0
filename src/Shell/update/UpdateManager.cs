using System.Globalization;
using kesto.loader;
using kesto.view;
using Kesto.ContentTool;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>Brings the content of the data directory up to date before the script module loads: compares the local,
/// packaged and server versions, then extracts, downloads and unpacks, or installs a new app package, and calls the
/// completion handler when the content is current.</summary>
public partial class UpdateManager
{
    public Action? OnUpdateCompletedHandler;
    public WWWLoader? loader;
    public WebRequest? www;
    public GDownloadHandler? downloadHandler;
    public bool IsDownloaded = false;
    public bool isExists = false;
    public bool isBigVersion = false;
    public const string contentZipFile = "data.zip";
    public VersionData currentVersion = new(DefaultVersionText);
    public VersionData? contentVersion;
    public string versionTextPath = Util.DataPath + "version.txt";
    public string versionTextAppPath = Util.AppContentPath() + "version.txt";
    public string updateVersionUrl = "";
    public string updateZipUrl = "";
    /// <summary>The update descriptor and archive below a content host, with the query that passes caches.</summary>
    string updateVersionPath = "", updateZipPath = "";
    public string? updateVersion;
    public string tempVersion = "";
    public const long zipMinSize = 1;
    public long downloadTotalSize = 0;
    public string newVersionText = "";
    public string updateVersionText = "";
    public int updateNum = 0;
    public LangManager lang = LangManager.getInstance();

    /// <summary>The version in force until a local version file has been read.</summary>
    const string DefaultVersionText = "201006231629|0|-1";
    /// <summary>The language key of the dialog for content that is not what it should be: the same "game data damaged"
    /// text the boot road shows for a module that cannot be loaded.</summary>
    internal const string DamagedKey = ModuleFailure.MessageKey;
    /// <summary>How much of a bad input the log keeps (dialogs show language texts only).</summary>
    const int LogExcerpt = 2000;

    /// <summary>The signed manifest of the server version (empty without a content key or before it is loaded), and the
    /// app package's own.</summary>
    internal string updateManifestText = "", contentManifestText = "";
    SignedManifest? updateManifest;

    static BuildSettings Settings => BuildSettings.Current;

    static GameManager Game => GameManager.GetInstance();
    static LoadingView View => Game.loadingView;

    public UpdateManager() { }

    public void Start(Action? handler)
    {
        OnUpdateCompletedHandler = handler;
        if (!DataDirectoryWritable(() => Start(OnUpdateCompletedHandler))) return;
        if (!LockDataDirectory()) return;
        if (ContentTrust.Fault is { } keyFault)
        {
            // A key that cannot check anything must not let anything through: nothing is touched, whatever is pressed.
            DamagedDialog(keyFault, () => Start(OnUpdateCompletedHandler));
            return;
        }
        ContentTrust.WarnWhenUnchecked();
        if (!RecoverUnpack(ReadLocalVersion)) ReadLocalVersion();
    }

    /// <summary>The text of the dialog a second shell on the same data directory shows.</summary>
    public const string RunningKey = "GameRunning";
    const string RunningText = "the game is already running";

    /// <summary>Takes the data directory's lock; while another shell holds it, says so, and the button tries again.</summary>
    bool LockDataDirectory()
    {
        try
        {
            if (DataDirectoryLock.TryTake(Util.DataPath)) return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not another shell: the folder cannot be written, which the storage dialog tells.
            DataDirectoryFault = $"the data directory {Util.DataPath} cannot be written: {ex.Message}";
            Log.Error(DataDirectoryFault);
            RetryDialog(() => TextOr(StorageTip, "Error"), () => Start(OnUpdateCompletedHandler));
            return false;
        }
        Log.Error($"{RunningText}: another shell holds {Util.DataPath}{DataDirectoryLock.FileName}");
        RetryDialog(() => lang.getString(RunningKey) is { Length: > 0 } t ? t : RunningText, () => Start(OnUpdateCompletedHandler));
        return false;
    }

    /// <summary>An unpack that an earlier run left half done: a committing one is finished; one whose archive is still
    /// complete is unpacked again (then <paramref name="then"/>); any other is rolled back. True while it resumes.</summary>
    bool RecoverUnpack(Action then)
    {
        var dataDir = Util.DataPath;
        StateFile.DeleteLeftovers(dataDir);
        var journal = UnpackJournal.Read(dataDir);
        if (journal == null) return false;
        var archive = dataDir + journal.Archive;
        try
        {
            if (journal.Committing)
            {
                journal.Finish(versionTextPath);
                Log.Info("finished the unpack of " + journal.Archive + " that an earlier run left");
                return false;
            }
            if (journal.Archive.Length > 0 && File.Exists(archive) && new FileInfo(archive).Length == journal.ArchiveLength)
            {
                Log.Info("resuming the unpack of " + journal.Archive + " that an earlier run left");
                LoadLangFromAppContent(() =>
                {
                    View.Reset();
                    View.text = lang.getString("UpdateTip5");
                    Unpack(archive, dataDir, journal.VersionText, journal.ManifestText, then, failure =>
                    {
                        if (failure is UnpackException { Kind: UnpackException.Kinds.NoSpace } || UnpackException.IsDiskFull(failure))
                            UnpackFailed(failure, archive, then, () => Start(OnUpdateCompletedHandler));
                        else
                        {
                            // The unpack rolled itself back; the archive is fetched again by the usual road.
                            TryDelete(archive);
                            then();
                        }
                    });
                });
                return true;
            }
            Log.Warning("rolled back the unpack of " + journal.Archive + ": its archive is gone or incomplete");
            journal.RollBack();
            if (journal.Archive.Length > 0) TryDelete(archive);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("错误： the unpack an earlier run left cannot be finished: " + ex.Message);
        }
        return false;
    }

    void ReadLocalVersion()
    {
        isExists = File.Exists(versionTextPath);
        if (isExists)
        {
            try { currentVersion = new VersionData(File.ReadAllText(versionTextPath).Trim()); }
            catch (FormatException ex)
            {
                // Unreadable local version: the data directory's content is unknown, so it counts as absent and
                // the packaged content is extracted again.
                Log.Error("错误： " + versionTextPath + ": " + ex.Message);
                isExists = false;
                currentVersion = new VersionData(DefaultVersionText);
            }
        }
        LoadContentVersion();
    }

    void LoadContentVersion()
    {
        loader = new WWWLoader(versionTextAppPath, "", false) { maxBytes = Settings.MaxVersionFileBytes };
        var l = loader;
        l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
        l.Start(() =>
        {
            newVersionText = (l.GetText() ?? "").Trim();
            if (!TryParse(newVersionText, LoadContentVersion, out var content)) return;
            contentVersion = content;
            AppConfig.ClientResourceVersiont = AppConfig.ResourceVersiontSuffix + (isExists ? currentVersion.version : contentVersion.version);
            LoadPackagedManifest(OnCheck);
        }, null, err => BadDataDialog(versionTextAppPath + ": " + Excerpt(err, LogExcerpt), LoadContentVersion));
    }

    /// <summary>The app package's signed manifest, when the build checks content: first-run extraction checks the
    /// packaged archive against it, and it becomes the data directory's manifest. A missing one leaves it empty, which
    /// the extraction refuses.</summary>
    void LoadPackagedManifest(Action then)
    {
        contentManifestText = "";
        var path = Util.AppContentPath() + ContentTrust.StoredManifestName;
        if (Application.Platform == RuntimePlatform.Android)
        {
            // Inside the package, reachable only through a URL.
            loader = new WWWLoader(path, "", false) { maxBytes = Settings.MaxVersionFileBytes };
            var l = loader;
            l.Start(() =>
            {
                contentManifestText = (l.GetText() ?? "") + "\n";
                then();
            }, null, err =>
            {
                var line = "错误： " + path + ": " + Excerpt(err, LogExcerpt);
                if (ContentTrust.Key != null) Log.Error(line);
                else Log.Warning(line);
                then();
            });
            return;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length <= Settings.MaxVersionFileBytes) contentManifestText = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("错误： " + path + ": " + ex.Message); }
        if (ContentTrust.Key == null && contentManifestText.Length > 0 && contentVersion != null)
        {
            // Without a key the manifest only carries digests: one that cannot be read is dropped, not stored.
            try { ContentTrust.ReadUnchecked(contentManifestText, contentVersion.version, path); }
            catch (ContentDamagedException ex)
            {
                Log.Warning("the packaged script module is not checked: " + ex.Message);
                contentManifestText = "";
            }
        }
        then();
    }

    public void OnCheck()
    {
        int cmp = VersionData.Compare(contentVersion!.version, currentVersion.version);
        Action next;
        if (AppConfig.UpdateMode)
        {
            tempVersion = cmp > 0 ? contentVersion.version : currentVersion.version;
            next = LoadVersionFromServer;
        }
        else next = () => CheckExtractResource(OnUpdateCompletedHandler);
        LoadContentLang(cmp > 0, next);
    }

    public void LoadVersionFromServer()
    {
        // A 404 here is the content's answer (no such version file), never a reason to ask another host.
        loader = WWWLoader.FromContentHosts(AppConfig.WebVersion + "?v=" + TimeUtil.GetTime());
        loader.maxBytes = Settings.MaxVersionFileBytes;
        var l = loader;
        l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
        l.Start(() =>
        {
            updateVersionText = l.GetText() ?? "";
            if (!TryParse(updateVersionText, LoadVersionFromServer, out var server)) return;
            if (server.version.Length > Settings.MaxVersionNameLength || !IsPlainName(server.version))
            {
                // The version names local files (the archive, the package) and URLs: a plain, short name only.
                BadDataDialog($"the server version \"{Excerpt(server.version, LogExcerpt)}\" is not a plain name of at most {Settings.MaxVersionNameLength} characters", LoadVersionFromServer);
                return;
            }
            AppConfig.isOpenYK = server.isOpenYK;
            AppConfig.isOpenWX = server.isOpenWX;
            if (!server.Ignore && VersionData.Compare(server.version, tempVersion) > 0)
            {
                updateVersion = server.version + "_" + tempVersion;
                updateVersionPath = updateVersion + ".txt?v=" + TimeUtil.GetTime();
                updateZipPath = updateVersion + ".zip?v=" + TimeUtil.GetTime();
                updateVersionUrl = AppConfig.WebUrl + updateVersionPath;
                updateZipUrl = AppConfig.WebUrl + updateZipPath;
                LoadManifest(server.version, CheckUpdateInstall);
            }
            else CheckExtractResource(OnUpdateCompletedHandler);
        }, null, err =>
        {
            Log.Error("请求：" + l.Host + AppConfig.WebVersion + " \n错误信息: " + Excerpt(err, LogExcerpt) + " (" + l.failure + ")");
            RetryDialog(Tip("UpdateTip1", FailureText(l.failure, l.status)), LoadVersionFromServer);
        });
    }

    /// <summary>Loads and checks the signed manifest of the server version; refused content never gets further. A
    /// build without a content key takes an unsigned one for the module's digest, and goes on without one.</summary>
    void LoadManifest(string version, Action next)
    {
        loader = WWWLoader.FromContentHosts(version + ".manifest?v=" + TimeUtil.GetTime());
        loader.maxBytes = Settings.MaxVersionFileBytes;
        var l = loader;
        l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
        void Again() => LoadManifest(version, next);
        bool signed = ContentTrust.Key != null;
        updateManifest = null;
        updateManifestText = "";
        l.Start(() =>
        {
            var text = l.GetText() ?? "";
            try { updateManifest = signed ? ContentTrust.Read(text + "\n", version, l.filePath) : ContentTrust.ReadUnchecked(text + "\n", version, l.filePath); }
            catch (ContentDamagedException ex)
            {
                if (!signed)
                {
                    Log.Warning("the script module of " + version + " is not checked: " + ex.Message);
                    next();
                    return;
                }
                DamagedDialog(ex.Message, Again);
                return;
            }
            updateManifestText = text + "\n";
            next();
        }, null, err =>
        {
            if (!signed)
            {
                Log.Warning("the script module of " + version + " is not checked: no manifest (" + Excerpt(err, LogExcerpt) + ")");
                next();
                return;
            }
            Log.Error("请求：" + l.filePath + " \n错误信息: " + Excerpt(err, LogExcerpt) + " (" + l.failure + ")");
            if (l.failure == TransferFailure.Status && l.status == 404) DamagedDialog("the content server offers no signed manifest for " + version, Again);
            else RetryDialog(Tip("UpdateTip1", FailureText(l.failure, l.status)), Again);
        });
    }

    /// <summary>The tip text that stands for a failed load, chosen by what happened (the cause itself is logged).</summary>
    string FailureText(TransferFailure failure, int status) => failure switch
    {
        TransferFailure.Timeout => lang.getString("UpdateTip12"),
        TransferFailure.Status when status == 408 => lang.getString("UpdateTip12"),
        TransferFailure.Status when status >= 500 => lang.getString("UpdateTip14"),
        TransferFailure.TooLarge => TextOr(BadDataTip, "UpdateTip14"),
        TransferFailure.Refused => lang.getString("UpdateTip14"),
        TransferFailure.Write => TextOr(StorageTip, "Error"),
        _ => lang.getString("UpdateTip13"),
    };

    /// <summary>Shows that game data is damaged, logs the cause, and repairs with <paramref name="repair"/>.</summary>
    void DamagedDialog(string cause, Action repair)
    {
        Log.Error("game data damaged: " + Excerpt(cause, LogExcerpt));
        RetryDialog(() => lang.getString(DamagedKey), repair);
    }


    public void CheckUpdateInstall()
    {
        loader = WWWLoader.FromContentHosts(updateVersionPath);
        loader.maxBytes = Settings.MaxVersionFileBytes;
        updateVersionUrl = loader.filePath;
        var l = loader;
        l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
        l.Start(() =>
        {
            var text = l.GetText() ?? "";
            var fields = text.Split('|');
            if (fields.Length < 3
                || !long.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var size)
                || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var files)
                || !int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var kind)
                || (kind == 1 && (fields.Length < 5 || !IsWebUrl(fields[3]) || !IsMd5(fields[4]))))
            {
                BadDataDialog($"请求：{l.filePath} \n错误信息: malformed update descriptor \"{Excerpt(text, LogExcerpt)}\"", CheckUpdateInstall);
                return;
            }
            isBigVersion = kind == 1;
            downloadTotalSize = size;
            updateNum = files;
            if (isBigVersion) CheckPackage(fields[3], fields[4]);
            else CheckExtractResource(CheckDownloadZip);
        }, null, err =>
        {
            var line = "请求：" + l.filePath + " \n错误信息: " + Excerpt(err, LogExcerpt);
            if (l.failure == TransferFailure.Status && l.status == 404)
            {
                // No update from this version: the pipeline goes on as without one, and says so.
                Log.Warning(line);
                CheckExtractResource(OnUpdateCompletedHandler);
            }
            else
            {
                Log.Error(line + " (" + l.failure + ")");
                RetryDialog(Tip("UpdateTip1", FailureText(l.failure, l.status)), CheckUpdateInstall);
            }
        });
    }

    public void OutOfMemoryHandler(Action handler) =>
        Game.ShowOKDialog(Tip("OutOfMemory", PackageSize(downloadTotalSize)), handler, lang.getString("RESET"));

    public static string PackageSize(long bytes)
    {
        const long G = 1L << 30, M = 1L << 20, K = 1L << 10;
        long g = bytes / G;
        if (g >= 1) return string.Format("{0:N2}G", g + (float)(bytes % G) / G);
        long m = bytes % G / M;
        if (m >= 1) return string.Format("{0:N2}M", m + (float)(bytes % M) / M);
        long k = bytes % M / K;
        if (k >= 1) return string.Format("{0:N2}K", k + (float)(bytes % K) / K);
        return string.Format("{0:N2}b", bytes % K);
    }

    /// <summary>Hands a failed archive download to the next content host; false when the failure is the owner's to report.</summary>
    Func<WebRequest, bool>? downloadFailover;

    public void Update()
    {
        loader?.Update();
        if (downloadHandler != null && !IsDownloaded) downloadHandler.Update();
        if (www is { IsDone: true } request && (request.IsNetworkError || request.IsHttpError) && downloadHandler is { } handler)
        {
            IsDownloaded = true;
            www = null;
            handler.OnDispose();
            // A range past the end of the file means the partial file is not of this file: the next attempt starts at 0.
            if (request.ResponseCode == 416) TryDelete(handler.savePath + handler.tmp);
            if (handler.RanOutOfMemory)
            {
                Log.Error("out of memory while downloading " + handler.savePath);
                handler.OutOfMemoryHandler?.Invoke();
            }
            else if (handler.WriteError is { } writeError && UnpackException.IsDiskFull(writeError))
            {
                Log.Error("out of disk space while downloading " + handler.savePath + ": " + writeError.Message);
                handler.OutOfMemoryHandler?.Invoke();
            }
            else if (downloadFailover is { } failover && failover(request)) { }
            else if (handler.loadErrorHandler is { } onError) DoExceptionHandler(request, onError);
            request.Dispose();
        }
    }

    public void Release()
    {
        OnUpdateCompletedHandler = null;
        loader = null;
    }

    /// <summary>The one-button dialog whose button, labelled with "RESET", repeats the failed step.</summary>
    void RetryDialog(string message, Action retry) => RetryDialog(() => message, retry);

    /// <summary>A failure before the language step would show empty texts: the packaged table is loaded first.</summary>
    void RetryDialog(Func<string> message, Action retry)
    {
        void Show() => Game.ShowOKDialog(message(), retry, lang.getString("RESET"));
        if (lang.datas.Count == 0) LoadLangFromAppContent(Show);
        else Show();
    }

    /// <summary>At most <paramref name="max"/> characters of an outside text, marked when cut.</summary>
    internal static string Excerpt(string? text, int max)
    {
        text ??= "";
        return text.Length <= max ? text : text[..max] + $"… ({text.Length} characters)";
    }

    /// <summary>The language text of key with its arguments; a text whose placeholders are malformed is shown as it stands.</summary>
    string Tip(string key, params object[] args)
    {
        var format = lang.getString(key);
        try { return string.Format(format, args); }
        catch (FormatException) { return format; }
    }

    /// <summary>Reads a version file; a malformed one is logged and offers a retry of the step that loaded it.</summary>
    bool TryParse(string text, Action retry, out VersionData data)
    {
        try
        {
            data = new VersionData(text);
            return true;
        }
        catch (FormatException ex)
        {
            BadDataDialog(ex.Message + " in \"" + Excerpt(text, LogExcerpt) + "\"", retry);
            data = null!;
            return false;
        }
    }

    /// <summary>The package comes from the web only: a descriptor must not make the download read a local file.</summary>
    static bool IsWebUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    static bool IsPlainName(string s) =>
        s.Length > 0 && s != "." && s != ".." && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_') && !s.Contains("..");

    static int NowSeconds() => (int)(TimeUtil.GetTime() / 1000);
}
