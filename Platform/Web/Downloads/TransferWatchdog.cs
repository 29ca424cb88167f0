using System.Globalization;

namespace Platform;

/// <summary>
/// Cuts a transfer that goes <see cref="DownloadLimits.StallTime"/> without a byte, or that averages
/// less than <see cref="DownloadLimits.MinBytesPerSecond"/> over a rate window; <see cref="Reason"/>
/// then says which. Both run on the limits' clock.
/// </summary>
internal sealed class TransferWatchdog : IDisposable
{
    private readonly DownloadLimits _limits;
    private readonly CancellationTokenSource _stall;
    private readonly CancellationTokenSource _cut;
    private readonly ITimer? _rateCheck;
    private long _bytesThisWindow;
    private volatile string? _slowReason;

    public TransferWatchdog(DownloadLimits limits, CancellationToken outer)
    {
        _limits = limits;
        _stall = limits.StallTime > TimeSpan.Zero ? new CancellationTokenSource(limits.StallTime, limits.TimeProvider) : new CancellationTokenSource();
        _cut = CancellationTokenSource.CreateLinkedTokenSource(outer, _stall.Token);
        if (limits.MinBytesPerSecond > 0 && limits.RateWindow > TimeSpan.Zero)
            _rateCheck = limits.TimeProvider.CreateTimer(_ => CheckRate(), null, limits.RateWindow, limits.RateWindow);
    }

    public CancellationToken Token => _cut.Token;

    /// <summary>Why the transfer was cut; null when it was not cut by this watchdog.</summary>
    public string? Reason =>
        _slowReason ?? (_stall.IsCancellationRequested
            ? string.Format(CultureInfo.InvariantCulture, "stalled: no byte arrived for {0} s", _limits.StallTime.TotalSeconds)
            : null);

    /// <summary>Bytes came in (0 for the answer's head): the stall limit starts again.</summary>
    public void Arrived(int bytes)
    {
        Interlocked.Add(ref _bytesThisWindow, bytes);
        if (_limits.StallTime <= TimeSpan.Zero) return;
        try
        {
            _stall.CancelAfter(_limits.StallTime);
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended meanwhile.
        }
    }

    public void Dispose()
    {
        _rateCheck?.Dispose();
        _cut.Dispose();
        _stall.Dispose();
    }

    private void CheckRate()
    {
        var bytes = Interlocked.Exchange(ref _bytesThisWindow, 0);
        var window = _limits.RateWindow.TotalSeconds;
        if (bytes >= _limits.MinBytesPerSecond * window) return;
        _slowReason = bytes == 0
            ? string.Format(CultureInfo.InvariantCulture, "stalled: no byte arrived for {0} s", window)
            : string.Format(CultureInfo.InvariantCulture, "too slow: {0} bytes in {1} s, below the minimum of {2} bytes a second",
                bytes, window, _limits.MinBytesPerSecond);
        try
        {
            _cut.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
