using Platform;

/// <summary>
/// Asks every mirror for the same file at once; the first answer that the judge accepts wins.
/// Each <see cref="Start"/> begins a new batch and gives up the one before, so an answer of
/// an earlier batch (a mirror still busy when a retry began) is neither taken nor counted.
/// Every finished request is released, late ones included.
/// </summary>
internal sealed class MirrorRace
{
    private readonly HashSet<WebRequest> _batch = [];
    private readonly Func<string, string?> _rejectReason;

    /// <param name="rejectReason">Why a body that arrived is not the file asked for, or null when it is.</param>
    public MirrorRace(Func<string, string?> rejectReason) => _rejectReason = rejectReason;

    /// <summary>
    /// Gives up the batch in flight and sends one GET per address within <paramref name="limits"/>,
    /// each completing through <paramref name="onComplete"/>. Returns how many could not be sent;
    /// they count as failed at once, so that the wait for the batch always ends.
    /// </summary>
    public int Start(IEnumerable<string> addresses, RequestLimits limits, Action<AsyncOperation> onComplete)
    {
        foreach (var earlier in _batch) earlier.Abort();
        _batch.Clear();
        var unsent = 0;
        foreach (var address in addresses)
        {
            WebRequest? request = null;
            try
            {
                request = WebRequest.Get(address);
                limits.ApplyTo(request);
                var operation = request.SendWebRequest();
                _batch.Add(request);
                operation.Completed += onComplete;
            }
            catch (Exception e)
            {
                Log.Error("OMRK =====> SvrConfigUrl Exception: " + e.Message);
                if (request is not null)
                {
                    _batch.Remove(request);
                    request.Dispose();
                }
                unsent++;
            }
        }
        return unsent;
    }

    /// <summary>
    /// Judges one finished request and releases it. An answer of an earlier batch, or one that
    /// comes after the race was decided (<paramref name="decided"/>), is <see cref="MirrorAnswer.Ignored"/>.
    /// </summary>
    public MirrorAnswer Judge(AsyncOperation? operation, bool decided, out string text)
    {
        text = "";
        var request = (operation as WebRequestOperation)?.Request;
        try
        {
            if (request is not null && !_batch.Remove(request)) return MirrorAnswer.Ignored;
            if (decided) return MirrorAnswer.Ignored;
            if (request is null || !WebRequestCheck.IsSuccess(request))
            {
                if (request is not null) Log.Warning($"The configuration request failed ({LogRedaction.Redact(request.Error)}), url: {LogRedaction.Redact(request.Url)}");
                return MirrorAnswer.Failed;
            }
            var body = request.Text;
            if (body.Length == 0)
            {
                Log.Warning("The configuration answer is empty, url: " + request.Url);
                return MirrorAnswer.Failed;
            }
            if (_rejectReason(body) is { } reason)
            {
                Log.Warning($"The configuration answer {reason}, url: {request.Url}");
                return MirrorAnswer.Wrong;
            }
            Log.Info("请求成功，保存配置, url: " + request.Url);
            text = body;
            return MirrorAnswer.Won;
        }
        finally
        {
            request?.Abort();
            request?.Dispose();
        }
    }
}
