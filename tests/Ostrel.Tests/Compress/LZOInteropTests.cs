/*
 * Compresses with one codec and decompresses with the other, over every corpus kind and sizes from
 * empty to several megabytes. Corpus supplies the same cases to both directions. The last test
 * compares compressed sizes instead of contents.
 */
using Ostrel.Compress;

namespace Ostrel.Tests.Compress;

/// <summary>Streams cross between our codec and liblzo2 in both directions.</summary>
public class LZOInteropTests
{
    /// <summary>
    /// 3 × 1,048,576 = 3,145,728 bytes.
    /// </summary>
    private const int Large = 3 << 20;

    /// <summary>
    /// The sizes step across limits where the codec may act differently, such as 13 and 14, below
    /// and at the shortest input that is searched for matches. Only three kinds are also run at the
    /// large size.
    /// </summary>
    public static TheoryData<string, int> Corpus()
    {
        var data = new TheoryData<string, int>();
        foreach (string kind in LzoCorpus.Kinds)
        {
            foreach (int size in new[] { 0, 1, 3, 4, 13, 14, 15, 64, 255, 1000, 4096, 16384, 32767, 32768 })
                data.Add(kind, size);
        }
        foreach (string kind in new[] { "text", "random", "mixed" })
            data.Add(kind, Large);
        return data;
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Our_streams_decompress_with_liblzo2(string kind, int size)
    {
        byte[] data = LzoCorpus.Make(kind, size);
        var stream = new byte[LZO.MaxCompressedLength(size)];
        int length = LZO.Compress(data, size, stream);

        var restored = new byte[size];
        // Only the first length bytes are the stream; the rest of the worst-case buffer must stay
        // out of the call.
        Assert.Equal(size, LibLzo2.DecompressSafe(stream.AsSpan(0, length), restored));
        Assert.Equal(data, restored);
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Streams_of_lzo1x_1_and_lzo1x_999_decompress_with_ours(string kind, int size)
    {
        byte[] data = LzoCorpus.Make(kind, size);
        using var lib = new LibLzo2();
        var streams = new List<byte[]> { lib.Compress1(data) };
        // Level 999 trades speed for size, so at the large size it runs for one kind only.
        if (size < Large || kind == "mixed")
            streams.Add(lib.Compress999(data));

        foreach (byte[] stream in streams)
        {
            var restored = new byte[size];
            Assert.Equal(size, LZO.Decompress(stream, stream.Length, restored));
            Assert.Equal(data, restored);
        }
    }

    [Fact]
    public void Compression_ratio_is_close_to_lzo1x_1()
    {
        // Same algorithm family, so sizes should be in the same range (not byte-identical).
        using var lib = new LibLzo2();
        foreach (string kind in new[] { "text", "json", "packets", "runs" })
        {
            byte[] data = LzoCorpus.Make(kind, 32768);
            var stream = new byte[LZO.MaxCompressedLength(data.Length)];
            int ours = LZO.Compress(data, data.Length, stream);
            int theirs = lib.Compress1(data).Length;
            // A quarter more plus 16 bytes is allowed: if liblzo2 needs 1000 bytes, ours may take
            // up to 1266.
            Assert.InRange(ours, 1, theirs * 5 / 4 + 16);
        }
    }
}
