namespace Ostrel.Network;

/// <summary>The receive callback registered for one packet id.</summary>
public class PacketHandler
{
    private readonly int m_packetID;
    private readonly OnPacketReceive m_onReceive;

    /// <summary>A handler that passes packets of <paramref name="packetID"/> to <paramref name="onReceive"/>.</summary>
    public PacketHandler(int packetID, OnPacketReceive onReceive)
    {
        m_packetID = packetID;
        m_onReceive = onReceive;
    }

    /// <summary>The id the handler was registered for; 0 for a default handler.</summary>
    public int PacketID => m_packetID;

    /// <summary>The callback that receives the packets.</summary>
    public OnPacketReceive OnReceive => m_onReceive;
}
