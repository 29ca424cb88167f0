/*
 * Pins down the bytes PacketWriter produces and how its position, length and capacity behave. The
 * encoding tests feed tables of write actions through Bytes, which runs each on a fresh writer and
 * returns its content. The others drive one writer step by step and check content and position
 * together, since a write overwrites at the position, may leave a gap behind the end, and a cut
 * may move the position back.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Packets;

public class PacketWriterTests
{
    private static byte[] Bytes(Action<PacketWriter> write)
    {
        var writer = new PacketWriter();
        write(writer);
        return writer.ToArray();
    }

    /// <summary>
    /// Numbers go out lowest byte first. WriteCompressInt uses one byte up to 254; 255 itself needs
    /// the long form because 0xFF marks that a four-byte integer follows. So 300, which is 0x012C,
    /// becomes FF 2C 01 00 00.
    /// </summary>
    public static TheoryData<Action<PacketWriter>, byte[]> Values => new()
    {
        { w => w.Write(1), [0x01, 0x00, 0x00, 0x00] },
        { w => w.Write(-2), [0xFE, 0xFF, 0xFF, 0xFF] },
        { w => w.Write((short)258), [0x02, 0x01] },
        { w => w.Write((ushort)0xFFFE), [0xFE, 0xFF] },
        { w => w.Write(0x80000001u), [0x01, 0x00, 0x00, 0x80] },
        { w => w.Write(-1L), [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { w => w.Write(0x0102030405060708UL), [0x08, 0x07, 0x06, 0x05, 0x04, 0x03, 0x02, 0x01] },
        { w => w.Write(true), [0x01] },
        { w => w.Write(false), [0x00] },
        { w => w.Write((sbyte)-1), [0xFF] },
        { w => w.Write((byte)0x7F), [0x7F] },
        { w => w.Write(1.0f), [0x00, 0x00, 0x80, 0x3F] },
        { w => w.Write(-2.0), [0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xC0] },
        { w => w.WriteCompressInt(254), [0xFE] },
        { w => w.WriteCompressInt(255), [0xFF, 0xFF, 0x00, 0x00, 0x00] },
        { w => w.WriteCompressInt(300), [0xFF, 0x2C, 0x01, 0x00, 0x00] },
        { w => w.WriteCompressInt(-1), [0xFF] },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_little_endian(Action<PacketWriter> write, byte[] expected)
    {
        Assert.Equal(expected, Bytes(write));
    }

    /// <summary>
    /// Without a size, a text ends in a zero character, and null gives only that. With a size the
    /// field is cut or zero-padded and has no terminator: the size counts characters for
    /// WriteString, so "A" in 3 takes six bytes, but bytes for WriteUTF8, so a two-byte letter can
    /// be cut in half. A lone surrogate is kept raw by the unsized WriteString and replaced by
    /// U+FFFD in the sized one. WriteCUTF8 puts a byte count in front instead of a terminator.
    /// </summary>
    public static TheoryData<Action<PacketWriter>, byte[]> Texts => new()
    {
        { w => w.WriteString("AB"), [0x41, 0x00, 0x42, 0x00, 0x00, 0x00] },
        { w => w.WriteString(null), [0x00, 0x00] },
        { w => w.WriteString("\uD800"), [0x00, 0xD8, 0x00, 0x00] },
        { w => w.WriteString("ABC", 2), [0x41, 0x00, 0x42, 0x00] },
        { w => w.WriteString("A", 3), [0x41, 0x00, 0x00, 0x00, 0x00, 0x00] },
        { w => w.WriteString("\uD800", 1), [0xFD, 0xFF] },
        { w => w.WriteAscii("\u00E9"), [0x3F, 0x00] },
        { w => w.WriteAscii("abc", 2), [0x61, 0x62] },
        { w => w.WriteAscii(null, 3), [0x00, 0x00, 0x00] },
        { w => w.WriteUTF8("\u00E9"), [0xC3, 0xA9, 0x00] },
        { w => w.WriteUTF8("\u00E9", 1), [0xC3] },
        { w => w.WriteUTF8("a", 3), [0x61, 0x00, 0x00] },
        { w => w.WriteUTF8("\uDC00"), [0xEF, 0xBF, 0xBD, 0x00] },
        { w => w.WriteCUTF8("\u00E9"), [0x02, 0xC3, 0xA9] },
        { w => w.WriteCUTF8(null), [0x00] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_use_the_wire_encodings(Action<PacketWriter> write, byte[] expected)
    {
        Assert.Equal(expected, Bytes(write));
    }

    [Fact]
    public void Long_texts_keep_every_byte()
    {
        // 300 is above 254, so the count takes the five-byte form and the total is 5 + 300 = 305.
        string text = new('x', 300);
        byte[] bytes = Bytes(w => w.WriteCUTF8(text));

        Assert.Equal(new byte[] { 0xFF, 0x2C, 0x01, 0x00, 0x00 }, bytes[..5]);
        Assert.Equal(305, bytes.Length);
        Assert.All(bytes[5..], b => Assert.Equal((byte)'x', b));

        // Each of these characters takes two bytes and a sized field has no terminator, hence
        // exactly 2000.
        string wide = new('\u4E2D', 1000);
        Assert.Equal(2000, Bytes(w => w.WriteString(wide, 1000)).Length);
    }

    [Fact]
    public void Byte_arrays_write_the_asked_range_and_nothing_for_missing_or_empty()
    {
        byte[] source = [1, 2, 3, 4, 5];
        Assert.Equal(new byte[] { 2, 3 }, Bytes(w => w.Write(source, 1, 2)));
        Assert.Equal(new byte[] { 1, 2, 3 }, Bytes(w => w.Write(source, 3)));
        Assert.Equal(source, Bytes(w => w.Write(source)));
        // A null array is skipped even though a size of 3 is asked for; a size of zero or below
        // also writes nothing instead of failing.
        Assert.Empty(Bytes(w => w.Write(null, 0, 3)));
        Assert.Empty(Bytes(w => w.Write(source, 2, 0)));
        Assert.Empty(Bytes(w => w.Write(source, 2, -1)));
        Assert.Empty(Bytes(w => w.Write((byte[]?)null)));
    }

    /// <summary>
    /// The source has five bytes: 4 + 2 and 0 + 6 both end at 6, -1 starts before the array and 6
    /// starts behind it. The range must be checked before the writer changes, as the length has to
    /// stay 0.
    /// </summary>
    [Theory]
    [InlineData(4, 2)]
    [InlineData(0, 6)]
    [InlineData(-1, 1)]
    [InlineData(6, 1)]
    public void A_source_range_beyond_the_array_fails_and_writes_nothing(int offset, int size)
    {
        var writer = new PacketWriter();
        Assert.ThrowsAny<ArgumentException>(() => writer.Write(new byte[5], offset, size));
        Assert.Equal(0, writer.Length);
    }

    [Fact]
    public void Negative_sizes_and_positions_fail_with_argument_errors()
    {
        var writer = new PacketWriter();
        writer.Write(1);
        // From position 1 a seek by -2 would land on -1. The position also lets the end of the
        // test show that no failed call moved it or touched the content.
        writer.Position = 1;

        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteString("a", -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteAscii("a", -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteUTF8("a", -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Fill(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Seek(-2, SeekOrigin.Current));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Position = -1);
        // At two bytes a character this size does not fit an int, so it must be refused as an
        // argument and not wrap around.
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteString("a", int.MaxValue));
        Assert.Throws<ArgumentOutOfRangeException>(() => PacketWriter.CreateInstance(-1));
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, writer.ToArray());
        Assert.Equal(1, writer.Position);
    }

    [Fact]
    public void Writes_overwrite_at_the_position_and_a_gap_is_zero_filled()
    {
        var writer = new PacketWriter();
        writer.Write(0x11111111);
        writer.Position = 1;
        writer.Write((byte)0xAA);
        // The content ends at 4, so moving to 6 leaves bytes 4 and 5 unwritten; the next write
        // must turn them into zeros.
        writer.Position = 6;
        writer.Write((byte)0xBB);

        Assert.Equal(new byte[] { 0x11, 0xAA, 0x11, 0x11, 0x00, 0x00, 0xBB }, writer.ToArray());
        Assert.Equal(7, writer.Position);
    }

    [Fact]
    public void Length_grows_with_zeros_and_cuts_moving_the_position_back()
    {
        var writer = new PacketWriter();
        writer.Write(new byte[] { 1, 2, 3, 4 });
        writer.Position = 1;
        // Growing by Length appends zeros but leaves the position at 1, unlike a write.
        writer.Length = 6;
        Assert.Equal(new byte[] { 1, 2, 3, 4, 0, 0 }, writer.ToArray());
        Assert.Equal(1, writer.Position);

        writer.Position = 6;
        // The position of 6 would lie behind the new end, so the cut pulls it back to 2.
        writer.Length = 2;
        Assert.Equal(new byte[] { 1, 2 }, writer.ToArray());
        Assert.Equal(2, writer.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bytes_cut_from_the_content_read_as_zeros_when_it_grows_again(bool byLength)
    {
        // Eight bytes exactly fill the capacity, so no growth is needed and the cut values could
        // still lie in the buffer. Both ways of growing again, setting Length and writing behind
        // the end, must show zeros there instead.
        var writer = new PacketWriter(8);
        writer.Write(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        writer.Length = 2;
        if (byLength)
        {
            writer.Length = 5;
        }
        else
        {
            writer.Position = 4;
            writer.Write((byte)9);
        }

        Assert.Equal(byLength ? new byte[] { 1, 2, 0, 0, 0 } : new byte[] { 1, 2, 0, 0, 9 }, writer.ToArray());
    }

    /// <summary>
    /// With ten bytes and position 6, -2 from the current position gives 4, -10 from the end gives
    /// 0 and 5 from the end gives 15. The last row shows that a seek may pass the end.
    /// </summary>
    [Theory]
    [InlineData(3, SeekOrigin.Begin, 3)]
    [InlineData(-2, SeekOrigin.Current, 4)]
    [InlineData(-10, SeekOrigin.End, 0)]
    [InlineData(5, SeekOrigin.End, 15)]
    public void Seek_moves_relative_to_its_origin(long offset, SeekOrigin origin, long expected)
    {
        var writer = new PacketWriter();
        writer.Write(new byte[10]);
        writer.Position = 6;
        Assert.Equal(expected, writer.Seek(offset, origin));
        Assert.Equal(expected, writer.Position);
    }

    [Fact]
    public void Fill_inside_the_content_overwrites_and_keeps_the_length()
    {
        var writer = new PacketWriter();
        writer.Write(Enumerable.Repeat((byte)9, 10).ToArray());
        writer.Position = 0;
        // Four zeros replace the first four nines and the position advances by 4; the length stays
        // 10 because the end is not reached.
        writer.Fill(4);

        Assert.Equal(new byte[] { 0, 0, 0, 0, 9, 9, 9, 9, 9, 9 }, writer.ToArray());
        Assert.Equal(4, writer.Position);
    }

    /// <summary>
    /// Against a capacity of 64, 100 bytes are cut to 64, 10 are padded with 54 zeros and 64 stay
    /// as they are. The position ends up at the end in each case.
    /// </summary>
    [Theory]
    [InlineData(100, 64)]
    [InlineData(10, 64)]
    [InlineData(64, 64)]
    public void Fill_without_arguments_brings_the_content_to_the_capacity(int written, int expectedLength)
    {
        var writer = new PacketWriter(64);
        writer.Write(Enumerable.Repeat((byte)7, written).ToArray());
        writer.Fill();

        byte[] content = writer.ToArray();
        Assert.Equal(expectedLength, content.Length);
        Assert.Equal(expectedLength, writer.Position);
        Assert.All(content.Take(Math.Min(written, 64)), b => Assert.Equal(7, b));
        // When 64 or more bytes were written nothing is left after the skip, and the check passes
        // on the empty rest.
        Assert.All(content.Skip(written), b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_fixed_field_written_inside_the_content_overwrites_what_lay_there()
    {
        var writer = new PacketWriter();
        writer.Write(Enumerable.Repeat((byte)9, 6).ToArray());
        writer.Position = 1;
        // The field covers bytes 1 to 3. Its padding has to overwrite the nines at 2 and 3 with
        // zeros, not merely step over them.
        writer.WriteAscii("a", 3);

        Assert.Equal(new byte[] { 9, 0x61, 0, 0, 9, 9 }, writer.ToArray());
    }

    [Fact]
    public void Clear_empties_the_writer()
    {
        var writer = new PacketWriter();
        writer.Write(5L);
        writer.Clear();
        Assert.Equal(0, writer.Length);
        Assert.Equal(0, writer.Position);
    }
}
