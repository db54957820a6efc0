/// <summary>Receives the game SDK's results. A message's data reaches the object-typed operations as its JSON value
/// (a System.Text.Json.JsonElement), or none when the message has no data.</summary>
public interface ISdkCallback
{
    void OnInitCallBack(int code, string msg);
    void OnLoginCallBack(int code, object? msg);
    void OnSwitchCallBack(int code, object? msg);
    void OnPayCallBack(int code, object? msg);
    void OnLogoutCallBack(int code, string msg);
    void OnExitCallBack(int code, string msg);
    void OnNotifyStartCallBack(int code, object? msg);
    void OnShareCallBack(int code, object? msg);
}
