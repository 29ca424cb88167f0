using Platform;

/// <summary>The one success test for finished web requests of the launcher.</summary>
internal static class WebRequestCheck
{
    /// <summary>Done and successful; anything else is logged through the debug log with the failed address, its credentials masked.</summary>
    public static bool IsSuccess(WebRequest? req)
    {
        if (req is { IsDone: true, Result: WebRequestResult.Success }) return true;
        DebugLog.LogWarning("Request Failed: {0}, url: {1}",
            LogRedaction.Redact(req?.Error ?? (req is null ? "no request" : "not finished")), LogRedaction.Redact(req?.Url));
        return false;
    }
}
