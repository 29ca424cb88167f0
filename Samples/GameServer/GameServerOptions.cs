namespace GameServer;

public sealed class GameServerOptions
{
    /// <summary>The port of the default run.</summary>
    public const int DefaultPort = 18480;

    /// <summary>0 takes a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Only peers on this machine may play (the launcher's embedded server).</summary>
    public bool LoopbackOnly { get; init; }

    public int Houses { get; init; } = 8;

    public int FiresPerPlayer { get; init; } = 3;

    /// <summary>How long a connection that finished the handshake may take to join before it is dropped.</summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Seed of the fire placement; null for a random one.</summary>
    public int? Seed { get; init; }
}
