/*
 * Writes random values with PacketWriter, builds the frame and reads it back with PacketReader.
 * One property covers field values and texts, and the other packs whole frames into one payload
 * and walks them with MoveToNextPacket. The expected texts are worked out here, because the text
 * reads drop or replace some characters.
 */
using System.Text;
using FsCheck;
using FsCheck.Xunit;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Packets;

public class PacketRoundTripProperties
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private static string Safe(string text) => new(text.Where(c => PacketReader.IsSafeChar(c)).ToArray());

    [Property(MaxTest = 300)]
    public bool Values_and_texts_written_into_a_packet_read_back(
        int i, long l, short s, byte b, double d, bool flag, NonNegativeInt count, string? text, int dispatcher, short id)
    {
        // A zero character would end the text early on reading, so it is removed. WriteCUTF8 gets
        // the raw text, since its count lets zeros through, and null reads back as "".
        string plain = (text ?? "").Replace("\0", "");
        var packet = new Packet(id, dispatcher);
        PacketWriter w = packet.Writer;
        w.Write(i);
        w.Write(l);
        w.Write(s);
        w.Write(b);
        w.Write(d);
        w.Write(flag);
        w.WriteCompressInt(count.Get);
        w.WriteString(plain);
        w.WriteCUTF8(text);
        w.WriteAscii(plain, 8);
        // ToArray refuses frames above 32767 bytes, so such inputs count as passed.
        if (packet.Length > 32767)
        {
            return true;
        }

        byte[] frame = packet.ToArray();
        var r = new PacketReader(frame, packet.Length, 0, false, null);

        // Cutting to 8 comes before control characters are dropped, because they take up room in
        // the field: a tab and "abcdefgh" read back as "abcdefg".
        string ascii = new string(Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(plain)).Take(8).ToArray());
        // The reads must run in write order, which && guarantees. Doubles are compared by their
        // bits so that NaN can match.
        return r.PacketID == id
            && r.DispatcherID == dispatcher
            && r.ReadInt32() == i
            && r.ReadInt64() == l
            && r.ReadInt16() == s
            && r.ReadByte() == b
            && BitConverter.DoubleToInt64Bits(r.ReadDouble()) == BitConverter.DoubleToInt64Bits(d)
            && r.ReadBoolean() == flag
            && r.ReadCompressInt() == count.Get
            && r.ReadString() == Safe(plain)
            && r.ReadUTF8FromCPPServer() == Utf8.GetString(Utf8.GetBytes(text ?? ""))
            && r.ReadAscii(8) == new string(ascii.Where(c => c >= ' ').ToArray())
            && r.ReadLeftBuffer() == null
            && r.Index == packet.Length;
    }

    [Property(MaxTest = 200)]
    public bool Frames_packed_into_one_payload_are_walked_in_order(short[] ids)
    {
        var outer = new Packet(1, 0);
        foreach (short id in ids.Take(200))
        {
            var inner = new Packet(id, 0);
            // The payload repeats the ID, so the read below proves that each move lands right
            // behind the inner header.
            inner.Writer.Write((int)id);
            outer.Writer.Write(inner.ToArray(), inner.Length);
        }

        byte[] frame = outer.ToArray();
        var r = new PacketReader(frame, outer.Length, 0, false, null);
        var seen = new List<short>();
        // Only the first move enters the payload, and later ones step over the current frame. With
        // no ids the first move must already fail.
        bool first = true;
        while (r.MoveToNextPacket(first))
        {
            first = false;
            seen.Add((short)r.PacketID);
            if (r.ReadInt32() != r.PacketID)
            {
                return false;
            }
        }

        return seen.SequenceEqual(ids.Take(200));
    }
}
