using FireNet;
using StackExchange.Redis;

namespace GameServer.Storage;

/// <summary>
/// The board in a Redis sorted set (<see cref="BoardKey"/>), shared by every game server that
/// names the same Redis: each member is a player's name, its score the negated best, so that
/// Redis's ascending order (score, then name bytewise) is the board's order and a rank is a
/// ZRANK. Scores are taken at once and written in a batch every <see cref="SyncInterval"/>
/// (ZADD LT keeps the better best whoever wrote it); the top is read back with the same beat
/// and served as a snapshot. While Redis cannot be reached the players play on: the scores stay
/// here, the board shows the last one read with this server's newer scores, the log says so
/// once, and when Redis is back every best this server knows is written again (a Redis that
/// came back empty gets them all).
/// </summary>
internal sealed class RedisLeaderboardStore : ILeaderboardStore
{
    public const string BoardKey = "fire-street:leaderboard";

    private static readonly TimeSpan SyncInterval = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan CommandLimit = TimeSpan.FromSeconds(2);

    private readonly string _endPoint;
    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _database;
    private readonly TextWriter _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _best = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unsent = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly PeriodicTimer _beat;
    private readonly Task _loop;
    private LeaderboardEntry[] _shared = [];
    private volatile LeaderboardEntry[] _top = [];
    private bool _reachable = true;

    private RedisLeaderboardStore(string endPoint, ConnectionMultiplexer redis, TextWriter log, TimeProvider time)
    {
        _endPoint = endPoint;
        _redis = redis;
        _database = redis.GetDatabase();
        _log = log;
        _beat = new PeriodicTimer(SyncInterval, time);
        if (!redis.IsConnected) Unreachable("no connection");
        _loop = Task.Run(SyncLoop);
    }

    /// <summary>Connects to <paramref name="endPoint"/> (host:port); a Redis that is not there yet is not an error, the store waits for it.</summary>
    public static RedisLeaderboardStore Open(string endPoint, TextWriter log, TimeProvider time)
    {
        if (!RedisEndPoint.TryParse(endPoint, out var parsed)) throw new ArgumentException($"{endPoint} is not host:port.", nameof(endPoint));
        var options = new ConfigurationOptions
        {
            EndPoints = { { parsed.Host, parsed.Port } },
            AbortOnConnectFail = false,
            ConnectTimeout = (int)CommandLimit.TotalMilliseconds,
            SyncTimeout = (int)CommandLimit.TotalMilliseconds,
            AsyncTimeout = (int)CommandLimit.TotalMilliseconds,
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(500),
            ClientName = "fire-street-game-server",
        };
        return new RedisLeaderboardStore(endPoint, ConnectionMultiplexer.Connect(options), log, time);
    }

    public IReadOnlyList<LeaderboardEntry> Top => _top;

    public Task SubmitAsync(string player, int score)
    {
        if (score <= 0) return Task.CompletedTask;
        lock (_gate)
        {
            if (_best.TryGetValue(player, out var best) && best >= score) return Task.CompletedTask;
            _best[player] = score;
            _unsent.Add(player);
        }
        return Task.CompletedTask;
    }

    /// <summary>From Redis; while it cannot be reached, this server's own knowledge of the player without a rank.</summary>
    public async ValueTask<PlayerStanding?> StandingAsync(string player)
    {
        int known;
        lock (_gate) known = _best.GetValueOrDefault(player);
        try
        {
            if (known > 0) await _database.SortedSetAddAsync(BoardKey, player, -known, SortedSetWhen.LessThan).ConfigureAwait(false);
            var score = await _database.SortedSetScoreAsync(BoardKey, player).ConfigureAwait(false);
            var rank = await _database.SortedSetRankAsync(BoardKey, player, Order.Ascending).ConfigureAwait(false);
            return score is { } negated && rank is { } place ? new PlayerStanding((int)-negated, (int)place + 1) : null;
        }
        catch (RedisException)
        {
            return known > 0 ? new PlayerStanding(known, null) : null;
        }
    }

    /// <summary>Writes what is unsent one last time (while Redis answers) and closes the connection.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _beat.Dispose();
        try
        {
            _loop.Wait();
        }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException)
        {
        }
        if (_reachable) SyncAsync().GetAwaiter().GetResult();
        lock (_gate)
        {
            if (_unsent.Count > 0) Log($"Game server: {_unsent.Count} best scores were not written to Redis at {_endPoint} before the server stopped.");
        }
        _redis.Dispose();
        _stop.Dispose();
    }

    public override string ToString() => $"the board on Redis at {_endPoint}";

    private async Task SyncLoop()
    {
        while (await _beat.WaitForNextTickAsync().ConfigureAwait(false)) await SyncAsync().ConfigureAwait(false);
    }

    private async Task SyncAsync()
    {
        SortedSetEntry[] writes;
        bool catchUp;
        lock (_gate)
        {
            catchUp = !_reachable;
            var names = catchUp ? _best.Keys : (IEnumerable<string>)_unsent;
            writes = names.Select(name => new SortedSetEntry(name, -_best[name])).ToArray();
            _unsent.Clear();
        }
        try
        {
            if (writes.Length > 0) await _database.SortedSetAddAsync(BoardKey, writes, SortedSetWhen.LessThan).ConfigureAwait(false);
            var top = await _database.SortedSetRangeByRankWithScoresAsync(BoardKey, 0, LeaderboardLimits.TopSize - 1, Order.Ascending).ConfigureAwait(false);
            lock (_gate)
            {
                _shared = top.Select(e => new LeaderboardEntry(e.Element.ToString(), (int)-e.Score)).ToArray();
                if (catchUp)
                {
                    _reachable = true;
                    Log($"Game server: Redis at {_endPoint} answers again; {writes.Length} best scores of this server written.");
                }
            }
        }
        catch (RedisException e)
        {
            lock (_gate)
            {
                foreach (var write in writes) _unsent.Add(write.Element.ToString());
                if (_reachable) Unreachable(e.Message);
            }
        }
        PublishTop();
    }

    /// <summary>The board last read from Redis, with what this server has not written yet.</summary>
    private void PublishTop()
    {
        lock (_gate)
        {
            var merged = _shared.ToDictionary(e => e.Name, e => e.Score, StringComparer.Ordinal);
            foreach (var name in _unsent)
                if (_best[name] > merged.GetValueOrDefault(name)) merged[name] = _best[name];
            _top = merged.Select(m => new LeaderboardEntry(m.Key, m.Value)).Order(SortedBoard.Order).Take(LeaderboardLimits.TopSize).ToArray();
        }
    }

    private void Unreachable(string reason)
    {
        _reachable = false;
        Log($"Game server: Redis at {_endPoint} cannot be reached ({FirstLine(reason)}); the players play on, their scores are kept here and written when it answers.");
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();

    private void Log(string line)
    {
        lock (_log)
        {
            _log.WriteLine(line);
            _log.Flush();
        }
    }
}
