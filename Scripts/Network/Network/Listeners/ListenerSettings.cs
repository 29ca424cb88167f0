namespace Ostrel.Network;

/// <summary>What new listeners start with: the cap on their live connections.</summary>
internal sealed class ListenerSettings
{
    // Descriptors kept free of accepted connections: the runtime's own, files, logs and outgoing
    // connections. At the limit the runtime cannot even start a thread, and the process aborts.
    private const int FixedDescriptorReserve = 64;
    private const int ProportionalDescriptorReserve = 8;

    private int m_maxLiveConnections = FromDescriptorLimit(DescriptorLimit.Soft, DescriptorLimit.OpenNow());

    /// <summary>The settings of every listener; <see cref="SocketListener.DefaultMaxLiveConnections"/> reads and writes these.</summary>
    public static ListenerSettings Shared { get; } = new();

    /// <summary>
    /// The live-connection cap: the process's soft limit on open descriptors less those open when
    /// the settings were made and a reserve of 64 and an eighth of the limit; no limit where the process has none.
    /// </summary>
    public int MaxLiveConnections
    {
        get => Volatile.Read(ref m_maxLiveConnections);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_maxLiveConnections, value);
        }
    }

    /// <summary>The live-connection cap that leaves the <paramref name="open"/> descriptors and a reserve of a soft descriptor limit free.</summary>
    internal static int FromDescriptorLimit(long softLimit, int open)
    {
        if (softLimit >= int.MaxValue)
        {
            return int.MaxValue;
        }

        long reserve = FixedDescriptorReserve + (softLimit / ProportionalDescriptorReserve);
        return (int)Math.Max(1, softLimit - open - reserve);
    }
}
