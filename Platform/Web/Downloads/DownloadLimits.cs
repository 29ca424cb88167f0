namespace Platform;

/// <summary>
/// The limits every transfer of a <see cref="DownloadBatch"/> must keep, read from the clock of
/// <see cref="TimeProvider"/> (tests hand in a fake one).
/// </summary>
public sealed class DownloadLimits
{
    /// <summary>Longest time without a byte (of the answer's head or its body); zero for none.</summary>
    public TimeSpan StallTime { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Fewest bytes a second a transfer must average over each <see cref="RateWindow"/>, or it fails
    /// like a stall; 0 for none.
    /// </summary>
    public long MinBytesPerSecond { get; init; }

    /// <summary>The window over which <see cref="MinBytesPerSecond"/> is averaged.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock the limits are measured on.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
