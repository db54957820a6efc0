/// <summary>
/// Adds a token to BaseSdkInfo, set at construction and still writable afterwards.
/// </summary>
public class TovanSDKInfo : BaseSdkInfo
{
    public string token;

    public TovanSDKInfo(string token) => this.token = token;
}
