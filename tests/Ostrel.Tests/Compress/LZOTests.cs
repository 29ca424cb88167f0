/*
 * Holds LZO.Compress and LZO.Decompress to their contract: exact stream bytes, lossless round
 * trips, the worst-case output size, offsets on both sides, and -1 for a bad stream but an
 * exception for a bad argument. Compressed and RoundTrip carry most tests; the others call the
 * overloads directly to place guard bytes around the data. Several tests fix the output byte for
 * byte, so a change to the compressor's search can fail them even when the data still round-trips.
 */
using System.Security.Cryptography;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Ostrel.Compress;

namespace Ostrel.Tests.Compress;

public class LZOTests
{
    /// <summary>
    /// The buffer must have the worst-case size, because Compress refuses a smaller one however
    /// well the data would compress. The result is cut to the length really written.
    /// </summary>
    private static byte[] Compressed(byte[] data)
    {
        var dst = new byte[LZO.MaxCompressedLength(data.Length)];
        int length = LZO.Compress(data, data.Length, dst);
        return dst[..length];
    }

    /// <summary>
    /// The output has exactly the original's length, so a stream that decodes to more bytes gives
    /// -1 and fails here.
    /// </summary>
    private static byte[] RoundTrip(byte[] data)
    {
        byte[] stream = Compressed(data);
        var restored = new byte[data.Length];
        Assert.Equal(data.Length, LZO.Decompress(stream, stream.Length, restored));
        return restored;
    }

    [Fact]
    public void Empty_input_is_just_the_end_marker()
    {
        Assert.Equal(new byte[] { 0x11, 0x00, 0x00 }, Compressed([]));
        Assert.Equal(0, LZO.Decompress([0x11, 0x00, 0x00], 3, []));
    }

    [Fact]
    public void Three_bytes_become_one_first_literal_run()
    {
        byte[] stream = Compressed([0x61, 0x62, 0x63]);
        // The first byte is 17 plus the number of literals, so 0x14 = 20 stands for three. Then
        // come the three bytes and the three-byte end marker, seven in all.
        Assert.Equal(new byte[] { 0x14, 0x61, 0x62, 0x63, 0x11, 0x00, 0x00 }, stream);

        var restored = new byte[3];
        Assert.Equal(3, LZO.Decompress(stream, 7, restored));
        Assert.Equal(new byte[] { 0x61, 0x62, 0x63 }, restored);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(13)]
    public void Inputs_below_14_bytes_are_not_searched(int size)
    {
        byte[] data = Enumerable.Repeat((byte)'x', size).ToArray();
        byte[] stream = Compressed(data);
        // Even 13 equal bytes come out as plain literals: 17 + 13 = 30, the data, and the end
        // marker, which is size + 4 bytes.
        Assert.Equal([(byte)(17 + size), .. data, 0x11, 0x00, 0x00], stream);
    }

    [Fact]
    public void Long_run_compresses_far_and_restores_exactly()
    {
        byte[] data = Enumerable.Repeat((byte)0xA5, 1000).ToArray();
        Assert.True(Compressed(data).Length < 30);
        Assert.Equal(data, RoundTrip(data));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(260)]    // first literal run past the one-byte form
    [InlineData(70000)]  // distances beyond every match kind's reach
    public void Incompressible_inputs_round_trip_within_the_worst_case(int size)
    {
        var data = new byte[size];
        // Seeded with the size, so a failing case fails again with the same bytes.
        new Random(size).NextBytes(data);
        Assert.True(Compressed(data).Length <= LZO.MaxCompressedLength(size));
        Assert.Equal(data, RoundTrip(data));
    }

    [Fact]
    public void Every_match_kind_and_literal_length_round_trips()
    {
        // Repeats at distances around the M2, M3 and M4 limits, with lengths across the
        // extension thresholds and literal gaps of every size class between them.
        var random = new Random(5);
        // The opening block of 0xC100 random bytes is longer than the largest distance, 0xC000, so
        // looking back never goes before the start of the list.
        var data = new List<byte>();
        var block = new byte[0xC100];
        random.NextBytes(block);
        data.AddRange(block);
        foreach (int distance in new[] { 1, 2, 7, 8, 9, 0x7FF, 0x800, 0x801, 0x3FFF, 0x4000, 0x4001, 0xBFFF, 0xC000 })
        {
            foreach (int length in new[] { 3, 4, 8, 9, 33, 34, 300, 600 })
            {
                // Appends one byte at a time, so a length greater than the distance reads bytes
                // added a moment ago: distance 1 and length 4 repeat the last byte four times.
                for (int i = 0; i < length; i++)
                    data.Add(data[data.Count - distance]);
                // From 0 to 299 random bytes keep the repeats apart; a gap of 0 puts two repeats
                // side by side.
                int gap = random.Next(0, 300);
                for (int i = 0; i < gap; i++)
                    data.Add((byte)random.Next());
            }
        }
        byte[] input = data.ToArray();
        Assert.Equal(input, RoundTrip(input));
    }

    /// <summary>
    /// The tail appears 0 to 19 times between two copies of the head, so both near and far repeats
    /// can occur. Empty arrays are possible too and must also survive.
    /// </summary>
    [Property(MaxTest = 300)]
    public Property Any_input_round_trips(byte[] head, byte[] tail, byte repeats)
    {
        // Repeating parts of the input gives the search something to find.
        byte[] input = [.. head, .. Enumerable.Repeat(tail, repeats % 20).SelectMany(t => t), .. head];
        return RoundTrip(input).AsSpan().SequenceEqual(input).ToProperty();
    }

    [Theory]
    [InlineData("text", 14)]
    [InlineData("packets", 40)]
    [InlineData("random", 777)]
    [InlineData("mixed", 20000)]
    [InlineData("json", 32768)]
    public void Nothing_is_written_beyond_the_worst_case_area(string kind, int size)
    {
        byte[] data = LzoCorpus.Make(kind, size);
        int room = LZO.MaxCompressedLength(size);
        // Three guard bytes, then the worst-case area, then 40 more guard bytes. All start as
        // 0xCC, so a stray write shows up.
        var dst = new byte[3 + room + 40];
        Array.Fill(dst, (byte)0xCC);

        int length = LZO.Compress(data, 0, size, dst, 3);

        Assert.All(dst[..3], b => Assert.Equal(0xCC, b));
        // Checks from the end of the worst-case area and not from the end of the stream: Compress
        // may use the spare room inside that area as it works.
        Assert.All(dst[(3 + room)..], b => Assert.Equal(0xCC, b));
        var restored = new byte[size];
        Assert.Equal(size, LZO.Decompress(dst, 3, length, restored, 0));
        Assert.Equal(data, restored);
    }

    /// <summary>
    /// Peers and stored data hold streams this compressor wrote, so the streams stay byte for
    /// byte the same: the SHA-256 of one kind's streams at sizes across the search's paths.
    /// </summary>
    [Theory]
    [InlineData("text", "0D405E1BBC8468F28EC54C5690AC1B842AFE6D68E7444166C0DE93EE27D8F965")]
    [InlineData("json", "2F1981F01A4C0D4F93B037DAE1974D14BE77FDA38303A124D6A560FE8A6DBC78")]
    [InlineData("random", "EC36641F20A8C99F8EA394065B1C3F615785D77796A58DF8345C22D6BEF1563D")]
    [InlineData("runs", "A93E82AE7B3F713C9DD24ACF02F8A98BC8090906F30E8763435C699A1CB44135")]
    [InlineData("packets", "8DB9CDF5D1ED8A700B5AC514CC44033F4785E686F8630179108F387DAAB76983")]
    [InlineData("mixed", "4BB6F4EA445AABA3414F179357EA24ACEAA191EBB90C01332646F3175070D33C")]
    public void Streams_stay_byte_for_byte_the_same(string kind, string sha256)
    {
        // One hash runs over the streams of all nine sizes in turn, so the digest also depends on
        // the order of the sizes and on the data LzoCorpus.Make produces. A change to either
        // breaks the test without any change in the compressor.
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (int size in new[] { 14, 15, 64, 255, 1000, 1024, 4096, 32768, 100000 })
            hash.AppendData(Compressed(LzoCorpus.Make(kind, size)));
        Assert.Equal(sha256, Convert.ToHexString(hash.GetHashAndReset()));
    }

    [Fact]
    public void Output_does_not_depend_on_earlier_calls_or_offsets()
    {
        byte[] data = LzoCorpus.Make("json", 5000);
        byte[] first = Compressed(data);
        // The result is thrown away; the call only leaves other data behind in whatever state the
        // compressor keeps between calls.
        Compressed(LzoCorpus.Make("text", 20000));

        // The data sits at offset 7 with three spare bytes behind it, so both its position and its
        // surroundings differ from the first call.
        var src = new byte[data.Length + 10];
        data.CopyTo(src, 7);
        var dst = new byte[LZO.MaxCompressedLength(data.Length) + 5];
        int length = LZO.Compress(src, 7, data.Length, dst, 5);

        Assert.Equal(first, dst[5..(5 + length)]);
        Assert.Equal(new byte[5], dst[..5]);
    }

    [Fact]
    public void Output_stays_the_same_across_many_calls()
    {
        // Every call moves the dictionary's stamps on by at least the farthest match distance,
        // so this many short calls run them past their range and make the table start afresh.
        byte[] data = LzoCorpus.Make("packets", 3000);
        byte[] expected = Compressed(data);
        byte[] small = LzoCorpus.Make("text", 20);
        var dst = new byte[LZO.MaxCompressedLength(small.Length)];
        // Match distances reach about 49,000, so 100,000 calls move the stamps on by some 4.9
        // billion, more than 32 bits can count. The expected stream was made before the loop, so
        // an old entry wrongly taken as current afterwards would show up as a different stream.
        for (int call = 0; call < 100_000; call++)
            LZO.Compress(small, small.Length, dst);

        Assert.Equal(expected, Compressed(data));
    }

    [Fact]
    public void Offsets_are_honoured_on_both_sides()
    {
        byte[] data = LzoCorpus.Make("packets", 3000);
        byte[] stream = Compressed(data);
        // Four filler bytes come before the stream and five after it. The count passed below must
        // leave the last five out, since bytes after the end marker make a stream fail.
        var src = new byte[stream.Length + 9];
        Array.Fill(src, (byte)0xEE);
        stream.CopyTo(src, 4);
        var dst = new byte[data.Length + 11];
        Array.Fill(dst, (byte)0xCC);

        Assert.Equal(data.Length, LZO.Decompress(src, 4, stream.Length, dst, 6));

        Assert.Equal(data, dst[6..(6 + data.Length)]);
        Assert.All(dst[..6], b => Assert.Equal(0xCC, b));
        Assert.All(dst[(6 + data.Length)..], b => Assert.Equal(0xCC, b));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(-3)]
    public void Count_other_than_the_stream_length_fails(int change)
    {
        byte[] data = LzoCorpus.Make("text", 2000);
        // The extra byte keeps a count that is one too high inside the array, so the call fails
        // because of the stream and not with an argument exception. The true length is therefore
        // stream.Length - 1.
        byte[] stream = [.. Compressed(data), 0x00];
        var dst = new byte[data.Length];
        // A change of -1 cuts into the end marker, and -3 removes it entirely.
        Assert.Equal(-1, LZO.Decompress(stream, stream.Length - 1 + change, dst));
    }

    [Fact]
    public void Output_that_does_not_fit_fails_without_writing_past_the_area()
    {
        byte[] data = LzoCorpus.Make("mixed", 4000);
        byte[] stream = Compressed(data);
        var guarded = new byte[data.Length + 16];
        Array.Fill(guarded, (byte)0x5A);

        // The span ends one byte short of the full output, while the array behind it goes on for
        // 17 more bytes that must keep their 0x5A.
        Assert.Equal(-1, LZO.Decompress(stream, guarded.AsSpan(0, data.Length - 1)));
        Assert.Equal(-1, LZO.Decompress(stream, stream.Length, new byte[data.Length - 1]));

        Assert.All(guarded[(data.Length - 1)..], b => Assert.Equal(0x5A, b));
        // The start of the output has been written although the call failed, so after -1 a caller
        // cannot count on the old contents of the buffer.
        Assert.Equal(data[..100], guarded[..100]);
    }

    /// <summary>
    /// In the first stream, 0x12 is 18 - 17 = 1 literal, "a", and the pair 0x00 0x00 copies two
    /// bytes from distance 1, giving "aaa". In the third, a first byte of 0x01 is an ordinary run
    /// code for 1 + 3 = 4 literals. In the last, 0x20 has no length bits set, so the length is 31 +
    /// 2 from the extra byte + 2 = 35, and with the literal that makes 36.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x12, 0x61, 0x00, 0x00, 0x11, 0x00, 0x00 }, "aaa")]                // M1 after short literals
    [InlineData(new byte[] { 0x15, 0x61, 0x62, 0x63, 0x64, 0x11, 0x00, 0x00 }, "abcd")]
    [InlineData(new byte[] { 0x01, 0x61, 0x62, 0x63, 0x64, 0x11, 0x00, 0x00 }, "abcd")]         // literal run code after start
    [InlineData(new byte[] { 0x12, 0x61, 0x20, 0x02, 0x00, 0x00, 0x11, 0x00, 0x00 }, "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // M3 with length extension
    public void Hand_made_streams_decode(byte[] stream, string expected)
    {
        var dst = new byte[expected.Length];
        Assert.Equal(expected.Length, LZO.Decompress(stream, stream.Length, dst));
        Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(dst));
    }

    /// <summary>
    /// In the first stream, the match goes back two bytes when only one has been written. In the
    /// fifth, 0xFF announces 255 - 17 = 238 literals, but a single byte follows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x12, 0x61, 0x04, 0x00, 0x11, 0x00, 0x00 })] // M1 reaching before the output
    [InlineData(new byte[] { 0x11, 0x04, 0x00, 0x11, 0x00, 0x00 })]       // match with nothing written yet
    [InlineData(new byte[] { 0x11, 0x00 })]                               // end marker cut
    [InlineData(new byte[] { 0x00, 0x00, 0x00 })]                         // length extension never ends
    [InlineData(new byte[] { 0xFF, 0x01 })]                               // literal run longer than the input
    [InlineData(new byte[] { 0x14, 0x61, 0x62, 0x63 })]                   // no end marker
    public void Malformed_streams_fail(byte[] stream)
    {
        Assert.Equal(-1, LZO.Decompress(stream, stream.Length, new byte[100]));
    }

    [Fact]
    public void Argument_errors_name_the_argument()
    {
        // The string given to Throws is compared with the exception's ParamName, so renaming a
        // parameter of Compress or Decompress breaks this test.
        var buffer = new byte[100];
        Assert.Throws<ArgumentNullException>("src", () => LZO.Compress(null!, 0, buffer));
        Assert.Throws<ArgumentNullException>("dst", () => LZO.Compress(buffer, 0, null!));
        Assert.Throws<ArgumentNullException>("src", () => LZO.Decompress(null!, 0, buffer));
        Assert.Throws<ArgumentNullException>("dst", () => LZO.Decompress(buffer, 3, null!));
        Assert.Throws<ArgumentOutOfRangeException>("srcoffset", () => LZO.Compress(buffer, 101, 0, new byte[100], 0));
        // Offset 50 and count 51 are each within the 100 bytes; only their sum, 101, is too much,
        // and the count is the one blamed.
        Assert.Throws<ArgumentOutOfRangeException>("count", () => LZO.Compress(buffer, 50, 51, new byte[200], 0));
        Assert.Throws<ArgumentOutOfRangeException>("count", () => LZO.Decompress(buffer, 0, -1, buffer, 0));
        Assert.Throws<ArgumentOutOfRangeException>("dstoffset", () => LZO.Decompress(buffer, 0, 3, buffer, 101));
        Assert.Throws<ArgumentOutOfRangeException>("dstoffset", () => LZO.Compress(buffer, 0, 3, new byte[100], -1));
    }

    [Fact]
    public void Compress_refuses_an_output_area_below_the_worst_case()
    {
        var src = new byte[1600];
        // 1600 + 100 + 67 = 1767 bytes fit exactly at offset 0. At offset 1 only 1766 remain and
        // the call is refused, although 1600 zero bytes would compress to far less. The message
        // has to state the size needed.
        var dst = new byte[1600 + 100 + 67];
        Assert.Equal(1600 + 100 + 67, LZO.MaxCompressedLength(1600));
        LZO.Compress(src, 0, 1600, dst, 0);
        var ex = Assert.Throws<ArgumentException>("dst", () => LZO.Compress(src, 0, 1600, dst, 1));
        Assert.Contains("1767", ex.Message);

        Assert.Throws<ArgumentOutOfRangeException>(() => LZO.MaxCompressedLength(-1));
        // The worst case is larger than the input, so for int.MaxValue it does not fit in an int
        // and must be refused, not wrap round.
        Assert.Throws<ArgumentOutOfRangeException>(() => LZO.MaxCompressedLength(int.MaxValue));
    }

    [Fact]
    public void Concurrent_compressions_each_round_trip()
    {
        // Each of the 64 runs has its own kind, size and seed, with sizes from 3000 to 3000 + 63 ×
        // 97 = 9111. Working state shared between threads would mix different data and spoil a
        // round trip.
        Parallel.For(0, 64, i =>
        {
            byte[] data = LzoCorpus.Make(LzoCorpus.Kinds[i % LzoCorpus.Kinds.Length], 3000 + i * 97, i);
            Assert.Equal(data, RoundTrip(data));
        });
    }
}
