using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using FireNet;
using FireNet.Round;
using GameServer.Rounds;
using GameServer.Storage;
using Ostrel.Network;

namespace GameServer;

/// <summary>
/// The firefighting game's server on the library's secure listener. It plays every player's
/// round itself (<see cref="FireRound"/>, seeded here) and tells the client what happens: fires,
/// lost houses, the end with the player's rank and best score. The client claims the fires its
/// water put out; a claim scores only for a fire this server started for the player and that
/// still burns, once, and not sooner than water can put a fire out, within an allowance of
/// claims per second. A client that breaks these rules or the protocol is told why and dropped,
/// and its round's score does not count. Scores reach the board through the store at a round's
/// end, when an honest player leaves in the middle of one, and when the server stops. A resume token lets a player who lost the
/// connection go on with its name and score.
/// Packets run on the network threads and the rounds on the server's clock; the map of clients
/// has one lock, each round its session's, and nothing is sent, stored or read from the store
/// while either is held.
/// </summary>
public sealed class GameServerHost : IDisposable
{
    /// <summary>How long a stop waits for the scores still on their way to the store.</summary>
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly Dictionary<PlayerConnection, PlayerSession?> _clients = [];
    private readonly Dictionary<PlayerConnection, long> _joinDeadlines = [];
    private readonly Dictionary<long, PlayerSession> _sessionsBySerial = [];
    private readonly ILeaderboardStore _store;
    private readonly PacketReactor _reactor = new();
    private readonly GameListener _listener = new();
    private readonly GameServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ResumeTokens _tokens;
    private readonly Random _random;
    private readonly ITimer _ticker;
    private readonly HashSet<Task> _submits = [];
    private PlayerSession[]? _sessions;
    private int _ticking;
    private int _nextPlayerId;
    private long _scoreUpdates;
    private long _dropped;
    private bool _disposed;

    private GameServerHost(GameServerOptions options, ILeaderboardStore store, byte[] resumeKey)
    {
        _options = options;
        _store = store;
        _time = options.Time;
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
        _tokens = new ResumeTokens(resumeKey, options.ResumeWindow, _time);
        _reactor.RegisterHandler(GamePacketID.Join, GameServerMetrics.Timed("join", () => Port, OnJoin));
        _reactor.RegisterHandler(GamePacketID.Extinguished, GameServerMetrics.Timed("extinguished", () => Port, OnExtinguished));
        _reactor.RegisterHandler(GamePacketID.LeaderboardRequest, GameServerMetrics.Timed("leaderboard", () => Port, OnLeaderboardRequest));
        _reactor.RegisterHandler(GamePacketID.NextRound, GameServerMetrics.Timed("next_round", () => Port, OnNextRound));
        _reactor.RegisterHandler(GamePacketID.Pause, GameServerMetrics.Timed("pause", () => Port, OnPause));
        _reactor.RegisterDefaultHandler((reader, _) => Drop(reader.Client, DropReason.Protocol));
        _listener.Accepted += OnAccepted;
        _ticker = _time.CreateTimer(_ => Tick(), null, options.TickInterval, options.TickInterval);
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
        ArgumentNullException.ThrowIfNull(options.Round);
        if (options.Round.Problem() is { } problem) throw new ArgumentException(problem, nameof(options));
        if (options.TickInterval <= TimeSpan.Zero || options.ClaimBurst < 1 || !(options.ClaimsPerSecond > 0))
            throw new ArgumentException("The tick interval, the claim burst and the claims per second lie above 0.", nameof(options));
        ArgumentNullException.ThrowIfNull(options.Address);
        if (options.Address.AddressFamily != AddressFamily.InterNetwork) throw new ArgumentException($"{options.Address} is not an IPv4 address.", nameof(options));
        EnsureEndPointIsFree(new IPEndPoint(options.Address, options.Port));
        var store = OpenStore(options);
        try
        {
            var key = options.ResumeKey ?? (options.DataDirectory is { } folder ? ResumeKeyFile.LoadOrCreate(folder) : RandomNumberGenerator.GetBytes(ResumeKeyFile.KeyLength));
            var host = new GameServerHost(options, store, key);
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

    /// <summary>Score updates sent, one for each put-out claim answered.</summary>
    public long ScoreUpdatesSent => Interlocked.Read(ref _scoreUpdates);

    /// <summary>Clients dropped for breaking the rules or the protocol, or for not joining in time.</summary>
    public long DroppedClients => Interlocked.Read(ref _dropped);

    /// <summary>The board the players are sent: its first <see cref="GameRules.LeaderboardSize"/> entries.</summary>
    public IReadOnlyList<LeaderboardEntry> Leaderboard => _store.Top.Take(GameRules.LeaderboardSize).ToArray();

    /// <summary>Where the best scores are kept (and the whole board, beyond what players are sent).</summary>
    public ILeaderboardStore Store => _store;

    /// <summary>Stops the server: the rounds of the players still here go to the board (waited for), then the connections close.</summary>
    public void Dispose()
    {
        PlayerConnection[] clients;
        PlayerSession[] sessions;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            clients = _clients.Keys.ToArray();
            sessions = _clients.Values.OfType<PlayerSession>().ToArray();
            _clients.Clear();
            _sessionsBySerial.Clear();
            _sessions = [];
        }
        _ticker.Dispose();
        _listener.Release();
        foreach (var session in sessions) SubmitLeaving(session);
        Task stored;
        lock (_gate) stored = Task.WhenAll(_submits);
        try
        {
            stored.WaitAsync(StopWait, _time).Wait();
        }
        catch (AggregateException) when (!stored.IsCompleted)
        {
            // The store did not answer within the stop's wait; the connections close all the same.
        }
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
                ReleaseLater(client, false);
                return;
            }
            _clients[client] = null;
            _joinDeadlines[client] = _time.GetTimestamp() + (long)(_options.JoinTimeout.TotalSeconds * _time.TimestampFrequency);
        }
        client.SendQueueLimit = PlayerConnection.SendQueueBound;
        client.ConnectionLost += (_, _, _) => Forget(client);
        client.ConnectionFailed += (_, _, _) => Forget(client);
        client.Reactor = _reactor;
        if (!client.IsConnected) Forget(client);
    }

    private void OnJoin(PacketReader reader, object? state)
    {
        if (reader.Client is not PlayerConnection client) return;
        var name = GameRules.CleanName(ReadText(reader));
        var token = ReadText(reader);
        var resume = token.Length > 0 ? _tokens.Read(token) : null;
        if (resume?.Name != name) resume = null;
        PlayerSession? session = null;
        PlayerSession? replaced = null;
        int seed;
        lock (_gate)
        {
            if (!_clients.TryGetValue(client, out var existing) || existing is not null || name.Length == 0)
            {
                seed = 0;
            }
            else
            {
                if (resume is { } r && !_tokens.Spend(r.Serial)) resume = null;
                if (resume is { } taken && _sessionsBySerial.TryGetValue(taken.Serial, out var old)) replaced = old;
                seed = _random.Next();
                session = new PlayerSession(++_nextPlayerId, name, client, BitConverter.ToInt64(RandomNumberGenerator.GetBytes(sizeof(long))),
                    new ClaimLimiter(_options.ClaimBurst, _options.ClaimsPerSecond, _time));
                _clients[client] = session;
                _sessionsBySerial[session.Serial] = session;
                _sessions = null;
                _joinDeadlines.Remove(client);
            }
        }
        if (session is null)
        {
            Drop(client, DropReason.Protocol);
            return;
        }
        // The same player on a new connection: the old one (gone, though the server may not have noticed) leaves.
        if (replaced is not null) Forget(replaced.Connection);
        lock (session.Gate)
        {
            session.Post(GamePackets.Welcome(session.PlayerId, resume is not null));
            var round = resume is { } r ? FireRound.Resume(_options.Round, seed, r.Snapshot) : FireRound.Play(_options.Round, seed);
            session.StartRound(resume?.Round ?? 1, name, round, _time.GetTimestamp());
            session.Post(GamePackets.ResumeToken(_tokens.Issue(session.ResumeState)));
            session.Commit();
        }
        session.Flush();
    }

    private void OnExtinguished(PacketReader reader, object? state)
    {
        if (reader.Client is not PlayerConnection client) return;
        var report = reader.ReadInt32();
        var fireId = reader.ReadInt32();
        if (Joined(client) is not { } session)
        {
            Drop(client, DropReason.Protocol);
            return;
        }
        DropReason? cheat = null;
        RoundEnding? ending;
        lock (session.Gate)
        {
            if (!session.Claims.TryTake())
            {
                cheat = DropReason.TooManyClaims;
            }
            else
            {
                session.Advance(_time.GetTimestamp(), _time);
                var round = session.Round;
                switch (round.Claim(fireId, out var score))
                {
                    case ClaimVerdict.Scored:
                        // The token first: a client holding the answer holds the token that keeps it.
                        session.Post(GamePackets.ResumeToken(_tokens.Issue(session.ResumeState)));
                        session.Post(GamePackets.Score(new ScoreUpdate(report, fireId, true, score.Score, score.Points, score.Streak)));
                        break;
                    case ClaimVerdict.Late or ClaimVerdict.RoundOver:
                        session.Post(GamePackets.Score(new ScoreUpdate(report, fireId, false, round.Score, 0, round.Streak)));
                        break;
                    case ClaimVerdict.NeverStarted:
                        cheat = DropReason.FireNeverStarted;
                        break;
                    case ClaimVerdict.AlreadyScored:
                        cheat = DropReason.FireScoredTwice;
                        break;
                    default:
                        cheat = DropReason.PutOutTooSoon;
                        break;
                }
            }
            if (cheat is not null) session.Cheated = true;
            ending = cheat is null ? TakeEnding(session) : null;
            session.Commit();
        }
        session.Flush();
        if (cheat is { } reason)
        {
            Drop(client, reason);
            return;
        }
        Interlocked.Increment(ref _scoreUpdates);
        if (ending is { } end) FinishRound(session, end);
    }

    private void OnNextRound(PacketReader reader, object? state)
    {
        if (reader.Client is not PlayerConnection client) return;
        var name = GameRules.CleanName(ReadText(reader));
        if (Joined(client) is not { } session)
        {
            Drop(client, DropReason.Protocol);
            return;
        }
        int seed;
        lock (_gate) seed = _random.Next();
        var started = false;
        lock (session.Gate)
        {
            var round = session.Round;
            if (round.IsOver && session.EndTaken)
            {
                var next = FireRound.Resume(_options.Round, seed, RoundSnapshot.Start with { NextFireId = round.Snapshot().NextFireId });
                session.StartRound(session.RoundNumber + 1, name.Length > 0 ? name : session.Name, next, _time.GetTimestamp());
                session.Post(GamePackets.ResumeToken(_tokens.Issue(session.ResumeState)));
                session.Commit();
                started = true;
            }
        }
        if (!started)
        {
            Drop(client, DropReason.Protocol);
            return;
        }
        session.Flush();
    }

    private void OnPause(PacketReader reader, object? state)
    {
        if (reader.Client is not PlayerConnection client) return;
        var paused = reader.ReadBoolean();
        if (Joined(client) is not { } session)
        {
            Drop(client, DropReason.Protocol);
            return;
        }
        RoundEnding? ending;
        lock (session.Gate)
        {
            session.Pause(paused, _time.GetTimestamp(), _time);
            ending = TakeEnding(session);
            session.Commit();
        }
        session.Flush();
        if (ending is { } end) FinishRound(session, end);
    }

    private void OnLeaderboardRequest(PacketReader reader, object? state)
    {
        if (reader.Client is not PlayerConnection client) return;
        if (Joined(client) is null)
        {
            Drop(client, DropReason.Protocol);
            return;
        }
        client.SendCompressedPacket(GamePackets.Leaderboard(Leaderboard));
    }

    /// <summary>Plays every round up to now, sends what happened, and drops connections that did not join in time.</summary>
    private void Tick()
    {
        if (Interlocked.Exchange(ref _ticking, 1) == 1) return;
        try
        {
            var now = _time.GetTimestamp();
            PlayerSession[] sessions;
            PlayerConnection[] late;
            lock (_gate)
            {
                if (_disposed) return;
                sessions = _sessions ??= _clients.Values.OfType<PlayerSession>().ToArray();
                late = _joinDeadlines.Count == 0 ? [] : _joinDeadlines.Where(d => d.Value <= now).Select(d => d.Key).ToArray();
            }
            foreach (var client in late) Drop(client, DropReason.NoJoin);
            foreach (var session in sessions)
            {
                RoundEnding? ending;
                lock (session.Gate)
                {
                    if (session.Cheated || !session.HasRound) continue;
                    var lost = session.Round.HousesLost;
                    session.Advance(now, _time);
                    if (session.Round.HousesLost != lost && !session.Round.IsOver) session.Post(GamePackets.ResumeToken(_tokens.Issue(session.ResumeState)));
                    ending = TakeEnding(session);
                    session.Commit();
                }
                session.Flush();
                if (ending is { } end) FinishRound(session, end);
            }
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }

    /// <summary>Under the session's lock: the round's end, once, with the token that resumes the ended round.</summary>
    private RoundEnding? TakeEnding(PlayerSession session)
    {
        if (!session.Round.IsOver || session.EndTaken) return null;
        session.EndTaken = true;
        return new RoundEnding(session.RoundNumber, session.Name, session.Round.Result!, _tokens.Issue(session.ResumeState));
    }

    /// <summary>Takes the round's score to the board, then tells the player its result with its rank and best.</summary>
    private void FinishRound(PlayerSession session, RoundEnding ending)
    {
        var standing = SubmitAndStand(ending.Name, ending.Result.Score);
        session.SendAfter(standing, () =>
        {
            var placed = standing.Result;
            var result = ending.Result with { Rank = placed?.Rank ?? 0, Best = Math.Max(placed?.Best ?? 0, ending.Result.Score) };
            session.Connection.SendPacket(GamePackets.ResumeToken(ending.Token));
            session.Connection.SendPacket(GamePackets.RoundEnd(ending.Round, result));
        });
    }

    private async Task<PlayerStanding?> SubmitAndStand(string name, int score)
    {
        try
        {
            if (score > 0) await Submit(name, score).ConfigureAwait(false);
            return await _store.StandingAsync(name).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The result still goes out, without a rank; the store reports its own troubles.
            return null;
        }
    }

    /// <summary>An honest player leaving in the middle of a round: the round's score so far counts.</summary>
    private void SubmitLeaving(PlayerSession session)
    {
        string? name = null;
        var score = 0;
        lock (session.Gate)
        {
            if (!session.Cheated && !session.EndTaken && session.Round is { Score: > 0 } round)
            {
                session.EndTaken = true;
                (name, score) = (session.Name, round.Score);
            }
        }
        if (name is not null) Submit(name, score);
    }

    /// <summary>Hands a score to the store, keeping the task until it completes so that a stop can wait for it.</summary>
    private Task Submit(string name, int score)
    {
        var task = _store.SubmitAsync(name, score);
        if (task.IsCompleted) return task;
        lock (_gate) _submits.Add(task);
        task.ContinueWith(t =>
        {
            lock (_gate) _submits.Remove(t);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Whether the server has stopped the clock of a player's round (for tests).</summary>
    internal bool IsPaused(int playerId)
    {
        PlayerSession? session;
        lock (_gate) session = _clients.Values.FirstOrDefault(s => s?.PlayerId == playerId);
        if (session is null) return false;
        lock (session.Gate) return session.Paused;
    }

    private PlayerSession? Joined(PlayerConnection client)
    {
        lock (_gate) return _clients.TryGetValue(client, out var session) ? session : null;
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

    /// <summary>Tells a client why it is dropped, takes it out of the game (a cheat's score does not count) and closes it once the news has left.</summary>
    private void Drop(IConnection? connection, DropReason reason)
    {
        if (connection is not PlayerConnection client) return;
        PlayerSession? session;
        lock (_gate)
        {
            if (!_clients.TryGetValue(client, out session)) return;
        }
        if (session is not null)
        {
            lock (session.Gate) session.Cheated = true;
        }
        if (!Forget(client, release: false)) return;
        Interlocked.Increment(ref _dropped);
        if (session is not null) _tokens.Spend(session.Serial);
        void Tell()
        {
            client.SendPacket(GamePackets.Dropped(reason));
            ReleaseLater(client, true);
        }
        if (session is null) Tell();
        else session.SendAfter(Task.CompletedTask, Tell);
    }

    private void Forget(PlayerConnection client) => Forget(client, release: true);

    /// <summary>Takes a client out of the game; an honest player's round so far goes to the board. False when it had left already.</summary>
    private bool Forget(PlayerConnection client, bool release)
    {
        PlayerSession? session;
        lock (_gate)
        {
            _joinDeadlines.Remove(client);
            if (!_clients.Remove(client, out session)) return false;
            if (session is not null)
            {
                if (_sessionsBySerial.TryGetValue(session.Serial, out var held) && held == session) _sessionsBySerial.Remove(session.Serial);
                _sessions = null;
            }
        }
        if (session is not null) SubmitLeaving(session);
        if (release) ReleaseLater(client, false);
        return true;
    }

    /// <summary>
    /// Not on the thread of the connection's own event or handler, which is still using it. A
    /// close resets the connection, so a client being told why it is dropped is closed once its
    /// send has left (or after a short while).
    /// </summary>
    private static void ReleaseLater(PlayerConnection client, bool afterSends) =>
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            if (state.afterSends) SpinWait.SpinUntil(() => !state.client.IsSendOver, 250);
            state.client.Release();
        }, (client, afterSends), preferLocal: false);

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

    private readonly record struct RoundEnding(int Round, string Name, RoundResult Result, string Token);
}
