namespace Ostrel.Network;

/// <summary>
/// Maps packet ids to handlers: ids 0 to 499 through a direct array, every other id through a map,
/// and a default handler for ids without one of their own. Lookups run on the network threads
/// while the application may register or remove handlers on its own thread.
/// </summary>
public class PacketReactor
{
    /// <summary>Ids below this are looked up in a direct array, the others in a map.</summary>
    public const int HandleLowArraySize = 500;

    private static readonly PacketReactor s_instance = new();

    // Slots and the default handler are single references, read and written atomically;
    // only the map needs a lock to be read while it changes.
    private readonly PacketHandler?[] m_handlesLow = new PacketHandler?[HandleLowArraySize];
    private readonly Dictionary<int, PacketHandler?> m_handlesHigh = new();
    private volatile PacketHandler? m_defaultHandler;

    /// <summary>A process-wide reactor; connections use whichever reactor is assigned to them.</summary>
    public static PacketReactor Instance => s_instance;

    /// <summary>The handler of every id that has none of its own; null for none.</summary>
    public PacketHandler? DefaultHandler
    {
        get => m_defaultHandler;
        set => m_defaultHandler = value;
    }

    /// <summary>Registers <paramref name="receive"/> for the id, replacing an earlier handler of that id.</summary>
    public void RegisterHandler(int packetID, OnPacketReceive receive)
    {
        ArgumentNullException.ThrowIfNull(receive);
        var handler = new PacketHandler(packetID, receive);
        if (IsLow(packetID))
        {
            Volatile.Write(ref m_handlesLow[packetID], handler);
            return;
        }

        lock (m_handlesHigh)
        {
            m_handlesHigh[packetID] = handler;
        }
    }

    /// <summary>Makes a new handler with id 0 the handler of every id that has none.</summary>
    public void RegisterDefaultHandler(OnPacketReceive receive)
    {
        ArgumentNullException.ThrowIfNull(receive);
        m_defaultHandler = new PacketHandler(0, receive);
    }

    /// <summary>Removes the id's own handler; the default handler stays.</summary>
    public void RemoveHandler(int packetID)
    {
        if (IsLow(packetID))
        {
            Volatile.Write(ref m_handlesLow[packetID], null);
            return;
        }

        lock (m_handlesHigh)
        {
            m_handlesHigh.Remove(packetID);
        }
    }

    /// <summary>The id's handler, else the default handler, else none.</summary>
    public PacketHandler? GetHandler(int packetID)
    {
        PacketHandler? handler;
        if (IsLow(packetID))
        {
            handler = Volatile.Read(ref m_handlesLow[packetID]);
        }
        else
        {
            lock (m_handlesHigh)
            {
                m_handlesHigh.TryGetValue(packetID, out handler);
            }
        }

        return handler ?? m_defaultHandler;
    }

    private static bool IsLow(int packetID) => (uint)packetID < HandleLowArraySize;
}
