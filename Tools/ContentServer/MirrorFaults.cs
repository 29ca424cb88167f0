namespace ContentServer;

/// <summary>
/// Faults one mirror injects into its answers. Tests change them while the mirror runs; each
/// request reads them once when it arrives. With <see cref="PathFilter"/> set, only requests
/// whose path contains that text are touched.
/// </summary>
public sealed class MirrorFaults
{
    private int _failNextCount;
    private volatile int _failStatus = 500;
    private volatile string? _pathFilter;
    private volatile int _answerStatus;
    private long _delayTicks;
    private long _cutAfterBytes = -1;
    private volatile bool _ignoreRange;
    private volatile bool _refuseRanges;
    private long _bytesPerSecond;
    private volatile TaskCompletionSource? _pause;

    /// <summary>Requests still to be failed with <see cref="FailStatus"/> before answers turn normal.</summary>
    public int FailNextCount
    {
        get => Volatile.Read(ref _failNextCount);
        set => Volatile.Write(ref _failNextCount, Math.Max(0, value));
    }

    /// <summary>Status of a failed request; 0 drops the connection without an answer.</summary>
    public int FailStatus
    {
        get => _failStatus;
        set => _failStatus = CheckStatus(value);
    }

    /// <summary>When not 0, every request is answered with this status and no file.</summary>
    public int AnswerStatus
    {
        get => _answerStatus;
        set => _answerStatus = CheckStatus(value);
    }

    /// <summary>Wait before anything is answered.</summary>
    public TimeSpan Delay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _delayTicks));
        set => Interlocked.Exchange(ref _delayTicks, Math.Max(0, value.Ticks));
    }

    /// <summary>When 0 or more, a body is cut off (the connection dropped) after this many bytes.</summary>
    public long CutAfterBytes
    {
        get => Interlocked.Read(ref _cutAfterBytes);
        set => Interlocked.Exchange(ref _cutAfterBytes, Math.Max(-1, value));
    }

    /// <summary>Answer range requests with the whole file, as a server without range support does.</summary>
    public bool IgnoreRange
    {
        get => _ignoreRange;
        set => _ignoreRange = value;
    }

    /// <summary>Answer every range request with 416, as if the range lay past the file's end.</summary>
    public bool RefuseRanges
    {
        get => _refuseRanges;
        set => _refuseRanges = value;
    }

    private long _throttledBytesSent;

    /// <summary>Body bytes sent so far under <see cref="BytesPerSecond"/>: what a slow link carried.</summary>
    public long ThrottledBytesSent => Interlocked.Read(ref _throttledBytesSent);

    internal void CountThrottled(int bytes) => Interlocked.Add(ref _throttledBytesSent, bytes);

    /// <summary>When above 0, bodies are sent at no more than this many bytes a second (a slow link).</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref _bytesPerSecond);
        set => Interlocked.Exchange(ref _bytesPerSecond, Math.Max(0, value));
    }

    /// <summary>
    /// The clock that <see cref="Delay"/> and <see cref="BytesPerSecond"/> wait on (the system's
    /// by default; a test of a slow link hands in a fake one). Not a fault: <see cref="Clear"/> keeps it.
    /// </summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Only requests whose path contains this text (ordinal) are faulted; null for all.</summary>
    public string? PathFilter
    {
        get => _pathFilter;
        set => _pathFilter = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// Holds every matching request that arrives from now on (before any other fault applies)
    /// until <see cref="Resume"/>: a test decides exactly when a mirror answers.
    /// </summary>
    public void Pause()
    {
        if (_pause is null) Interlocked.CompareExchange(ref _pause, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), null);
    }

    /// <summary>Lets the held requests go on; later ones are no longer held.</summary>
    public void Resume() => Interlocked.Exchange(ref _pause, null)?.TrySetResult();

    public bool IsPaused => _pause is not null;

    /// <summary>Makes the next <paramref name="count"/> matching requests fail.</summary>
    public void FailNext(int count, int status = 500)
    {
        FailStatus = status;
        FailNextCount = count;
    }

    public void Clear()
    {
        Resume();
        FailNextCount = 0;
        FailStatus = 500;
        AnswerStatus = 0;
        Delay = TimeSpan.Zero;
        CutAfterBytes = -1;
        IgnoreRange = false;
        RefuseRanges = false;
        BytesPerSecond = 0;
        PathFilter = null;
    }

    /// <summary>Completes when a paused mirror is resumed; at once when it is not paused.</summary>
    internal Task WhilePaused(CancellationToken cancellationToken) => _pause is { } pause ? pause.Task.WaitAsync(cancellationToken) : Task.CompletedTask;

    internal bool Applies(string path) => _pathFilter is not { } filter || path.Contains(filter, StringComparison.Ordinal);

    /// <summary>Takes one of the pending failures, if any are left.</summary>
    internal bool TryTakeFailure()
    {
        while (true)
        {
            var left = Volatile.Read(ref _failNextCount);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref _failNextCount, left - 1, left) == left) return true;
        }
    }

    private static int CheckStatus(int status) =>
        status == 0 || status is >= 100 and <= 599 ? status : throw new ArgumentOutOfRangeException(nameof(status), status, "An HTTP status is 100 to 599 (0 for none).");
}
