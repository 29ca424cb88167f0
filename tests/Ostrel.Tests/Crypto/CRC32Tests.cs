/*
 * Checks the CRC-32 code in its two shapes, the one-call HashHelp.CRC32hash and the running CRC32
 * object, against fixed values and against System.IO.Hashing as an independent implementation. The
 * running object is fed through ComputeCRC32 and read through Value, which holds a finished CRC
 * after each call. That is why the tests can read it between chunks, assign it and feed on from
 * there. The later tests vary where the input is cut, since the result must not depend on it.
 */
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Ostrel.Crypto;
using Crc32Engine = System.IO.Hashing.Crc32;

namespace Ostrel.Tests.Crypto;

public class CRC32Tests
{
    private static readonly byte[] CheckInput = Encoding.ASCII.GetBytes("123456789");

    [Fact]
    public void Check_value_of_the_nine_digits()
    {
        Assert.Equal(0xCBF43926u, HashHelp.CRC32hash(CheckInput));
        // Offset 1 and count 9 pick the digits out of eleven bytes; a 0xEE that leaked in from
        // either side would change the result.
        Assert.Equal(0xCBF43926u, HashHelp.CRC32hash([0xEE, .. CheckInput, 0xEE], 1, 9));

        var crc = new CRC32();
        crc.ComputeCRC32(CheckInput);
        Assert.Equal(0xCBF43926u, crc.Value);
    }

    [Fact]
    public void No_bytes_give_zero()
    {
        Assert.Equal(0u, HashHelp.CRC32hash([]));
        // Offset 9 equals the array length, which is still a valid start for an empty range.
        Assert.Equal(0u, HashHelp.CRC32hash(CheckInput, 9, 0));
        var crc = new CRC32();
        crc.ComputeCRC32([]);
        Assert.Equal(0u, crc.Value);
    }

    /// <summary>
    /// Entry 128 is the reflected polynomial itself: seven shifts bring the single set bit down to
    /// 1, and the eighth shifts it out and XORs the polynomial in.
    /// </summary>
    [Theory]
    [InlineData(0, 0x00000000u)]
    [InlineData(1, 0x77073096u)]
    [InlineData(2, 0xEE0E612Cu)]
    [InlineData(128, 0xEDB88320u)]
    [InlineData(255, 0x2D02EF8Du)]
    public void Table_entries(int index, uint expected)
    {
        Assert.Equal(expected, CRC32.CrcTable[index]);
        Assert.Equal(256, CRC32.CrcTable.Length);
    }

    /// <summary>
    /// One step is table[(oldCrc ^ value) &amp; 0xFF] ^ (oldCrc &gt;&gt; 8), without the inversions
    /// of a finished CRC. In the last case 0x78 ^ 0x79 is 1, so entry 1 is XORed with 0x00123456.
    /// </summary>
    [Theory]
    [InlineData(0u, 0, 0x00000000u)]
    [InlineData(0u, 1, 0x77073096u)]
    [InlineData(0xFFFFFFFFu, 0xFF, 0x00FFFFFFu)]
    [InlineData(0x12345678u, 0x79, 0x00123456u ^ 0x77073096u)]
    public void ComputeCrc32_is_one_raw_table_step(uint oldCrc, byte value, uint expected)
    {
        Assert.Equal(expected, CRC32.ComputeCrc32(oldCrc, value));
    }

    [Fact]
    public void Feeding_in_chunks_after_Reset_equals_one_pass()
    {
        var crc = new CRC32();
        crc.ComputeCRC32([0xAA, 0xBB]);
        crc.Reset();
        Assert.Equal(0u, crc.Value);

        crc.ComputeCRC32(CheckInput, 0, 4);
        crc.ComputeCRC32(CheckInput, 4, 5);

        Assert.Equal(0xCBF43926u, crc.Value);
    }

    [Fact]
    public void Single_byte_feed_uses_the_low_eight_bits()
    {
        var crc = new CRC32();
        foreach (byte b in CheckInput)
            crc.ComputeCRC32(b | 0x7FFFFF00);
        // The bits above the low eight are set in each argument, '1' going in as 0x7FFFFF31, and
        // must not reach the CRC.
        Assert.Equal(0xCBF43926u, crc.Value);
    }

    [Fact]
    public void Setting_Value_continues_from_that_CRC()
    {
        byte[] data = new byte[5000];
        new Random(1).NextBytes(data);
        var crc = new CRC32 { Value = HashHelp.CRC32hash(data, 0, 1234) };

        crc.ComputeCRC32(data, 1234, data.Length - 1234);

        Assert.Equal(Crc32Engine.HashToUInt32(data), crc.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void Range_of_no_bytes_leaves_the_value(int len)
    {
        var crc = new CRC32 { Value = 0x12345678 };
        // Offset 100 lies far outside the nine bytes, yet nothing is thrown: a count of zero or
        // less ends the call before the offset matters.
        crc.ComputeCRC32(CheckInput, 100, len);
        Assert.Equal(0x12345678u, crc.Value);
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(8, 2)]
    [InlineData(10, 1)]
    [InlineData(0, 10)]
    public void Ranges_outside_the_array_are_argument_errors(int offset, int count)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => HashHelp.CRC32hash(CheckInput, offset, count));
        Assert.Throws<ArgumentOutOfRangeException>(() => new CRC32().ComputeCRC32(CheckInput, offset, count));
    }

    [Property(MaxTest = 300)]
    public Property Any_split_into_chunks_matches_System_IO_Hashing(byte[] data, int[] cuts, int seed)
    {
        // Repeat the data so that some chunks are long enough for the vectorised path.
        byte[] input = [.. data, .. Enumerable.Repeat(data, seed & 7).SelectMany(d => d)];
        // The cast to uint makes negative cuts usable: with 9 bytes of input, -1 becomes
        // 4294967295 % 10 = 5. Adding 0 and the length, then removing duplicates and sorting,
        // gives chunks that cover the input once, in order and without empty ones.
        var positions = cuts.Select(c => input.Length == 0 ? 0 : (int)((uint)c % (input.Length + 1)))
            .Append(0).Append(input.Length).Distinct().Order().ToArray();

        var crc = new CRC32();
        for (int i = 1; i < positions.Length; i++)
            crc.ComputeCRC32(input, positions[i - 1], positions[i] - positions[i - 1]);

        uint expected = Crc32Engine.HashToUInt32(input);
        return (crc.Value == expected && HashHelp.CRC32hash(input) == expected).ToProperty();
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(63, 64)]
    [InlineData(64, 65536)]
    [InlineData(100000, 3)]
    public void Continuing_across_the_vectorised_path_matches_one_pass(int first, int second)
    {
        byte[] data = new byte[first + second];
        new Random(first).NextBytes(data);
        var crc = new CRC32();
        crc.ComputeCRC32(data, 0, first);
        crc.ComputeCRC32(data, first, second);
        Assert.Equal(Crc32Engine.HashToUInt32(data), crc.Value);
    }
}
