using Platform;

/// <summary>
/// How long a request may receive nothing and how many body bytes it may bring before it
/// counts as failed, on which clock: no server answer holds the launch for ever or fills the memory.
/// </summary>
internal readonly record struct RequestLimits(int StallSeconds, long MaxBytes, TimeProvider Clock)
{
    public void ApplyTo(WebRequest request)
    {
        request.StallSeconds = StallSeconds;
        request.MaxBodyBytes = MaxBytes;
        request.TimeProvider = Clock;
    }
}
