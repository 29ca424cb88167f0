/*
 * Times two LZO compressors on the same corpus input for each pairing of Kind and Size. Setup
 * fills the fields before any timed call, and both methods write into the one output array.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.Compress;
using TestSupport;

namespace Benchmarks.Compress;

/// <summary>LZO.Compress against liblzo2's lzo1x_1_compress on the same inputs.</summary>
public class LzoCompressBenchmarks
{
    private LibLzo2 m_lib = null!;
    private byte[] m_input = null!;
    private byte[] m_output = null!;

    [Params("text", "json", "random", "runs", "packets", "mixed")]
    public string Kind { get; set; } = "";

    [Params(1024, 32 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_lib = new LibLzo2();
        m_input = LzoCorpus.Make(Kind, Size);
        // Sized by the worst-case bound rather than by Size, because data that does not compress
        // can come out longer than it went in.
        m_output = new byte[LZO.MaxCompressedLength(Size)];
    }

    [GlobalCleanup]
    public void Cleanup() => m_lib.Dispose();

    [Benchmark(Baseline = true)]
    public int Liblzo2() => m_lib.Compress1(m_input, m_output);

    [Benchmark]
    public int Ours() => LZO.Compress(m_input, m_input.Length, m_output);
}
