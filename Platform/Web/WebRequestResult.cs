namespace Platform;

/// <summary>The outcome of a web request.</summary>
public enum WebRequestResult
{
    /// <summary>The request has not finished yet.</summary>
    InProgress,
    /// <summary>The server answered with a status below 400 and the whole body arrived.</summary>
    Success,

    /// <summary>No answer, or the transfer broke off: refused, reset, timed out, aborted, missing file.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; the body is still readable.</summary>
    ProtocolError,
}
