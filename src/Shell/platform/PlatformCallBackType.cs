/// <summary>The names of the callback types in the SDK's callback messages.</summary>
public static class PlatformCallBackType
{
    /// <summary>
    /// These values are compared with callbackType by ordinal match, so case matters.
    /// </summary>
    public const string InitSDK = "InitSDK";
    public const string Login = "Login";
    /// <summary>
    /// Accepted by the dispatch table but ignored, as is FloatMenu.
    /// </summary>
    public const string SubmitExtData = "SubmitExtData";
    public const string SwitchAccount = "SwitchAccount";
    public const string FloatMenu = "FloatMenu";
    public const string Pay = "Pay";
    public const string Logout = "Logout";
    public const string ExitSDK = "ExitSDK";
    /// <summary>
    /// The text differs from the constant's name: messages must say "NotifyStart".
    /// </summary>
    public const string Invoke = "NotifyStart";
    public const string Share = "Share";
    public const string Speech = "Speech";
}
