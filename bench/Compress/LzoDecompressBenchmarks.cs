/*
 * Times two LZO decompressors on a stream that Setup makes with liblzo2, so Ostrel's own
 * compressor has no influence on the result. Both methods write into the same output array.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.Compress;
using TestSupport;

namespace Benchmarks.Compress;

/// <summary>LZO.Decompress against liblzo2's lzo1x_decompress_safe on the same streams.</summary>
public class LzoDecompressBenchmarks
{
    private byte[] m_stream = null!;
    private byte[] m_output = null!;

    [Params("text", "json", "random", "runs", "packets", "mixed")]
    public string Kind { get; set; } = "";

    [Params(32 * 1024)]
    public int Size { get; set; }

    /// <summary>Which compressor made the stream: liblzo2's fast level or its best level.</summary>
    [Params("lzo1x_1", "lzo1x_999")]
    public string Stream { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        byte[] input = LzoCorpus.Make(Kind, Size);
        // Needed only to make the stream; DecompressSafe is static, so the instance can go before
        // the timed calls.
        using var lib = new LibLzo2();
        m_stream = Stream == "lzo1x_999" ? lib.Compress999(input) : lib.Compress1(input);
        // The stream expands back to exactly Size bytes.
        m_output = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    public int Liblzo2() => LibLzo2.DecompressSafe(m_stream, m_output);

    [Benchmark]
    public int Ours() => LZO.Decompress(m_stream, m_stream.Length, m_output);
}
