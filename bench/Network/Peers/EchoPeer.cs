namespace Benchmarks.Network.Peers;

/// <summary>
/// Clients connected to an echo server on loopback, both sides built on one networking stack.
/// Every peer carries the same 64-byte payload; the peers of other stacks frame it with a 4-byte
/// little-endian length prefix, the library with its own 16-byte header.
/// </summary>
internal abstract class EchoPeer : IDisposable
{
    public const int PayloadLength = 64;

    protected EchoPeer(int connections)
    {
        Connections = connections;
        Payload = new byte[PayloadLength];
        new Random(1).NextBytes(Payload);
    }

    public int Connections { get; }

    protected byte[] Payload { get; }

    /// <summary>
    /// Counts the echoes of the current operation across every connection. Each connection counts
    /// its own and adds them here once all have come, so that no peer pays for a shared counter per frame.
    /// </summary>
    protected EchoCounter Echoes { get; } = new();

    /// <summary>The echoes each connection waits for in the current operation.</summary>
    protected int FramesPerConnection { get; private set; }

    /// <summary>Sends <paramref name="framesPerConnection"/> frames on every connection at once and waits for all their echoes.</summary>
    public void Pipeline(int framesPerConnection)
    {
        FramesPerConnection = framesPerConnection;
        Echoes.Reset((long)framesPerConnection * Connections);
        SendPipelined(framesPerConnection);
        Echoes.Wait();
    }

    /// <summary>Books <paramref name="frames"/> more echoes of one connection, whose count so far is <paramref name="received"/>.</summary>
    protected void Count(ref int received, int frames)
    {
        received += frames;
        if (received >= FramesPerConnection)
        {
            received -= FramesPerConnection;
            Echoes.Add(FramesPerConnection);
        }
    }

    /// <summary>One frame out on the first connection, its echo back.</summary>
    public virtual void RoundTrip() => Pipeline(1);

    protected abstract void SendPipelined(int framesPerConnection);

    public abstract void Dispose();

    public static EchoPeer Create(string name, int connections) => name switch
    {
        PeerNames.SocketLoops => new SocketLoopsPeer(connections),
        PeerNames.Pipelines => new PipelinesPeer(connections),
        PeerNames.DotNetty => new DotNettyPeer(connections),
        PeerNames.LibraryPlain => new LibraryPeer(connections, secure: false),
        PeerNames.LibrarySecure => new LibraryPeer(connections, secure: true),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown peer."),
    };
}
