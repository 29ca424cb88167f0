using System.Net;

namespace GameServer;

public sealed class GameServerOptions
{
    /// <summary>The port of the default run.</summary>
    public const int DefaultPort = 18480;

    /// <summary>0 takes a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The local IPv4 address to listen on: 127.0.0.1 (the default) takes players on this machine only, 0.0.0.0 on every interface.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    public int Houses { get; init; } = 8;

    public int FiresPerPlayer { get; init; } = 3;

    /// <summary>How long a connection that finished the handshake may take to join before it is dropped.</summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Seed of the fire placement; null for a random one.</summary>
    public int? Seed { get; init; }
}
