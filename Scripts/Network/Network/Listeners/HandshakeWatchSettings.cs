namespace Ostrel.Network;

/// <summary>The handshake time-out's settings: how long a handshake may take, how often the watch looks, and its clock.</summary>
internal sealed class HandshakeWatchSettings
{
    private long m_timeOutTicks = TimeSpan.FromSeconds(50).Ticks;

    /// <summary>How long an accepted secure connection may take to finish its handshake: 50 seconds.</summary>
    public TimeSpan TimeOut
    {
        get => new(Volatile.Read(ref m_timeOutTicks));
        set => Volatile.Write(ref m_timeOutTicks, value.Ticks);
    }

    /// <summary>The time between two looks at the watched connections: 100 ms.</summary>
    public TimeSpan Pass { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The clock of the time-out (the system's by default).</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
