/// <summary>The game SDK's account, payment and data-report calls, as the scripts make them.</summary>
public interface IGameSdkAPI
{
    void Login();
    void SwitchAccount();
    /// <summary>
    /// The TovanSdk implementation throws on a null userInfo and sends amount divided by 100 as the
    /// price.
    /// </summary>
    void Pay(string orderId, string productId, string productName, string productDesc, int amount, int num, string customInfo, TovanSDKUserInfo userInfo);
    void Logout();
    void Exit();
    void Share(int ty, string title, string str, string url, string img);
    /// <summary>
    /// Does nothing in TovanSdk; the four role calls below are the ones that send a report there.
    /// </summary>
    void SubmitExtData(TovanSDKUserInfo userInfo, string roleCTime);
    void CreateRoleExtendData(TovanSDKUserInfo userInfo, string roleCTime);
    void LevelUpExtendData(TovanSDKUserInfo userInfo, string roleCTime);
    void EnterGame(TovanSDKUserInfo userInfo, string roleCTime);
    /// <summary>
    /// An empty roleCTime is left out of the report TovanSdk builds.
    /// </summary>
    void ExitGame(TovanSDKUserInfo userInfo, string roleCTime);
    void PaySucessInfoUpData(int money, string uid, string ordeId);
}
