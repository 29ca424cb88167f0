namespace Ostrel.Network;

/// <summary>First handshake message: a flag word (<see cref="PacketFlag.Compress_Need_Checksum"/> asks for checksums), then the key bytes.</summary>
public class SendPublicKeyPacket : Packet
{
    /// <summary>The flag word <paramref name="encryptflag"/> followed by <paramref name="key"/>.</summary>
    public SendPublicKeyPacket(int encryptflag, byte[]? key)
        : base(BasicPacketID.SendPublicKey, true)
    {
        Writer.Write(encryptflag);
        Writer.Write(key);
    }
}
