using BenchmarkDotNet.Attributes;

namespace Benchmarks.Network;

/// <summary>
/// Pipelined small encrypted frames (64-byte payload) from one client to an echoing listener,
/// against the same byte stream over plain socket send/receive loops. Frames per second is
/// <see cref="Frames"/> divided by the time per operation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class PipelinedFramesBenchmark
{
    public const int Frames = 20000;

    private readonly byte[] m_payload = new byte[64];
    private LibraryEchoPair? m_library;
    private RawSocketEchoPair? m_raw;
    private byte[] m_frame = [];

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(m_payload);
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawSocketLoops() => m_raw!.Pipeline(Frames, m_frame);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SecureTcpConnection() => m_library!.Pipeline(Frames, m_payload);
}
