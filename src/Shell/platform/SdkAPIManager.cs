using Kesto.Engine;

/// <summary>Where the scripts find the game SDK and its callback handler.</summary>
public static class SdkAPIManager
{
    public static IGameSdkAPI instance = new TovanSdk();
    public static ISdkCallback handler = TovanSDKCallBackHandler.Instance();

    static SdkAPIManager() => World.ResetHandlers += () =>
    {
        if (instance is TovanSdk sdk) sdk.GetCurrencyValue = null;
        handler = TovanSDKCallBackHandler.Instance();
    };
}
