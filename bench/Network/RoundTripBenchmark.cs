using BenchmarkDotNet.Attributes;
using Benchmarks.Network.Peers;

namespace Benchmarks.Network;

/// <summary>
/// Round trip of one 64-byte frame at a time over one connection, for every stack side by side;
/// the plain socket loops send and receive on the benchmark thread itself.
/// </summary>
[MemoryDiagnoser]
public class RoundTripBenchmark
{
    private EchoPeer m_peer = null!;

    [ParamsSource(nameof(Peers))]
    public string Peer { get; set; } = "";

    public static IEnumerable<string> Peers => PipelinedFramesBenchmark.Peers;

    [GlobalSetup]
    public void Setup()
    {
        m_peer = EchoPeer.Create(Peer, 1);
        m_peer.RoundTrip();
    }

    [GlobalCleanup]
    public void Cleanup() => m_peer.Dispose();

    [Benchmark]
    public void OneFrame() => m_peer.RoundTrip();
}
