/*
 * Pins down how a packet reader decodes values and texts, moves its position and fails at the
 * edges of its frame and array. Most tests build a frame by hand: a 16-byte header with the length
 * at byte 2, the packet ID at 4 and the dispatcher ID at 12, then the payload. Over places such a
 * frame at an offset inside a larger array, so frame positions and array positions differ. The
 * later tests cover seeking, stepping through inner frames, taking over the buffer, forwarding as
 * a packet and resetting.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Packets;

public class PacketReaderTests
{
    // A reader over a frame whose payload is the given bytes, placed at an offset inside a larger array.
    private static PacketReader Over(byte[] payload, int offset = 0, int trailing = 0)
    {
        byte[] data = new byte[offset + 16 + payload.Length + trailing];
        // The 0xEE fill makes bytes around the frame non-zero, so a read that leaves the frame
        // gives a visible value instead of a harmless zero. The header is then cleared, since it
        // must not carry the fill.
        Array.Fill(data, (byte)0xEE);
        Array.Clear(data, offset, 16);
        payload.CopyTo(data, offset + 16);
        BitConverter.TryWriteBytes(data.AsSpan(offset + 2), (short)(16 + payload.Length));
        return new PacketReader(data, 16 + payload.Length, offset, false, null);
    }

    [Fact]
    public void A_frame_built_by_a_packet_reads_back_field_for_field()
    {
        // The reads further down must follow the order of these writes exactly, because the wire
        // form carries no field names or types.
        var packet = new Packet(321, 0x7070) { SerialNumber = 5, PacketFlag = PacketFlag.WithSendRange };
        PacketWriter w = packet.Writer;
        w.Write(true);
        w.Write((byte)200);
        w.Write((sbyte)-5);
        w.Write((short)-300);
        w.Write((ushort)60000);
        w.Write(-70000);
        w.Write(4000000000u);
        w.Write(long.MinValue);
        w.Write(ulong.MaxValue);
        w.Write(3.5f);
        w.Write(-1e300);
        w.WriteCompressInt(7);
        w.WriteCompressInt(100000);
        w.WriteString("wide 文字");
        w.WriteString("fix", 5);
        w.WriteAscii("plain");
        w.WriteAscii("field", 8);
        w.WriteUTF8("utf 文字");
        // This byte has no read of its own: ReadStringAsUTF8 moves two bytes past the text it
        // returns, and this is the second of them.
        w.Write((byte)0x55);
        w.WriteUTF8("ab", 6);
        w.WriteCUTF8("counted 文字");
        w.Write(new byte[] { 9, 8, 7 });
        byte[] frame = packet.ToArray();

        // Ten bytes stand before the frame and twenty behind it, so the first payload byte is at
        // 10 + 16 = 26 and the last read must end at 10 + frame.Length.
        byte[] data = new byte[frame.Length + 30];
        frame.CopyTo(data, 10);
        var r = new PacketReader(data, packet.Length, 10, false, null);

        Assert.Equal(321, r.PacketID);
        Assert.Equal(0x7070, r.DispatcherID);
        Assert.True(r.WithSendRange);
        Assert.Equal(26, r.Index);
        Assert.True(r.ReadBoolean());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(-5, r.ReadSByte());
        Assert.Equal(-300, r.ReadInt16());
        Assert.Equal(60000, r.ReadUInt16());
        Assert.Equal(-70000, r.ReadInt32());
        Assert.Equal(4000000000u, r.ReadUInt32());
        Assert.Equal(long.MinValue, r.ReadInt64());
        Assert.Equal(ulong.MaxValue, r.ReadUInt64());
        Assert.Equal(3.5f, r.ReadFloat());
        Assert.Equal(-1e300, r.ReadDouble());
        Assert.Equal(7, r.ReadCompressInt());
        Assert.Equal(100000, r.ReadCompressInt());
        Assert.Equal("wide 文字", r.ReadString());
        Assert.Equal("fix", r.ReadString(5));
        Assert.Equal("plain", r.ReadAscii());
        Assert.Equal("field", r.ReadAscii(8));
        Assert.Equal("utf 文字", r.ReadStringAsUTF8());
        Assert.Equal("ab", r.ReadUTF8WithBufferLength(6));
        Assert.Equal("counted 文字", r.ReadUTF8FromCPPServer());
        Assert.Equal(new byte[] { 9, 8, 7 }, r.ReadLeftBuffer());
        Assert.Equal(10 + frame.Length, r.Index);
    }

    [Fact]
    public void On_a_bare_header_every_read_gives_zero_or_none()
    {
        // The eight trailing bytes would satisfy even a 64-bit read if the reader checked the
        // array end instead of the frame end. The position must still be 16 after all the reads.
        PacketReader r = Over([], trailing: 8);
        Assert.Equal(0, r.ReadInt64());
        Assert.Equal(0u, r.ReadUInt64());
        Assert.Equal(0, r.ReadInt32());
        Assert.Equal(0u, r.ReadUInt32());
        Assert.Equal(0, r.ReadInt16());
        Assert.Equal(0, r.ReadUInt16());
        Assert.Equal(0, r.ReadByte());
        Assert.Equal(0, r.ReadSByte());
        Assert.False(r.ReadBoolean());
        Assert.Equal(0f, r.ReadFloat());
        Assert.Equal(0d, r.ReadDouble());
        Assert.Equal(0, r.ReadCompressInt());
        Assert.Null(r.ReadBuffer(1));
        Assert.Null(r.ReadLeftBuffer());
        Assert.Equal("", r.ReadString());
        Assert.Equal("", r.ReadAscii());
        Assert.Equal("", r.ReadStringAsUTF8());
        Assert.Equal("", r.ReadUTF8WithBufferLength(4));
        Assert.Equal(16, r.Index);
    }

    [Fact]
    public void A_value_that_does_not_fit_returns_zero_without_moving()
    {
        // ReadInt32 needs four bytes and the frame has three, so nothing is consumed and ReadInt16
        // still gets 01 02, low byte first. One byte is left then, which is too few for
        // ReadBuffer(2); at the frame end even a zero-length buffer is null.
        PacketReader r = Over([0x01, 0x02, 0x03], trailing: 8);
        Assert.Equal(0, r.ReadInt32());
        Assert.Equal(16, r.Index);
        Assert.Equal(0x0201, r.ReadInt16());
        Assert.Null(r.ReadBuffer(2));
        Assert.Equal(new byte[] { 0x03 }, r.ReadBuffer(1));
        Assert.Null(r.ReadBuffer(0));
    }

    /// <summary>
    /// Rows hold the payload, the read, the expected text and the bytes moved from the payload
    /// start. Terminated reads skip unsafe characters such as 0x0A or 0xFFFE and also step over the
    /// terminator. Reads with a field length end the text at the first zero but move by the field:
    /// ReadString(4) returns "A" and moves 8 bytes, as its units are two bytes wide. ReadUTF8 takes
    /// a plain byte count and keeps the zeros. The counted reads move past the count as well, so a
    /// count of 3 moves 4.
    /// </summary>
    public static TheoryData<byte[], Func<PacketReader, string>, string, int> TextReads => new()
    {
        { [0x41, 0x00, 0x0A, 0x00, 0x42, 0x00, 0x00, 0x00], r => r.ReadString(), "AB", 8 },
        { [0x41, 0x00, 0xFE, 0xFF, 0xFD, 0xFF, 0x42], r => r.ReadString(), "A\uFFFD", 6 },
        { [0x41, 0x00, 0x00, 0x00, 0x42, 0x00, 0x43, 0x00], r => r.ReadString(4), "A", 8 },
        { [0x41, 0x00, 0x42, 0x00], r => r.ReadString(10), "AB", 4 },
        { [0x61, 0x62], r => r.ReadAscii(), "ab", 2 },
        { [0x61, 0x09, 0xE9, 0x00, 0x62], r => r.ReadAscii(), "a\u00E9", 4 },
        { [0x61, 0x00, 0x62, 0x63], r => r.ReadAscii(3), "a", 3 },
        { [0x61, 0x62, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69], r => r.ReadUTF8WithBufferLength(8), "abcdefgh", 8 },
        { [0x61, 0x00, 0x63], r => r.ReadUTF8WithBufferLength(8), "a", 8 },
        { [0x61, 0x62, 0x00, 0x78], r => r.ReadStringAsUTF8(), "ab", 4 },
        { [0x61, 0x0D, 0x0A, 0x62], r => r.ReadStringAsUTF8(), "ab", 6 },
        { [0x61, 0xFF, 0x62], r => r.ReadStringAsUTF8(), "a\uFFFDb", 5 },
        { [0x61, 0x00, 0x00, 0x00], r => r.ReadUTF8(4), "a\0\0\0", 4 },
        { [0x61], r => r.ReadUTF8(0), "", 0 },
        { [0x61, 0x62, 0x00, 0x00, 0x00], r => r.ReadUTF8SkipFixedBufferLength(2, 5), "ab", 5 },
        { [0x03, 0xD6, 0xD0, 0x41], r => r.ReadCString(), "中A", 4 },
        { [0x00, 0x41], r => r.ReadCString(), "", 1 },
        { [0xFF, 0xFF, 0xFF, 0xFF, 0xFF], r => r.ReadCString(), "", 5 },
        { [0x02, 0xC3, 0xA9], r => r.ReadUTF8FromCPPServer(), "\u00E9", 3 },
        { [0x00], r => r.ReadUTF8FromCPPServer(), "", 1 },
    };

    [Theory]
    [MemberData(nameof(TextReads))]
    public void Text_reads_decode_and_move_as_their_wire_form_says(byte[] payload, Func<PacketReader, string> read, string expected, int moved)
    {
        // With the frame at offset 5, a result that mixes up frame and array positions fails the
        // second assertion.
        PacketReader r = Over(payload, offset: 5, trailing: 2);
        Assert.Equal(expected, read(r));
        Assert.Equal(5 + 16 + moved, r.Index);
    }

    [Fact]
    public void A_counted_text_longer_than_the_frame_stops_the_position_at_the_frame_end()
    {
        // The count asks for 10 bytes and only four follow. The position must end at 16 + 5 = 21,
        // not at 27, although the trailing bytes would allow it.
        PacketReader r = Over([0x0A, 0x41, 0x42, 0x43, 0x44], trailing: 10);
        r.ReadCString();
        Assert.Equal(16 + 5, r.Index);
    }

    /// <summary>
    /// Values up to 254 take one byte. The marker 0xFF announces a 32-bit value, so FF 2C 01 00 00
    /// gives 300 in five bytes. When the marker is followed by too few bytes, the marker is
    /// consumed and the inner read returns 0 without moving.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0x2C, 0x01, 0x00, 0x00 }, 300, 5)]
    [InlineData(new byte[] { 0xFE }, 254, 1)]
    [InlineData(new byte[] { 0xFF, 0x2C, 0x01 }, 0, 1)]
    public void Compressed_integers_read_back(byte[] payload, int expected, int moved)
    {
        PacketReader r = Over(payload, trailing: 4);
        Assert.Equal(expected, r.ReadCompressInt());
        Assert.Equal(16 + moved, r.Index);
    }

    [Fact]
    public void Counted_reads_whose_bytes_leave_the_array_fail_with_argument_errors()
    {
        // A frame that claims more bytes than its array holds.
        static PacketReader Claiming(byte[] payload)
        {
            byte[] data = new byte[16 + payload.Length];
            payload.CopyTo(data, 16);
            // The claimed size is 20 bytes too large, so the frame limit lets the read through and
            // only the array limit can stop it.
            return new PacketReader(data, data.Length + 20, 0, false, null);
        }

        Assert.ThrowsAny<ArgumentException>(() => Claiming([0x0A, 0x41]).ReadCString());
        Assert.ThrowsAny<ArgumentException>(() => Claiming([0x0A, 0x41]).ReadUTF8FromCPPServer());
        // The compressed count is -1 here. This read refuses it, while ReadCString returns an
        // empty text for the same bytes.
        Assert.ThrowsAny<ArgumentException>(() => Over([0xFF, 0xFF, 0xFF, 0xFF, 0xFF]).ReadUTF8FromCPPServer());
        Assert.ThrowsAny<ArgumentException>(() => Claiming([0x41]).ReadUTF8(2));
        Assert.ThrowsAny<ArgumentException>(() => Claiming([0x41]).ReadUTF8SkipFixedBufferLength(5, 1));

        // One reader takes all three failures, which shows that a failed counted read leaves the
        // position where it was, before its count prefix.
        PacketReader r = Claiming([0x0A, 0x41]);
        Assert.ThrowsAny<ArgumentException>(() => r.ReadUTF8(100));
        Assert.ThrowsAny<ArgumentException>(() => r.ReadCString());
        Assert.ThrowsAny<ArgumentException>(() => r.ReadUTF8FromCPPServer());
        Assert.Equal(16, r.Index);
    }

    // A 19-byte frame whose text count says 10, followed by the next frame in the same array.
    public static TheoryData<Func<PacketReader, string>, string> CountedReadsAtTheFrameEnd => new()
    {
        { r => r.ReadUTF8FromCPPServer(), "ab" },
        { r => r.ReadCString(), "ab" },
        { r => { r.ReadByte(); return r.ReadUTF8(10); }, "ab" },
        { r => { r.ReadByte(); return r.ReadUTF8SkipFixedBufferLength(10, 12); }, "ab" },
    };

    [Theory]
    [MemberData(nameof(CountedReadsAtTheFrameEnd))]
    public void A_counted_text_takes_no_byte_of_the_next_frame_and_stops_at_its_own_end(Func<PacketReader, string> read, string expected)
    {
        // The first frame ends at 19, with its count at 16 and "ab" at 17. Ten bytes from 17 would
        // run to index 26, over the length of the second frame and into "nextframe", so an
        // unclipped read returns more than "ab".
        byte[] data = new byte[19 + 16 + 8];
        data[2] = 19;
        data[16] = 10;
        "ab"u8.CopyTo(data.AsSpan(17));
        data[19 + 2] = 24;
        "nextframe"u8.CopyTo(data.AsSpan(19 + 4));
        var r = new PacketReader(data, 19, 0, false, null);

        Assert.Equal(expected, read(r));
        Assert.Equal(19, r.Index);
        // At the frame end there is no count left to read, so the text is empty and the position
        // stays.
        Assert.Equal(string.Empty, r.ReadUTF8FromCPPServer());
        Assert.Equal(19, r.Index);
    }

    [Fact]
    public void Reads_after_a_seek_outside_the_array_fail_with_index_errors()
    {
        PacketReader r = Over([1, 2, 3, 4]);
        // Seek accepts a position outside the array without an error; the failure comes with the
        // next read.
        r.Seek(-100, SeekOrigin.Begin);
        Assert.Throws<IndexOutOfRangeException>(() => r.ReadInt32());
        Assert.Throws<IndexOutOfRangeException>(() => r.ReadString());
        Assert.Throws<IndexOutOfRangeException>(() => r.ReadLeftBuffer());

        // A frame that claims more bytes than its array holds.
        var beyond = new PacketReader(Enumerable.Repeat((byte)0x41, 20).ToArray(), 40, 0, false, null);
        // The array has 20 bytes and the frame claims 40. A 32-bit read at 18 would need indexes
        // 18 to 21. ReadAscii finds two letters and no terminator, then runs off the array, and
        // the position must still be 18.
        beyond.Seek(18, SeekOrigin.Begin);
        Assert.Throws<IndexOutOfRangeException>(() => beyond.ReadInt32());
        Assert.Throws<IndexOutOfRangeException>(() => beyond.ReadAscii());
        Assert.Equal(18, beyond.Index);
    }

    /// <summary>
    /// The offsets put the header just behind the array, just before it, and where adding a field
    /// offset overflows an int. Construction succeeds in all three cases, and the error comes only
    /// when the header is used. Assert.Throws wants the exact exception type, so a derived one
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(-16)]
    [InlineData(int.MaxValue)]
    public void A_header_outside_the_array_fails_with_index_errors(int offset)
    {
        var r = new PacketReader(new byte[8], 16, offset, false, null);
        Assert.Throws<IndexOutOfRangeException>(() => r.PacketID);
        Assert.Throws<IndexOutOfRangeException>(() => r.DispatcherID);
        Assert.Throws<IndexOutOfRangeException>(() => r.DispatcherID = 1);
        Assert.Throws<IndexOutOfRangeException>(() => r.WithSendRange);
        Assert.Throws<IndexOutOfRangeException>(() => r.ToPacket());
        Assert.Throws<IndexOutOfRangeException>(() => r.MoveToNextPacket(false));
    }

    /// <summary>
    /// The frame has 20 bytes. SeekOrigin.End subtracts the offset, so 4 gives 20 - 4 = 16, unlike
    /// Stream.Seek, which adds it. An undefined origin leaves the position at the payload start.
    /// </summary>
    [Theory]
    [InlineData(4, SeekOrigin.End, 16)]
    [InlineData(2, SeekOrigin.Begin, 2)]
    [InlineData(-3, SeekOrigin.Current, 13)]
    [InlineData(9, (SeekOrigin)7, 16)]
    public void Seek_counts_from_the_frame_and_returns_the_absolute_index(int offset, SeekOrigin origin, int fromFrameStart)
    {
        PacketReader r = Over([1, 2, 3, 4], offset: 30);
        Assert.Equal(30 + fromFrameStart, r.Seek(offset, origin));
        Assert.Equal(30 + fromFrameStart, r.Index);
    }

    [Fact]
    public void MoveToNextPacket_steps_into_and_over_inner_frames()
    {
        // The outer header fills bytes 0 to 15, the first inner frame 16 to 35, and the second
        // starts at 36. Passing true enters the payload of the current frame; passing false skips
        // the current frame by its length.
        byte[] outer = new byte[56];
        BitConverter.TryWriteBytes(outer.AsSpan(2), (short)56);
        BitConverter.TryWriteBytes(outer.AsSpan(16 + 2), (short)20);
        BitConverter.TryWriteBytes(outer.AsSpan(16 + 4), (short)11);
        BitConverter.TryWriteBytes(outer.AsSpan(36 + 4), (short)12);
        var r = new PacketReader(outer, 56, 0, false, null);

        Assert.True(r.MoveToNextPacket(true));
        Assert.Equal(11, r.PacketID);
        Assert.Equal(32, r.Index);
        Assert.True(r.MoveToNextPacket(false));
        Assert.Equal(12, r.PacketID);
        Assert.Equal(52, r.Index);
        // The second inner frame has length zero, so there is no next step. Size keeps reporting
        // the outer region.
        Assert.False(r.MoveToNextPacket(false));
        Assert.Equal(56, r.Size);
    }

    [Fact]
    public void MoveToNextPacket_needs_a_whole_header_inside_the_region()
    {
        byte[] outer = new byte[40];
        // The inner frame runs from 16 to 40, which is the end of the region, so no header fits
        // behind it and the refused move leaves the position alone.
        BitConverter.TryWriteBytes(outer.AsSpan(16 + 2), (short)24);
        var r = new PacketReader(outer, 40, 0, false, null);

        Assert.True(r.MoveToNextPacket(true));
        Assert.False(r.MoveToNextPacket(false));
        Assert.Equal(32, r.Index);
    }

    /// <summary>
    /// From the inner frame at 16, length 0 would stay there, -16 would return to the outer header
    /// at 0, and 15 is shorter than a header. The 80-byte array leaves enough room, so the refusal
    /// comes from the length alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-16)]
    [InlineData(15)]
    public void MoveToNextPacket_refuses_lengths_that_would_stand_still_or_go_back(short length)
    {
        byte[] outer = new byte[80];
        BitConverter.TryWriteBytes(outer.AsSpan(16 + 2), length);
        var r = new PacketReader(outer, 80, 0, false, null);
        Assert.True(r.MoveToNextPacket(true));
        Assert.False(r.MoveToNextPacket(false));
        Assert.Equal(32, r.Index);
    }

    [Fact]
    public void DataBuffer_copies_a_borrowed_frame_and_keeps_the_position()
    {
        PacketReader r = Over([1, 2, 3, 4, 5, 6], offset: 40, trailing: 3);
        r.ReadInt16();
        Assert.False(r.OwnBuffer);

        // The getter copies the 22 frame bytes into a new array that starts at the frame, so index
        // 58 becomes 18. Later calls return the same array.
        byte[] own = r.DataBuffer;

        Assert.True(r.OwnBuffer);
        Assert.Equal(22, own.Length);
        Assert.Equal(18, r.Index);
        Assert.Equal(0x0403, r.ReadInt16());
        Assert.Same(own, r.DataBuffer);
    }

    [Fact]
    public void DispatcherID_writes_into_the_frame()
    {
        PacketReader r = Over([], offset: 3);
        r.DispatcherID = -9;
        Assert.Equal(-9, r.DispatcherID);
        // The copy begins at the frame start, so the field is at 12 without the offset of 3.
        Assert.Equal(-9, BitConverter.ToInt32(r.DataBuffer, 12));
    }

    [Fact]
    public void ToPacket_forwards_the_frame_with_normal_flags()
    {
        var original = new Packet(77, 5) { PacketFlag = PacketFlag.WithSendRange, SerialNumber = 4 };
        original.Writer.Write(0x0A0B0C0D);
        byte[] frame = original.ToArray();

        byte[] received = new byte[frame.Length + 50];
        frame.CopyTo(received, 50);
        // The frame is tried as borrowed at an offset, owned at index 0 and owned at an offset.
        // The packet must begin at the frame start in all three cases.
        foreach (var reader in new[]
        {
            new PacketReader(received, frame.Length, 50, false, null),
            new PacketReader((byte[])frame.Clone(), frame.Length, 0, true, null),
            new PacketReader(received, frame.Length, 50, true, null),
        })
        {
            Packet forwarded = reader.ToPacket();
            byte[] again = forwarded.ToArray();

            Assert.Equal(20, forwarded.Length);
            Assert.Equal(77, BitConverter.ToInt32(again, 4));
            Assert.Equal(5, BitConverter.ToInt32(again, 12));
            // The original was flagged WithSendRange, so a zero here shows that the flags are not
            // carried over.
            Assert.Equal(0, BitConverter.ToInt16(again, 0));
            Assert.Equal(0x0A0B0C0D, BitConverter.ToInt32(again, 16));
        }
    }

    [Fact]
    public void Reset_copies_a_frame_into_the_own_array()
    {
        var reader = new PacketReader(new byte[64], 0, 0, true, null);
        byte[] source = new byte[100];
        // This is the first payload byte of a frame that starts at 40; after the copy it is read
        // at index 16 of the reader's own array.
        source[40 + 16] = 0x5A;
        reader.Reset(source, 40, 20, null);

        Assert.Equal(20, reader.Size);
        Assert.Equal(16, reader.Index);
        Assert.Equal(0x5A, reader.ReadByte());

        // The own array stays at 64 bytes, so a 65-byte frame is refused instead of growing it. In
        // the next call the source range ends at 110, past its 100 bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.Reset(source, 0, 65, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.Reset(source, 90, 20, null));
    }

    /// <summary>
    /// Both ends of the range are included. The text rows above depend on it: 0xFFFD is kept there
    /// and 0xFFFE is dropped.
    /// </summary>
    [Theory]
    [InlineData(31, false)]
    [InlineData(32, true)]
    [InlineData(0xFFFD, true)]
    [InlineData(0xFFFE, false)]
    [InlineData(0xFFFF, false)]
    [InlineData(-1, false)]
    public void Safe_characters_are_32_to_FFFD(int code, bool safe)
    {
        Assert.Equal(safe, PacketReader.IsSafeChar(code));
    }
}
