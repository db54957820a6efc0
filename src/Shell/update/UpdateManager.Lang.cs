using kesto.loader;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>Loading the language table: from the data directory when it is at least as new as the package, else
/// from the package.</summary>
public partial class UpdateManager
{
    public void LoadContentLang(bool fromAppContent, Action handler)
    {
        if (fromAppContent)
        {
            LoadLangFromAppContent(handler);
            return;
        }
        var dir = Util.DataPath;
        var preferred = dir + DefaultConfig.defaultLang + (DefaultConfig.lang.Length > 0 ? "_" + DefaultConfig.lang : "") + DefaultConfig.LangExtensionName;
        var fallback = dir + DefaultConfig.defaultLang + DefaultConfig.LangExtensionName;
        string file;
        if (Directory.Exists(dir) && File.Exists(preferred)) file = preferred;
        else if (Directory.Exists(dir) && File.Exists(fallback)) file = fallback;
        else
        {
            LoadLangFromAppContent(handler);
            return;
        }
        lang.LoadData(File.ReadAllText(file));
        handler();
    }

    public void LoadLangFromAppContent(Action handler)
    {
        var file = Util.AppContentPath() + DefaultConfig.defaultLang + DefaultConfig.LangExtensionName;
        // A package may carry the table in the player's language beside the default one, which is in the built-in
        // language; only another language is looked for.
        var preferred = DefaultConfig.lang.Length > 0 && DefaultConfig.lang != DefaultConfig.BuiltInLang
            ? Util.AppContentPath() + DefaultConfig.defaultLang + "_" + DefaultConfig.lang + DefaultConfig.LangExtensionName : null;
        if (Application.Platform == RuntimePlatform.Android)
        {
            LoadLangByUrl(preferred ?? file, preferred != null ? file : null, handler);
            return;
        }
        if (preferred != null && File.Exists(preferred)) file = preferred;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No table means every text would be empty: say so in the log and go on, so failures still get dialogs.
            Log.Error("加载语言包错误： " + ex.Message);
            handler();
            return;
        }
        lang.LoadData(text);
        handler();
    }

    // On Android the package is read by URL: the player's language is tried first, the default table if it is not there.
    void LoadLangByUrl(string file, string? fallback, Action handler)
    {
        loader = new WWWLoader(file, "", false);
        var l = loader;
        l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
        l.Start(() =>
        {
            lang.LoadData((l.GetText() ?? "").Trim());
            handler();
        }, null, err =>
        {
            if (fallback != null) LoadLangByUrl(fallback, null, handler);
            else Log.Error("加载语言包错误： " + err);
        });
    }
}
