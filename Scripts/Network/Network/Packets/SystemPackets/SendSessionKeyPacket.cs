namespace Ostrel.Network;

/// <summary>Second handshake message: the key bytes.</summary>
public class SendSessionKeyPacket : Packet
{
    /// <summary>The bytes of <paramref name="key"/>.</summary>
    public SendSessionKeyPacket(byte[]? key)
        : base(BasicPacketID.SendSessionKey, true)
    {
        Writer.Write(key);
    }
}
