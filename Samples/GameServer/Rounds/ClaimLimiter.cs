namespace GameServer.Rounds;

/// <summary>
/// A player's allowance of put-out claims: a bucket of <paramref name="burst"/> claims that
/// refills at <paramref name="perSecond"/>. Guarded by its session's lock.
/// </summary>
internal sealed class ClaimLimiter(int burst, double perSecond, TimeProvider time)
{
    private double _tokens = burst;
    private long _filledAt = time.GetTimestamp();

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + time.GetElapsedTime(_filledAt, now).TotalSeconds * perSecond);
        _filledAt = now;
        if (_tokens < 1) return false;
        _tokens--;
        return true;
    }
}
