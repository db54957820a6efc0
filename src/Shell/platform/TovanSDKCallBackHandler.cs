/*
 * Checks the code and data of each SDK result, then updates AppConfig or invokes the matching
 * script callback. PlatformCallBackMessage calls it through SdkAPIManager.handler. Data arrives as
 * a boxed JsonElement or null, and the methods that need it return early when it is missing. There
 * is one shared instance, whose callbacks are cleared when the world resets.
 */
using System.Globalization;
using System.Text.Json;
using kesto;
using Kesto.Engine;

/// <summary>Turns the SDK's results into calls of the callbacks the scripts set; a callback that is not set is skipped.</summary>
public class TovanSDKCallBackHandler : ISdkCallback
{
    static TovanSDKCallBackHandler? _instance;

    public Action<int, string, string, string>? doLoginCallback;
    public Action<bool>? doExitCallback;
    public Action<bool>? doLogoutCallback;
    public Action<string>? doShowError;
    public Action<string>? doNotifyStartCallback;
    public Action<string, int>? doPaidCallback;
    public Action<int>? doShareCallback;

    /// <summary>
    /// Clears the callbacks but keeps the instance, so references already held to it stay valid.
    /// </summary>
    static TovanSDKCallBackHandler() => World.ResetHandlers += () => _instance?.ClearCallbacks();

    TovanSDKCallBackHandler() { }

    public static TovanSDKCallBackHandler Instance() => _instance ??= new TovanSDKCallBackHandler();

    void ClearCallbacks()
    {
        doLoginCallback = null; doExitCallback = null; doLogoutCallback = null; doShowError = null;
        doNotifyStartCallback = null; doPaidCallback = null; doShareCallback = null;
    }

    /// <summary>
    /// Success with no text marks the shell initialised, as the desktop's message
    /// {"callbackType":"InitSDK","code":5} does; success with a text shows that text instead.
    /// </summary>
    public void OnInitCallBack(int code, string msg)
    {
        if (code != PlatformStatusCode.INIT_SUCCESS) return;
        if (string.IsNullOrEmpty(msg)) AppConfig.IsInit = true;
        else doShowError?.Invoke(msg);
    }

    public void OnLoginCallBack(int code, object? msg)
    {
        if (msg is not JsonElement data) return;
        if (code != PlatformStatusCode.LOGIN_SUCCESS) { doShowError?.Invoke(JsonText.Of(data)); return; }
        var uid = JsonText.StringMember(data, "uid");
        var token = JsonText.StringMember(data, "token");
        // Read with Of rather than StringMember so that a flag or number survives: true becomes
        // "True", 1 becomes "1", and a missing member "".
        var adult = JsonText.Of(JsonText.Member(data, "adult"));
        doLoginCallback?.Invoke(AppConfig.ChannelID, uid, adult, token);
    }

    public void OnSwitchCallBack(int code, object? msg) { }

    /// <summary>
    /// The second callback argument is 1 for success and 3 for anything else. On failure the error
    /// text is the member named data inside the message's data, so {"orderId":"A1","data":"no"}
    /// with code 102 gives ("A1", 3) and then shows "no".
    /// </summary>
    public void OnPayCallBack(int code, object? msg)
    {
        if (msg is not JsonElement data) return;
        var orderId = JsonText.StringMember(data, "orderId");
        if (code == PlatformStatusCode.PAYMENT_SUCCESS) { doPaidCallback?.Invoke(orderId, 1); return; }
        doPaidCallback?.Invoke(orderId, 3);
        doShowError?.Invoke(JsonText.StringMember(data, "data"));
    }

    /// <summary>
    /// Reports true whatever the code or message.
    /// </summary>
    public void OnLogoutCallBack(int code, string msg) => doLogoutCallback?.Invoke(true);

    public void OnExitCallBack(int code, string msg)
    {
        if (code != 0) AppConfig.IsOpened = false;
    }

    public void OnNotifyStartCallBack(int code, object? msg)
    {
        if (doNotifyStartCallback == null) return;
        var room = JsonText.Member(msg, "roomid");
        // A missing, null or empty roomid starts nothing; a numeric one is passed on as its
        // digits.
        if (room == null) return;
        var text = JsonText.Of(room);
        if (text.Length > 0) doNotifyStartCallback(text);
    }

    /// <summary>
    /// A nonzero code reports 0. With code 0 the data itself is the result, as a number or numeric
    /// string, and data that is not an integer reports nothing.
    /// </summary>
    public void OnShareCallBack(int code, object? msg)
    {
        if (code != 0) { doShareCallback?.Invoke(0); return; }
        if (msg is not JsonElement data) return;
        if (int.TryParse(JsonText.Of(data), NumberStyles.Integer, CultureInfo.InvariantCulture, out int result))
            doShareCallback?.Invoke(result);
    }
}
