/// <summary>The role data the scripts fill before a payment or a report.</summary>
public class TovanSDKUserInfo
{
    public string? userid;
    public string? nickname;
    public string? serverId;
    public string? serverName;
    public string? lv;
    public string? vipLv;
    public string? guildName;
}
