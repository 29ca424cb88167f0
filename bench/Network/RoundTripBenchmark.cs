using BenchmarkDotNet.Attributes;

namespace Benchmarks.Network;

/// <summary>Round-trip latency of one encrypted 64-byte-payload frame at a time, against plain sockets.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class RoundTripBenchmark
{
    private readonly byte[] m_payload = new byte[64];
    private LibraryEchoPair? m_library;
    private RawSocketEchoPair? m_raw;
    private byte[] m_frame = [];

    [GlobalSetup]
    public void Setup()
    {
        m_frame = RawSocketEchoPair.EncryptedFrame(m_payload);
        m_library = new LibraryEchoPair();
        m_raw = new RawSocketEchoPair(m_frame.Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_library?.Dispose();
        m_raw?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawSocketLoops() => m_raw!.RoundTrip(m_frame);

    [Benchmark]
    public void SecureTcpConnection() => m_library!.Pipeline(1, m_payload);
}
