/// <summary>The status codes of the SDK's callback messages.</summary>
public static class PlatformStatusCode
{
    /// <summary>
    /// Equals the code the dispatcher passes on when a message carries none.
    /// </summary>
    public const int UNKNOW_ERROR = -1;
    public const int LOGIN_SUCCESS = 0;
    public const int LOGIN_CANCEL = 1;
    public const int LOGIN_FAILURE = 2;
    public const int LOGIN_EXECUTING = 3;
    /// <summary>
    /// The one code OnInitCallBack acts on.
    /// </summary>
    public const int INIT_SUCCESS = 5;
    public const int INIT_FAILURE = 6;
    public const int LOGOUT_SUCCESS = 10;
    public const int LOGOUT_FAILURE = 11;
    public const int SWITCH_SUCCESS = 20;
    public const int SWITCH_FAILURE = 21;
    /// <summary>
    /// OnPayCallBack reports this as 1 and every other code, cancel included, as 3.
    /// </summary>
    public const int PAYMENT_SUCCESS = 100;
    public const int PAYMENT_CANCEL = 101;
    public const int PAYMENT_FAILURE = 102;
    public const int PAYMENT_EXECUTING = 103;
}
