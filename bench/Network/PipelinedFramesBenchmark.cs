using BenchmarkDotNet.Attributes;
using Benchmarks.Network.Peers;

namespace Benchmarks.Network;

/// <summary>
/// Pipelined 64-byte frames echoed over one connection and summed over 100, for every stack side by
/// side, against plain socket loops that batch every whole frame into one send. Frames per second is
/// 1 / the time per operation (one operation is one echoed frame); allocated bytes are per frame,
/// both sides of the echo counted.
/// </summary>
[MemoryDiagnoser]
public class PipelinedFramesBenchmark
{
    public const int Frames = 100_000;

    private EchoPeer m_peer = null!;

    [Params(1, 100)]
    public int Connections { get; set; }

    [ParamsSource(nameof(Peers))]
    public string Peer { get; set; } = "";

    /// <summary>Every peer, or those named in BENCH_PEERS (separated by commas) to measure a few of them.</summary>
    public static IEnumerable<string> Peers =>
        Environment.GetEnvironmentVariable("BENCH_PEERS")?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
        ?? [PeerNames.SocketLoops, PeerNames.Pipelines, PeerNames.DotNetty, PeerNames.LibraryPlain, PeerNames.LibrarySecure];

    [GlobalSetup]
    public void Setup()
    {
        m_peer = EchoPeer.Create(Peer, Connections);
        m_peer.Pipeline(Math.Max(1, 1000 / Connections));
    }

    [GlobalCleanup]
    public void Cleanup() => m_peer.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void EchoedFrames() => m_peer.Pipeline(Frames / Connections);
}
