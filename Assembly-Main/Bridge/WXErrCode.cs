/// <summary>The error codes the host reports a failed authorization with.</summary>
public enum WXErrCode
{
    ERR_COMM = -1,
    ERR_USER_CANCEL = -2,
    ERR_SENT_FAILED = -3,
    ERR_AUTH_DENIED = -4,
    ERR_UNSUPPORT = -5,
    ERR_BAN = -6,
}
