using System.Net;
using System.Net.Sockets;
using FireNet;
using GameServer.Storage;
using Ostrel.Network;

namespace GameServer;

/// <summary>
/// The firefighting game's server on the library's secure listener: players join with a name,
/// each gets a street whose fires it reports put out, scores are confirmed one update per
/// report once the store has kept it, and the leaderboard goes out as an LZO-compressed frame.
/// Events and packets run on the network threads; the game state has one lock, and nothing is
/// sent, stored or read from the store while it is held.
/// A client that breaks the protocol is dropped; the server goes on.
/// </summary>
public sealed class GameServerHost : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<PlayerConnection, PlayerSession?> _clients = [];
    private readonly Dictionary<PlayerConnection, long> _joinDeadlines = [];
    private readonly Timer _joinWatch;
    private readonly ILeaderboardStore _store;
    private readonly PacketReactor _reactor = new();
    private readonly GameListener _listener = new();
    private readonly GameServerOptions _options;
    private readonly Random _random;
    private int _nextPlayerId;
    private int _nextFireId;
    private long _scoreUpdates;
    private long _dropped;
    private bool _disposed;

    private GameServerHost(GameServerOptions options, ILeaderboardStore store)
    {
        _options = options;
        _store = store;
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
        _reactor.RegisterHandler(GamePacketID.Join, OnJoin);
        _reactor.RegisterHandler(GamePacketID.Extinguished, OnExtinguished);
        _reactor.RegisterHandler(GamePacketID.LeaderboardRequest, OnLeaderboardRequest);
        _reactor.RegisterDefaultHandler((reader, _) => Drop(reader.Client));
        _listener.Accepted += OnAccepted;
        var sweep = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond * 100, options.JoinTimeout.Ticks / 4));
        _joinWatch = new Timer(_ => DropLateJoiners(), null, sweep, sweep);
    }

    /// <summary>
    /// Opens the score store and starts listening. A port that another program holds, an address
    /// this machine does not have, or a data folder that cannot be used (another server's, a
    /// score file of a newer server) is an <see cref="IOException"/> at once.
    /// </summary>
    public static GameServerHost Start(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), options.Port, "The port lies between 0 and 65535.");
        if (options.Houses < 1 || options.FiresPerPlayer < 1 || options.FiresPerPlayer > options.Houses)
            throw new ArgumentException("A street has at least one house and at least one, at most as many fires as houses.", nameof(options));
        ArgumentNullException.ThrowIfNull(options.Address);
        if (options.Address.AddressFamily != AddressFamily.InterNetwork) throw new ArgumentException($"{options.Address} is not an IPv4 address.", nameof(options));
        EnsureEndPointIsFree(new IPEndPoint(options.Address, options.Port));
        var store = OpenStore(options);
        try
        {
            var host = new GameServerHost(options, store);
            host._listener.MaxLiveConnections = options.MaxConnections;
        host._listener.Listen(options.Address, options.Port);
            return host;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private static ILeaderboardStore OpenStore(GameServerOptions options)
    {
        var log = options.Log ?? TextWriter.Null;
        if (options.Redis is { } redis) return RedisLeaderboardStore.Open(redis, log, options.Time);
        if (options.DataDirectory is { } folder) return SqliteLeaderboardStore.Open(folder, log, options.Time);
        return new MemoryLeaderboardStore();
    }

    /// <summary>The bound address and port (after listening on port 0, the port the system chose).</summary>
    public IPEndPoint EndPoint => _listener.LocalEndPoint ?? new IPEndPoint(_options.Address, 0);

    public int Port => EndPoint.Port;

    /// <summary>Connections accepted and not yet gone, joined or not.</summary>
    public int ConnectionCount
    {
        get { lock (_gate) return _clients.Count; }
    }

    public int PlayerCount
    {
        get { lock (_gate) return _clients.Values.Count(s => s is not null); }
    }

    /// <summary>Score updates sent, one for each extinguish report.</summary>
    public long ScoreUpdatesSent => Interlocked.Read(ref _scoreUpdates);

    /// <summary>Clients dropped for breaking the protocol or for not joining in time.</summary>
    public long DroppedClients => Interlocked.Read(ref _dropped);

    /// <summary>The board the players are sent: its first <see cref="GameRules.LeaderboardSize"/> entries.</summary>
    public IReadOnlyList<LeaderboardEntry> Leaderboard => _store.Top.Take(GameRules.LeaderboardSize).ToArray();

    /// <summary>Where the best scores are kept (and the whole board, beyond what players are sent).</summary>
    public ILeaderboardStore Store => _store;

    public void Dispose()
    {
        PlayerConnection[] clients;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            clients = _clients.Keys.ToArray();
            _clients.Clear();
        }
        _joinWatch.Dispose();
        _listener.Release();
        foreach (var client in clients) client.Release();
        _store.Dispose();
    }

    private void OnAccepted(ListenerArgs args, object? state)
    {
        if (args.Client is not PlayerConnection client) return;
        lock (_gate)
        {
            if (_disposed)
            {
                ReleaseLater(client);
                return;
            }
            _clients[client] = null;
            _joinDeadlines[client] = Environment.TickCount64 + (long)_options.JoinTimeout.TotalMilliseconds;
        }
        client.ConnectionLost += (_, _, _) => Forget(client);
        client.ConnectionFailed += (_, _, _) => Forget(client);
        client.Reactor = _reactor;
        if (!client.IsConnected) Forget(client);
    }

    private void OnJoin(PacketReader reader, object? state)
    {
        if (reader.Client is not PlayerConnection client) return;
        var name = GameRules.CleanName(ReadText(reader));
        PlayerSession? session = null;
        var fires = new List<Packet>();
        lock (_gate)
        {
            if (_clients.TryGetValue(client, out var existing) && existing is null && name.Length > 0)
            {
                session = new PlayerSession(++_nextPlayerId, name, client);
                _clients[client] = session;
                _joinDeadlines.Remove(client);
                for (var i = 0; i < _options.FiresPerPlayer; i++) fires.Add(StartFire(session));
            }
        }
        if (session is null)
        {
            Drop(client);
            return;
        }
        client.SendPacket(GamePackets.Welcome(session.PlayerId, _options.Houses, session.Score));
        foreach (var fire in fires) client.SendPacket(fire);
    }

    private void OnExtinguished(PacketReader reader, object? state)
    {
        if (reader.Client is not PlayerConnection client) return;
        var report = reader.ReadInt32();
        var fireId = reader.ReadInt32();
        ScoreUpdate update = default;
        Packet? nextFire = null;
        PlayerSession? session;
        lock (_gate)
        {
            if (_clients.TryGetValue(client, out session) && session is not null)
            {
                var accepted = session!.Fires.Remove(fireId);
                if (accepted)
                {
                    session.Score += GameRules.PointsPerFire;
                    nextFire = StartFire(session);
                }
                update = new ScoreUpdate(report, fireId, accepted, session.Score);
            }
        }
        if (session is null)
        {
            Drop(client);
            return;
        }
        var stored = update.Accepted ? _store.SubmitAsync(session.Name, update.Score) : Task.CompletedTask;
        session.SendAfter(stored, () =>
        {
            client.SendPacket(GamePackets.Score(update));
            Interlocked.Increment(ref _scoreUpdates);
            if (nextFire is not null) client.SendPacket(nextFire);
        });
    }

    private void OnLeaderboardRequest(PacketReader reader, object? state)
    {
        if (reader.Client is not PlayerConnection client) return;
        bool joined;
        lock (_gate) joined = _clients.TryGetValue(client, out var session) && session is not null;
        if (!joined)
        {
            Drop(client);
            return;
        }
        client.SendCompressedPacket(GamePackets.Leaderboard(Leaderboard));
    }

    /// <summary>Under the game lock: a fire in a house of the street that does not burn yet.</summary>
    private Packet StartFire(PlayerSession session)
    {
        var free = Enumerable.Range(0, _options.Houses).Except(session.Fires.Values).ToArray();
        var house = free[_random.Next(free.Length)];
        var fireId = ++_nextFireId;
        session.Fires[fireId] = house;
        return GamePackets.FireStarted(fireId, house);
    }

    /// <summary>A connection that has not joined in time holds a place for nothing: it is dropped.</summary>
    private void DropLateJoiners()
    {
        PlayerConnection[] late;
        var now = Environment.TickCount64;
        lock (_gate)
        {
            if (_disposed) return;
            late = _joinDeadlines.Where(d => d.Value <= now).Select(d => d.Key).ToArray();
        }
        foreach (var client in late) Drop(client);
    }

    private static string ReadText(PacketReader reader)
    {
        try
        {
            return reader.ReadUTF8FromCPPServer();
        }
        catch (Exception e) when (e is ArgumentException or System.Text.DecoderFallbackException)
        {
            return "";
        }
    }

    private void Drop(IConnection? connection)
    {
        if (connection is not PlayerConnection client) return;
        Interlocked.Increment(ref _dropped);
        Forget(client);
    }

    /// <summary>Takes a client out of the game (its best score stays on the board) and frees its connection.</summary>
    private void Forget(PlayerConnection client)
    {
        lock (_gate)
        {
            _joinDeadlines.Remove(client);
            if (!_clients.Remove(client)) return;
        }
        ReleaseLater(client);
    }

    // Not on the thread of the connection's own event or handler, which is still using it.
    private static void ReleaseLater(PlayerConnection client) =>
        ThreadPool.UnsafeQueueUserWorkItem(static c => c.Release(), client, preferLocal: false);

    private static void EnsureEndPointIsFree(IPEndPoint endPoint)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            probe.Bind(endPoint);
        }
        catch (SocketException e)
        {
            throw new IOException($"Port {endPoint.Port} of {endPoint.Address} cannot be used: {e.Message}", e);
        }
    }
}
