/*
 * Builds the system packets and checks what a receiver would see. ReadBack turns a packet into its
 * frame and opens a PacketReader on it, whose reads start behind the 16-byte header; values must
 * then be read in the order the packet wrote them. Sizes are checked as header plus payload, so an
 * added or resized field fails here.
 */
using System.Text;
using Ostrel.Network;
using Ostrel.Util;

namespace Ostrel.Tests.Network.Packets;

public class SystemPacketTests
{
    private static PacketReader ReadBack(Packet packet)
    {
        byte[] frame = packet.ToArray();
        return new PacketReader(frame, packet.Length, 0, true, null);
    }

    [Fact]
    public void The_simple_packet_carries_its_numbers_and_text_once_or_repeated()
    {
        PacketReader once = ReadBack(new SimplePacket());
        Assert.Equal(0, once.PacketID);
        Assert.Equal(12345678, once.ReadInt32());
        Assert.Equal(1, once.ReadByte());
        Assert.Equal(20000, once.ReadInt16());
        Assert.Equal("this is a simple packet,fun ^_^.这是简体中文，這是繁體中文", once.ReadString());
        // Null means that no payload is left, so the packet carries nothing beyond the fields just
        // read.
        Assert.Null(once.ReadLeftBuffer());

        var thrice = new SimplePacket(3);
        // Two bytes a character plus a two-byte terminator. The 7 used below is the int, byte and
        // short in front of the texts, 4 + 1 + 2, which are written once however often the text
        // repeats.
        int textBytes = 2 * SimplePacket.Text.Length + 2;
        Assert.Equal(16 + 7 + 3 * textBytes, thrice.Length);
        PacketReader reader = ReadBack(thrice);
        reader.Seek(16 + 7, SeekOrigin.Begin);
        Assert.All(Enumerable.Range(0, 3), _ => Assert.Equal(SimplePacket.Text, reader.ReadString()));
    }

    [Fact]
    public void The_empty_packet_is_a_bare_header_with_id_6()
    {
        var packet = new SimpleEmptyPacket();
        byte[] frame = packet.ToArray();
        Assert.Equal(16, packet.Length);
        Assert.Equal(6, ArrayUtility.GetInt(frame, Packet.OffsetPacketID));
        Assert.Equal(0, ArrayUtility.GetShort(frame, Packet.OffsetFlag));
    }

    [Fact]
    public void Key_packets_have_the_handshake_sizes()
    {
        // 128 different values, so a shifted or reordered key cannot compare equal.
        byte[] key = Enumerable.Range(0, 128).Select(i => (byte)i).ToArray();

        var publicKey = new SendPublicKeyPacket((int)PacketFlag.Compress_Need_Checksum, key);
        // 16 header bytes, a four-byte integer and the 128 key bytes.
        Assert.Equal(148, publicKey.Length);
        PacketReader reader = ReadBack(publicKey);
        Assert.Equal(1, reader.PacketID);
        Assert.Equal(12345, reader.ReadInt32());
        Assert.Equal(key, reader.ReadLeftBuffer());

        var sessionKey = new SendSessionKeyPacket(key);
        // No integer precedes the key here, so it is 16 + 128.
        Assert.Equal(144, sessionKey.Length);
        reader = ReadBack(sessionKey);
        Assert.Equal(2, reader.PacketID);
        Assert.Equal(key, reader.ReadLeftBuffer());
    }

    [Fact]
    public void Command_packets_carry_ids_values_and_texts()
    {
        PacketReader command = ReadBack(new CommandLinePacket(17, "status"));
        Assert.Equal(3, command.PacketID);
        Assert.Equal(17, command.ReadInt32());
        Assert.Equal("status", command.ReadString());

        PacketReader result = ReadBack(new CommandLineResultPacket(17, -4, "失败"));
        Assert.Equal(4, result.PacketID);
        Assert.Equal(17, result.ReadInt32());
        Assert.Equal(-4, result.ReadInt32());
        Assert.Equal("失败", result.ReadString());
        Assert.Equal(0, ArrayUtility.GetShort(result.DataBuffer, Packet.OffsetFlag));
        // The text has two characters, which gives 16 + 8 + 4 + 2 = 30 bytes.
        Assert.Equal(16 + 8 + Encoding.Unicode.GetByteCount("失败") + 2, result.Size);
    }
}
