/// <summary>The error codes the host reports a failed authorization with.</summary>
public enum WXErrCode
{
    /// <summary>A general error.</summary>
    ERR_COMM = -1,
    /// <summary>The user cancelled.</summary>
    ERR_USER_CANCEL = -2,
    /// <summary>The request could not be sent.</summary>
    ERR_SENT_FAILED = -3,
    /// <summary>The user denied the authorization.</summary>
    ERR_AUTH_DENIED = -4,
    /// <summary>The chat app does not support the request.</summary>
    ERR_UNSUPPORT = -5,
    /// <summary>The application is banned from the request.</summary>
    ERR_BAN = -6,
}
