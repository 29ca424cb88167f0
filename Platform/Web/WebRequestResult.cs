namespace Platform;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer, or the transfer broke off: refused, reset, timed out, aborted, missing file.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; the body is still readable.</summary>
    ProtocolError,
}
