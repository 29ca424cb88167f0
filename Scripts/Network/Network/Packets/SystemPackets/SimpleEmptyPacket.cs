namespace Ostrel.Network;

/// <summary>Test packet without payload: a bare 16-byte frame.</summary>
public class SimpleEmptyPacket : Packet
{
    /// <summary>The bare frame.</summary>
    public SimpleEmptyPacket()
        : base(BasicPacketID.SimpleEmpty_test, true)
    {
    }
}
