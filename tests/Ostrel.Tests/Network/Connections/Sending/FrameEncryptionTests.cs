using System.Buffers.Binary;
using Ostrel.Network;
using Ostrel.Tests.Network.Connections;

namespace Ostrel.Tests.Network.Packets;

/// <summary>
/// What a secured connection puts on the wire for one packet: the flags and length stay plain,
/// whole 8-byte blocks from offset 4 are encrypted, and the bytes after the last whole block stay plain.
/// </summary>
[Collection(NetworkTestCollection.Name)]
public class FrameEncryptionTests
{
    private const int Dispatcher = 0x0A0B0C0D;

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Only_whole_blocks_from_offset_4_are_encrypted(int payloadLength)
    {
        byte[] payload = Enumerable.Range(1, payloadLength).Select(i => (byte)i).ToArray();
        using ClientPeer pair = ClientPeer.Start(null, secure: true);

        var packet = new Packet(20, Dispatcher);
        packet.Writer.Write(payload);
        pair.Client.SendPacket(packet, true);

        byte[] head = pair.Peer.ReadExactly(4);
        int length = BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(2));
        byte[] wire = TestFrame.Join(head, pair.Peer.ReadExactly(length - 4));

        Assert.Equal(16 + payloadLength, length);
        Assert.Equal(TestFrame.Encrypted, wire[0]);
        Assert.Equal(0, wire[1]);

        // Bytes 12 on (dispatcher id, then what is left of the payload) fall behind the one whole block.
        byte[] plainTail = new byte[4 + payloadLength];
        BinaryPrimitives.WriteInt32LittleEndian(plainTail, Dispatcher);
        payload.CopyTo(plainTail, 4);
        Assert.Equal(plainTail, wire[12..]);

        byte[] decrypted = (byte[])wire.Clone();
        pair.Peer.Session!.Decrypt(decrypted, 4, 8);
        Assert.Equal(20, BinaryPrimitives.ReadInt32LittleEndian(decrypted.AsSpan(4)));
        Assert.NotEqual(decrypted[4..12], wire[4..12]);
    }
}
