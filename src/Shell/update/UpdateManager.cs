using System.Globalization;
using Kesto.Engine;
using kesto.loader;
using kesto.view;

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

    static GameManager Game => GameManager.GetInstance();
    static LoadingView View => Game.loadingView;

    public UpdateManager() { }

    public void Start(Action? handler)
    {
        OnUpdateCompletedHandler = handler;
        if (!DataDirectoryWritable(() => Start(OnUpdateCompletedHandler))) return;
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
        loader = new WWWLoader(versionTextAppPath, "", false);
        var l = loader;
        l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
        l.Start(() =>
        {
            newVersionText = (l.GetText() ?? "").Trim();
            if (!TryParse(newVersionText, LoadContentVersion, out var content)) return;
            contentVersion = content;
            AppConfig.ClientResourceVersiont = AppConfig.ResourceVersiontSuffix + (isExists ? currentVersion.version : contentVersion.version);
            OnCheck();
        }, null, err => BadDataDialog(versionTextAppPath + ": " + err, LoadContentVersion));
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
        loader = new WWWLoader(AppConfig.WebUrl + AppConfig.WebVersion + "?v=" + TimeUtil.GetTime(), "", false);
        var l = loader;
        l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
        l.Start(() =>
        {
            updateVersionText = l.GetText() ?? "";
            if (!TryParse(updateVersionText, LoadVersionFromServer, out var server)) return;
            if (!IsPlainName(server.version))
            {
                // The version names local files (the archive, the package): it must not reach outside the data directory.
                BadDataDialog($"the server version \"{server.version}\" is not a plain name", LoadVersionFromServer);
                return;
            }
            AppConfig.isOpenYK = server.isOpenYK;
            AppConfig.isOpenWX = server.isOpenWX;
            if (!server.Ignore && VersionData.Compare(server.version, tempVersion) > 0)
            {
                updateVersion = server.version + "_" + tempVersion;
                updateVersionUrl = AppConfig.WebUrl + updateVersion + ".txt?v=" + TimeUtil.GetTime();
                updateZipUrl = AppConfig.WebUrl + updateVersion + ".zip?v=" + TimeUtil.GetTime();
                CheckUpdateInstall();
            }
            else CheckExtractResource(OnUpdateCompletedHandler);
        }, null, err =>
        {
            Log.Error("请求：" + AppConfig.WebUrl + AppConfig.WebVersion + " \n错误信息: " + err);
            if (err.Contains("Cannot resolve destination host")) err = lang.getString("UpdateTip13");
            if (err.ToLowerInvariant().Contains("timeout")) err = lang.getString("UpdateTip12");
            RetryDialog(Tip("UpdateTip1", TransferCause(err)), LoadVersionFromServer);
        });
    }

    public void CheckUpdateInstall()
    {
        loader = new WWWLoader(updateVersionUrl, "", false);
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
                || (kind == 1 && (fields.Length < 5 || !IsWebUrl(fields[3]))))
            {
                BadDataDialog($"请求：{updateVersionUrl} \n错误信息: malformed update descriptor \"{text}\"", CheckUpdateInstall);
                return;
            }
            isBigVersion = kind == 1;
            downloadTotalSize = size;
            updateNum = files;
            if (isBigVersion) CheckPackage(fields[3], fields[4]);
            else CheckExtractResource(CheckDownloadZip);
        }, null, err =>
        {
            Log.Error("请求：" + updateVersionUrl + " \n错误信息: " + err);
            if (err.Contains("404")) CheckExtractResource(OnUpdateCompletedHandler);
            else RetryDialog(Tip("UpdateTip1", TransferCause(err)), CheckUpdateInstall);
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

    public void Update()
    {
        loader?.Update();
        if (downloadHandler != null && !IsDownloaded) downloadHandler.Update();
        if (www is { IsDone: true } request && (request.IsNetworkError || request.IsHttpError) && downloadHandler?.loadErrorHandler is { } onError)
        {
            IsDownloaded = true;
            downloadHandler.OnDispose();
            // A range past the end of the file means the partial file is not of this file: the next attempt starts at 0.
            if (request.ResponseCode == 416) TryDelete(downloadHandler.savePath + downloadHandler.tmp);
            DoExceptionHandler(request, onError);
            www = null;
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
            BadDataDialog(ex.Message, retry);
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
