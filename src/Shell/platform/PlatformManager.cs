using Kesto.Engine;

namespace kesto.manager;

/// <summary>Holds the platform services in use and calls the Android activity for the device operations the scripts
/// ask for (media scan, payment, data reports, restart, permissions, speech recording).</summary>
public class PlatformManager
{
    static IPlatformManager? _instance;

    static PlatformManager() => World.ResetHandlers += () => _instance = null;

    /// <summary>The implementation for the running platform, created and initialised on the first call: Android (when
    /// the Java bridge is present), iOS, or the desktop; none on any other platform.</summary>
    public static IPlatformManager? GetInstance()
    {
        if (_instance != null) return _instance;
        switch (Application.Platform)
        {
            case RuntimePlatform.Android:
                if (!JavaBridge.IsAvailable) return null;
                _instance = AndroidManager.GetInstance();
                _instance.Init();
                break;
            case RuntimePlatform.IPhonePlayer:
                _instance = IOSManager.GetInstance();
                break;
            case RuntimePlatform.Other:
                return null;
            default:
                _instance = DesktopManager.GetInstance();
                _instance.Init();
                break;
        }
        return _instance;
    }

    /// <summary>Sets the implementation in use (none lets the next <see cref="GetInstance"/> choose again).</summary>
    public static void SetInstance(IPlatformManager? manager) => _instance = manager;

    static IPlatformManager Stored() =>
        GetInstance() ?? throw new InvalidOperationException($"There are no platform services on {Application.Platform}.");

    public static long GetFreeDiskSpace() => Stored().GetFreeDiskSpace();

    public void OnHideSplash() => Stored().OnHideSplash();
    public void Install(string fileName) => Stored().Install(fileName);
    public string DowloadPath(string fileName) => Stored().DowloadPath(fileName);
    public bool CopyAssets(string dir, string name) => Stored().CopyAssets(dir, name);

    public static void ScanFile(string filepath) => AndroidActivity.Call("scanFile", filepath);

    public static void Pay(int payType, string orderId, string orderInfo) => AndroidActivity.Call("Pay", payType, orderId, orderInfo);

    public static void RecordDataUp(int uptype, string serverid, string useid, string playerid, string playerlevel, string rmb,
        string paytype, string ordernumber, string ipadress) =>
        AndroidActivity.Call("UpReportedData", uptype, serverid, useid, playerid, playerlevel, rmb, paytype, ordernumber, ipadress);

    public static void PayRecordDataUp(string serverid, string useid, string playerid, string playerlevel, string rmb, int paytype,
        string ordernumber, string ipadress) =>
        AndroidActivity.Call("PayReportedData", serverid, useid, playerid, playerlevel, rmb, paytype, ordernumber, ipadress);

    public static void DoRestart() => AndroidActivity.Call("DoRestart");
    public static void CheckPermissions() => AndroidActivity.Call("checkPermissions");
    public static void DoSpeech(string name, string suffix) => AndroidActivity.Call("startSpeech", name, suffix);
    public static void StopSpeech() => AndroidActivity.Call("stopSpeech");
    public static void CancelSpeech() => AndroidActivity.Call("cancelSpeech");
    public static void SetSpeechTime(int time) => AndroidActivity.Call("setTime", time);

    // Hooks the scripts may call; this shell reports none of these anywhere.
    public static void Login(string uid) { }
    public static void Register(string uid) { }
    public static void RoleLogin(string uid, string cid, string name) { }
    public static void RoleRegister(string uid, string cid, string name) { }
    public static void LevelUp(int level, int score) { }
    public static void PayResult(string orderId, string id, string name, int price, bool success, string unit) { }
    public static void SetUserId(string id) { }
    public static void TrackEvent(string eventName) { }
    public static void TrackRichEvent(string eventName, Dictionary<string, string> eventValues) { }
}
