/// <summary>The game SDK calls, sent as static calls of the SDK's Java class; payments and role data travel as one
/// JSON text.</summary>
public class TovanSdk : IGameSdkAPI
{
    /// <summary>
    /// Shares its name with the SDKTool field that the constructor copies it into.
    /// </summary>
    public const string SDK_JAVA_CLASS = "com.bramble.sdk.TovanSDK";

    /// <summary>Set by the scripts: the amount held of a currency type, as a number text.</summary>
    public Func<int, string>? GetCurrencyValue;

    /// <summary>
    /// Must run before the first SDKTool call, because that call binds the Java class and a name
    /// set later has no effect while the binding lasts.
    /// </summary>
    public TovanSdk() => SDKTool.SDK_JAVA_CLASS = SDK_JAVA_CLASS;

    /// <summary>
    /// Not part of IGameSdkAPI, so a caller needs a TovanSdk reference to reach it.
    /// </summary>
    public void InitSDK() => SDKTool.CallSdkApi("initsdk");

    /// <summary>
    /// Returns no result; login results are handled when a "Login" message reaches OnLoginCallBack.
    /// </summary>
    public void Login() => SDKTool.CallSdkApi("login");

    public void SwitchAccount() { }

    /// <summary>
    /// Builds the order as one JSON object and passes its text to the Java method "pay". A null
    /// userInfo throws before anything is sent. Optional texts are left out when empty, while
    /// orderId, extInfo and guildName are written every time.
    /// </summary>
    public void Pay(string orderId, string productId, string productName, string productDesc, int amount, int num, string customInfo, TovanSDKUserInfo userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        // Members are written in the order of these calls. The price uses integer division, so an
        // amount of 600 gives "6" and 648 also gives "6"; it travels as a string, whereas num is a
        // bare number. LeaveCoin asks GetCurrencyValue for type 2 and writes 0 when no function is
        // set or it returns null.
        var json = new JsonMembers()
            .String("orderId", orderId)
            .LeaveCoin(GetCurrencyValue)
            .String("price", (amount / 100).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Number("num", num)
            .StringIfAny("productId", productId)
            .StringIfAny("productName", productName)
            .StringIfAny("productDesc", productDesc)
            .String("extInfo", customInfo)
            .Role(userInfo)
            .StringIfAny("vipLevel", userInfo.vipLv)
            .String("guildName", GuildName(userInfo))
            .String("coinType", "RMB")
            .String("rate", "10");
        SDKTool.CallSdkApi("pay", json.ToString());
    }

    public void Logout() => SDKTool.CallSdkApi("logout");

    public void Exit() => SDKTool.CallSdkApi("exitSDK");

    public void Share(int ty, string title, string str, string url, string img) => SDKTool.CallSdkApi("share", ty, title, str, url, img);

    /// <summary>
    /// Sends nothing; the "SubmitExtData" Java method is reached through the four role events
    /// below.
    /// </summary>
    public void SubmitExtData(TovanSDKUserInfo userInfo, string roleCTime) { }

    /// <summary>
    /// The dataType number and eventName must stay paired: 1 enterGame, 2 createRole, 3 upgrade, 4
    /// exitGame.
    /// </summary>
    public void CreateRoleExtendData(TovanSDKUserInfo userInfo, string roleCTime) => SDKTool.CallSdkApi("SubmitExtData", MakeData(2, "createRole", userInfo, roleCTime));

    public void LevelUpExtendData(TovanSDKUserInfo userInfo, string roleCTime) => SDKTool.CallSdkApi("SubmitExtData", MakeData(3, "upgrade", userInfo, roleCTime));

    public void EnterGame(TovanSDKUserInfo userInfo, string roleCTime) => SDKTool.CallSdkApi("SubmitExtData", MakeData(1, "enterGame", userInfo, roleCTime));

    public void ExitGame(TovanSDKUserInfo userInfo, string roleCTime) => SDKTool.CallSdkApi("SubmitExtData", MakeData(4, "exitGame", userInfo, roleCTime));

    public void PaySucessInfoUpData(int money, string uid, string ordeId) { }

    /// <summary>
    /// Builds the report shared by the four role events. With type 3, "upgrade", userid "7", no
    /// other texts and no currency function it gives {"dataType":3, "eventName":"upgrade",
    /// "roleId":"7", "guildName":"无", "leaveCoin": 0}.
    /// </summary>
    string MakeData(int type, string eventName, TovanSDKUserInfo userInfo, string roleCTime)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        return new JsonMembers()
            .Number("dataType", type)
            .String("eventName", eventName)
            .Role(userInfo)
            .StringIfAny("roleCTime", roleCTime)
            .StringIfAny("vipLevel", userInfo.vipLv)
            .String("guildName", GuildName(userInfo))
            .LeaveCoin(GetCurrencyValue)
            .ToString();
    }

    /// <summary>
    /// Null and empty both become "无", so the guildName member never goes out blank.
    /// </summary>
    static string GuildName(TovanSDKUserInfo userInfo) => string.IsNullOrEmpty(userInfo.guildName) ? "无" : userInfo.guildName;
}
