/*
 * Turns each text message from the platform into one call of the SDK handler or one event. A text
 * starting with ":::" is a payment shortcut and goes straight to the event manager; other text
 * must be a JSON object, whose callbackType picks an entry of a table built on first use, with
 * code and data as its arguments. Malformed messages and unknown types are dropped without an
 * exception.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using kesto.manager;
using Kesto.Engine;

/// <summary>Receives the platform's callback messages (on the scene object of this name, which survives scene changes)
/// and hands each to the SDK callback handler or to the event manager.</summary>
public partial class PlatformCallBackMessage : MonoBehaviour
{
    static Dictionary<string, Action<int, JsonElement?>>? dispatch;

    /// <summary>
    /// Messages are addressed to the scene object by name, so it has to outlive the scene it was
    /// created in.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    public void OnPlatformSdkCallback(string? jsonstr)
    {
        Log.Info("PlatformCallBackMessage - OnPlatformSdkCallback message: jsonstr=" + (jsonstr == null ? "" : Redacted(jsonstr)));
        if (jsonstr == null) return;
        if (jsonstr.StartsWith(":::", StringComparison.Ordinal))
        {
            // Every ":::" is removed, not just the leading one, and parts after the second are
            // ignored: ":::A1&0" dispatches "A1" and "0", ":::A1" dispatches "A1" and "".
            var pieces = jsonstr.Replace(":::", "").Split('&');
            EventManager.Instance.DispatchEvent("__pay_callback", pieces[0], pieces.Length > 1 ? pieces[1] : "");
            return;
        }

        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(jsonstr);
            // The clone is needed because the document is disposed at the end of this block, while
            // data is still read by the handlers later.
            root = doc.RootElement.Clone();
        }
        catch (JsonException) { return; }
        if (root.ValueKind != JsonValueKind.Object) return;

        var type = root.TryGetProperty("callbackType", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
        // Stays -1 only when the message has no code member. A code may be a number or a string,
        // so 5 and "5" both give 5; a null code reads as empty text and drops the message.
        int code = -1;
        if (root.TryGetProperty("code", out var c)
            && !int.TryParse(JsonText.Of(c), NumberStyles.Integer, CultureInfo.InvariantCulture, out code))
            return; // a code that is not a decimal integer cannot be converted
        // A missing data member gives none, but an explicit JSON null gives an element of kind
        // Null, which handlers testing for JsonElement let through.
        JsonElement? data = root.TryGetProperty("data", out var d) ? d : null;

        dispatch ??= Table();
        if (dispatch.TryGetValue(type, out var handle)) handle(code, data);
    }

    static Dictionary<string, Action<int, JsonElement?>> Table()
    {
        // The handler is looked up at each call, so the cached table follows a later change of
        // SdkAPIManager.handler.
        static ISdkCallback H() => SdkAPIManager.handler;
        return new(StringComparer.Ordinal)
        {
            [PlatformCallBackType.InitSDK] = (code, data) => H().OnInitCallBack(code, JsonText.Of(data)),
            [PlatformCallBackType.Login] = (code, data) => H().OnLoginCallBack(code, data),
            [PlatformCallBackType.Pay] = (code, data) => H().OnPayCallBack(code, data),
            [PlatformCallBackType.Logout] = (code, data) => H().OnLogoutCallBack(code, JsonText.Of(data)),
            [PlatformCallBackType.SubmitExtData] = (_, _) => { },
            [PlatformCallBackType.SwitchAccount] = (code, data) => H().OnSwitchCallBack(code, JsonText.Of(data)),
            [PlatformCallBackType.FloatMenu] = (_, _) => { },
            [PlatformCallBackType.Invoke] = (code, data) => H().OnNotifyStartCallBack(code, data),
            [PlatformCallBackType.ExitSDK] = (code, data) => H().OnExitCallBack(code, JsonText.Of(data)),
            [PlatformCallBackType.Share] = (code, data) => H().OnShareCallBack(code, data),
            [PlatformCallBackType.Speech] = (code, data) => EventManager.Instance.DispatchEvent("__Speech", code, JsonText.Of(data)),
        };
    }

    /// <summary>The message with the values of its "token" members hidden: login tokens never reach the log.</summary>
    static string Redacted(string text) => TokenValue().Replace(text, "$1\"***\"");

    /// <summary>
    /// Group 1 keeps the member name and colon; the value part steps over backslash pairs, so an
    /// escaped quotation mark inside a token does not end the match early.
    /// </summary>
    [GeneratedRegex("(\"token\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant)]
    private static partial Regex TokenValue();
}
