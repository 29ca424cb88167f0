/*
 * Pins down how ArrayUtility reads and writes integers inside byte arrays and converts bytes to
 * and from hex text. The integer tests fix the byte order, the bytes that may change and the
 * exception raised outside the array. The hex tests fix how lenient parsing is, where null stands
 * for a refused text, and end with a round trip through both directions. The tests share no state:
 * each builds its own arrays or takes them from its data rows.
 */
using Ostrel.Util;

namespace Ostrel.Tests.Util;

public class ArrayUtilityTests
{
    /// <summary>
    /// The lowest byte comes first, so 01 00 00 80 reads as 0x80000001, which is -2147483647 as a
    /// signed int. The row would fail if the top byte were widened without its sign.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x01, 0x00, 0x00, 0x80 }, -2147483647)]
    [InlineData(new byte[] { 0x78, 0x56, 0x34, 0x12 }, 0x12345678)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, -1)]
    public void GetInt_reads_little_endian(byte[] bytes, int expected)
    {
        Assert.Equal(expected, ArrayUtility.GetInt(bytes, 0));
    }

    [Fact]
    public void Int_and_short_round_trip_at_an_offset_without_touching_neighbours()
    {
        // The int covers indexes 3 to 6 and the short 7 to 8. The 0xEE filler in 0 to 2 and at 9
        // would show a write that strayed past either end.
        var data = new byte[10];
        Array.Fill(data, (byte)0xEE);

        ArrayUtility.SetInt(data, -123456789, 3);
        ArrayUtility.SetShort(data, -2, 7);

        Assert.Equal(-123456789, ArrayUtility.GetInt(data, 3));
        Assert.Equal(-2, ArrayUtility.GetShort(data, 7));
        Assert.Equal(new byte[] { 0xEE, 0xEE, 0xEE }, data[..3]);
        Assert.Equal(0xEE, data[9]);
    }

    [Fact]
    public void GetShort_of_FF_FF_is_minus_one()
    {
        Assert.Equal(-1, ArrayUtility.GetShort([0xFF, 0xFF], 0));
    }

    [Fact]
    public void SetShort_stores_only_the_low_16_bits()
    {
        // 0x12345 keeps 0x2345 and is stored as 45 23. The third byte staying 0 shows that the
        // dropped 1 did not spill over.
        var data = new byte[3];
        ArrayUtility.SetShort(data, 0x12345, 0);
        Assert.Equal(new byte[] { 0x45, 0x23, 0x00 }, data);
    }

    /// <summary>
    /// Lengths 0 and 3 are too short for an int, length 4 from offset 1 leaves three bytes, and the
    /// last row has a negative offset.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(8, -1)]
    public void Access_outside_the_array_fails_and_writes_nothing(int length, int offset)
    {
        var data = new byte[length];
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtility.GetInt(data, offset));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtility.SetInt(data, -1, offset));
        // At length - 1 there is room for one of the two bytes, or for none when the array is
        // empty and the offset becomes -1.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtility.SetShort(data, -1, length - 1));
        // The refused writes carried -1, whose bytes are all 0xFF, so a range check made after the
        // first store would leave a trace here.
        Assert.All(data, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Byte_access_is_plain_indexing()
    {
        var data = new byte[2];
        ArrayUtility.SetByte(data, 0xAB, 1);
        Assert.Equal(0xAB, ArrayUtility.GetByte(data, 1));
        // Byte access raises the runtime's own indexing exception, unlike the int and short
        // methods, so callers cannot catch one type for both.
        Assert.Throws<IndexOutOfRangeException>(() => ArrayUtility.GetByte(data, 2));
    }

    [Theory]
    [InlineData(new byte[] { 0x00, 0xAB, 0x0F }, "00AB0F")]
    [InlineData(new byte[0], "")]
    public void HexArrayToString_writes_upper_case_pairs(byte[] bytes, string expected)
    {
        Assert.Equal(expected, ArrayUtility.HexArrayToString(bytes));
    }

    [Fact]
    public void HexArrayToString_of_null_is_null()
    {
        Assert.Null(ArrayUtility.HexArrayToString(null));
    }

    /// <summary>
    /// Letters past F are accepted as well: G counts as 16, so "0G" gives (16 x 0) | 16 = 0x10.
    /// </summary>
    [Theory]
    [InlineData("00ab0F", new byte[] { 0x00, 0xAB, 0x0F })]
    [InlineData("0G", new byte[] { 0x10 })]
    [InlineData("zz", new byte[] { 0x33 })] // (16 x 35) | 35 cut to 8 bits
    [InlineData("ffFF", new byte[] { 0xFF, 0xFF })]
    public void StringToHexArray_reads_digit_pairs(string text, byte[] expected)
    {
        Assert.Equal(expected, ArrayUtility.StringToHexArray(text));
    }

    /// <summary>
    /// Missing, empty and odd-length texts give null, and so do even-length ones holding a
    /// character that is neither digit nor plain letter, such as the space in "12 4".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("A")]
    [InlineData("ABC")]
    [InlineData("0-")]
    [InlineData("12 4")]
    [InlineData("é0")]
    public void StringToHexArray_gives_null_for_texts_that_are_not_hex(string? text)
    {
        Assert.Null(ArrayUtility.StringToHexArray(text));
    }

    [Fact]
    public void Hex_texts_round_trip()
    {
        var bytes = new byte[256];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)i;
        Assert.Equal(bytes, ArrayUtility.StringToHexArray(ArrayUtility.HexArrayToString(bytes)));
    }
}
