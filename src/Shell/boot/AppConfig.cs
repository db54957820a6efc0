using System.Diagnostics.CodeAnalysis;
using kesto.manager;
using Kesto.Engine;

namespace kesto;

/// <summary>The build's and the channel's settings: initial values here, overwritten once at boot from the
/// platform package's settings by <see cref="SetConfig"/>.</summary>
public class AppConfig : DefaultConfig
{
    public const int CodeVersion = 1;
    public const string HotFixProjectName = "";
    public const string HotFixProjectDLL = "hoject.obj";
    public const string HotFixProjectPDB = "HotFix_Project.pdb";
    /// <summary>Deciphers the script module. A build setting (never a literal here), so it is read-only rather than
    /// a compile-time constant.</summary>
    public static readonly string Key = BuildSettings.Current.ScriptKey;
    public const string ResourcePath = "";
    public const string ResouorceDir = "";

    public static bool IsOpened;
    public static int GameID;
    public static int ChannelID;
    /// <summary>The resource base in use: the last content host that answered (the first of <see cref="WebUrls"/> at
    /// the start).</summary>
    public static string WebUrl;
    /// <summary>Every content host's resource base, in the order they are tried (kesto.manager.ContentHosts).</summary>
    public static IReadOnlyList<string> WebUrls;
    public static string WebVersion;
    public static bool UpdateMode;
    public static bool isOpenYK;
    public static bool isOpenWX;
    public static string? HttpServerIp;
    public static int HttpServerPort;
    public static string ResourceVersiontSuffix;
    public static string ClientResourceVersiont;
    public static bool IsInit;
    public static bool needCheckNetwork;
    public static bool IsUseApplePay;

    static AppConfig()
    {
        Defaults();
        // Static fields outlive a reset of the world, so they are put back by this handler.
        World.ResetHandlers += Defaults;
    }

    [MemberNotNull(nameof(WebUrl), nameof(WebUrls), nameof(WebVersion), nameof(ResourceVersiontSuffix), nameof(ClientResourceVersiont))]
    static void Defaults()
    {
        IsOpened = false;
        GameID = 1;
        ChannelID = 1;
        WebUrls = BuildSettings.Current.ResourceRoots.Select(root => string.Format("{0}{1}/{2}/pc/", root, GameID, ChannelID)).ToArray();
        WebUrl = WebUrls[0];
        WebVersion = "version.txt";
        UpdateMode = true;
        isOpenYK = false;
        isOpenWX = false;
        HttpServerIp = BuildSettings.Current.GameServerAddress;
        HttpServerPort = 50005;
        ResourceVersiontSuffix = "Res v ";
        ClientResourceVersiont = "";
        IsInit = false;
        needCheckNetwork = true;
        IsUseApplePay = true;
    }

    /// <summary>Reads the platform package's settings. Off mobile platforms, or without platform services, every
    /// value keeps its initial value.</summary>
    public static void SetConfig()
    {
        if (!Application.IsMobilePlatform) return;
        var pm = PlatformManager.GetInstance();
        if (pm == null) return;
        pm.Init();

        bool larkspire = pm.GetParam<int>("Larkspire_Flag") == 1;
        GameID = pm.GetParam<int>(larkspire ? "Larkspire_GAME_ID" : "GAME_ID");
        ChannelID = pm.GetParam<int>(larkspire ? "Larkspire_CHANNEL_ID" : "CHANNEL_ID");
        UpdateMode = pm.GetParam<int>("UPDATE_MODEL") == 1;
        DebugMode = pm.GetParam<int>("DEBUG_MODEL") == 1;
        WebUrl = string.Format("{0}/{1}/{2}/", pm.GetParam<string>("WEB_URL"), GameID, ChannelID);
        var ver = pm.GetParam<string>("Lark_Ver");
        WebVersion = string.IsNullOrEmpty(ver) ? "version.txt" : ver + ".txt";
        WebUrl += Application.Platform switch
        {
            RuntimePlatform.Android => "android/",
            RuntimePlatform.IPhonePlayer => "ios/",
            _ => "pc/",
        };
        WebUrls = [WebUrl];
        HttpServerIp = pm.GetParam<string>("HttpServerIp");
        HttpServerPort = pm.GetParam<int>("HttpServerPort");
    }
}
