namespace Benchmarks.Network.Peers;

/// <summary>The stacks measured side by side.</summary>
internal static class PeerNames
{
    /// <summary>Plain blocking sockets; each side batches every complete frame it has into one send.</summary>
    public const string SocketLoops = "SocketLoops";

    public const string Pipelines = "Pipelines.Sockets";

    public const string DotNetty = "DotNetty";

    public const string LibraryPlain = "TcpConnection plain";

    public const string LibrarySecure = "TcpConnection secure";
}
