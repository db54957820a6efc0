/// <summary>SDK information the scripts hand to <see cref="SDKTool.info"/>.</summary>
public class BaseSdkInfo
{
    public bool isSdkDebug;
}
