using System.Net;
using FireNet.Round;

namespace GameServer;

public sealed class GameServerOptions
{
    /// <summary>The port of the default run.</summary>
    public const int DefaultPort = 18480;

    /// <summary>0 takes a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The local IPv4 address to listen on: 127.0.0.1 (the default) takes players on this machine only, 0.0.0.0 on every interface.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The numbers of every round the server plays (90-second rounds on a street of eight houses by default).</summary>
    public RoundSettings Round { get; init; } = RoundSettings.Default;

    /// <summary>How long a connection that finished the handshake may take to join before it is dropped.</summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The most connections open at once; one more is closed as it arrives. By default what the
    /// process's descriptor limit leaves for a listener: at the limit the process would abort.
    /// </summary>
    public int MaxConnections { get; init; } = Ostrel.Network.SocketListener.DefaultMaxLiveConnections;

    /// <summary>Seed of the rounds' seeds; null for a random one.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// The folder of the score file (made when missing, locked while the server runs); null keeps
    /// the board in memory only, gone when the server stops. Not used with <see cref="Redis"/>.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>A Redis server's "host:port" whose sorted set holds a board shared by every game server that names it; null for none.</summary>
    public string? Redis { get; init; }

    /// <summary>Where the server tells what an operator should know (a damaged score file, Redis gone and back); null writes nowhere.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>The clock of the rounds, of the join time, of the claim allowance, of the store's retries and of a stop's wait for the store.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How often the server plays its rounds forward and sends what happened.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Put-out claims a player may make at once; the allowance refills at <see cref="ClaimsPerSecond"/>.</summary>
    public int ClaimBurst { get; init; } = 8;

    public double ClaimsPerSecond { get; init; } = 4;

    /// <summary>
    /// The key that signs resume tokens; null for the one kept in <see cref="DataDirectory"/>
    /// (made on the first start), or without a data folder one made at start (tokens then resume
    /// on this server process only).
    /// </summary>
    public byte[]? ResumeKey { get; init; }

    /// <summary>How long a resume token stays good.</summary>
    public TimeSpan ResumeWindow { get; init; } = TimeSpan.FromMinutes(15);
}
