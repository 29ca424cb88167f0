namespace Ostrel.Network;

/// <summary>Test packet without payload: a bare 16-byte frame.</summary>
public class SimpleEmptyPacket : Packet
{
    public SimpleEmptyPacket()
        : base(BasicPacketID.SimpleEmpty_test, true)
    {
    }
}
