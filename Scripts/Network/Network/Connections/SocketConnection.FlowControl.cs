namespace Ostrel.Network;

/// <summary>
/// Flow control of the send queue (<see cref="SendFlowControl"/>). Past <see cref="SendQueueLimit"/>
/// (the soft limit) a connection keeps queueing, and is closed only when the peer drains less than
/// <see cref="MinimumDrainRate"/> over a <see cref="DrainGracePeriod"/>, or when the queue would pass
/// the hard ceiling (<see cref="SendQueueHardLimit"/>) whatever the peer does. Senders pace themselves with
/// <see cref="QueuedSendBytes"/>, <see cref="WaitForSendQueueBelowAsync"/> and <see cref="SendQueueDrained"/>;
/// a receive whose handlers' replies filled the queue waits for it to drain.
/// </summary>
public abstract partial class SocketConnection
{
    /// <summary>Raised on a pool thread when the send queue, having passed <see cref="SendQueueLimit"/>, has drained to half of it.</summary>
    public event ConnectionCallback? SendQueueDrained;

    /// <summary>The minimum drain rate new connections start with: 64 KiB a second.</summary>
    public static int DefaultMinimumDrainRate
    {
        get => ConnectionSettings.Shared.MinimumDrainRate;
        set => ConnectionSettings.Shared.MinimumDrainRate = value;
    }

    /// <summary>The grace period new connections start with: 10 seconds.</summary>
    public static TimeSpan DefaultDrainGracePeriod
    {
        get => ConnectionSettings.Shared.DrainGracePeriod;
        set => ConnectionSettings.Shared.DrainGracePeriod = value;
    }

    /// <summary>
    /// The most bytes that may wait in the send queue whatever the peer does: a send that would pass
    /// it closes the connection as lost (<see cref="ErrorType.SendQueueFull"/>). 0 (the default)
    /// means four times <see cref="SendQueueLimit"/>; never below it.
    /// </summary>
    public long SendQueueHardLimit
    {
        get => m_sender.Flow.HardLimit;
        set => m_sender.Flow.HardLimit = value;
    }

    /// <summary>
    /// Bytes a second the peer must at least drain while the send queue is over <see cref="SendQueueLimit"/>,
    /// measured over each <see cref="DrainGracePeriod"/>; a peer that drains less is lost with
    /// <see cref="ErrorType.SendQueueFull"/>. 0 lets a slow peer be, up to the hard ceiling.
    /// </summary>
    public int MinimumDrainRate
    {
        get => m_sender.Flow.MinimumDrainRate;
        set => m_sender.Flow.MinimumDrainRate = value;
    }

    /// <summary>How long the queue may stay over <see cref="SendQueueLimit"/> before the drain rate is judged, and the span it is judged over.</summary>
    public TimeSpan DrainGracePeriod
    {
        get => m_sender.Flow.DrainGracePeriod;
        set => m_sender.Flow.DrainGracePeriod = value;
    }

    /// <summary>The clock of the drain-rate check, the connected time and the rates (the system's by default).</summary>
    public TimeProvider TimeProvider
    {
        get => m_sender.Flow.TimeProvider;
        set => m_sender.Flow.TimeProvider = value;
    }

    /// <summary>Bytes waiting in the send queue, not yet handed to the socket.</summary>
    public long QueuedSendBytes => m_SendQueue?.QueuedBytes ?? 0;

    /// <summary>
    /// Completes once fewer than <paramref name="mark"/> bytes wait in the send queue (at once when
    /// that is so already), or when the connection closes. Called from a packet handler, it first
    /// lets the sends of the current receive leave, so that a handler may even block on it.
    /// </summary>
    public ValueTask WaitForSendQueueBelowAsync(long mark, CancellationToken cancellationToken = default) =>
        m_sender.Flow.WaitBelowAsync(mark, cancellationToken);
}
