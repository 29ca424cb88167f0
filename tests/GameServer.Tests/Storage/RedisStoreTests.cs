using FireNet;
using GameServer.Storage;

namespace GameServer.Tests.Storage;

/// <summary>Two game servers on one redis-server of their own (skipped where redis-server is not installed).</summary>
public sealed class RedisStoreTests : GameServerTest
{
    private static readonly TimeSpan SyncLimit = TimeSpan.FromMinutes(1);

    private readonly List<IDisposable> _owned = [];
    private readonly StringWriter _logA = new();

    private (RedisServer Redis, GameServerHost A, GameServerHost B) StartPair()
    {
        var redis = Own(new RedisServer());
        var a = Own(GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 1, Redis = redis.EndPoint, Log = TextWriter.Synchronized(_logA) }));
        var b = Own(GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 2, Redis = redis.EndPoint }));
        return (redis, a, b);
    }

    [SkippableFact]
    public async Task Players_on_two_servers_make_one_board_that_both_servers_and_their_players_see()
    {
        var (_, a, b) = StartPair();
        var ada = Join("Ada", a.Port);
        var bob = Join("Bob", b.Port);
        var cy = Join("Cy", a.Port);
        for (var i = 0; i < 3; i++) PutOut(ada);
        for (var i = 0; i < 2; i++) PutOut(bob);
        PutOut(cy);

        LeaderboardEntry[] expected = [new("Ada", 30), new("Bob", 20), new("Cy", 10)];
        Wait.Until(() => a.Leaderboard.SequenceEqual(expected) && b.Leaderboard.SequenceEqual(expected), "one board on both servers", limit: SyncLimit);
        bob.RequestLeaderboard();
        Wait.Until(() => bob.Leaderboard.Count == 3, "Bob's board", bob.Poll, HangLimit);

        Assert.Equal(expected, bob.Leaderboard);
        Assert.Equal(new PlayerStanding(30, 1), await b.Store.StandingAsync("Ada"));
        Assert.Equal(new PlayerStanding(20, 2), await a.Store.StandingAsync("Bob"));
        Assert.Null(await a.Store.StandingAsync("Nobody"));
    }

    [SkippableFact]
    public async Task While_Redis_is_away_the_players_play_on_the_log_says_so_and_the_board_catches_up_when_it_is_back()
    {
        var (redis, a, b) = StartPair();
        var ada = Join("Ada", a.Port);
        PutOut(ada);
        Wait.Until(() => b.Leaderboard.SequenceEqual([new("Ada", 10)]), "Ada on B's board", limit: SyncLimit);

        redis.Stop();
        Wait.Until(() => _logA.ToString().Contains("cannot be reached"), "A's log line", limit: SyncLimit);
        var updates = Enumerable.Range(0, 2).Select(_ => PutOut(ada)).ToArray();

        Assert.All(updates, u => Assert.True(u.Accepted));
        Assert.Equal(30, ada.Score);
        Wait.Until(() => a.Leaderboard.SequenceEqual([new("Ada", 30)]), "Ada's new best on A's own board", limit: SyncLimit);
        Assert.Equal(new PlayerStanding(30, null), await a.Store.StandingAsync("Ada"));

        redis.Start();
        Wait.Until(() => b.Leaderboard.SequenceEqual([new("Ada", 30)]), "Ada's new best on B's board", limit: SyncLimit);
        Assert.Equal(new PlayerStanding(30, 1), await b.Store.StandingAsync("Ada"));
        var log = _logA.ToString().TrimEnd().Split('\n');
        Assert.Equal(2, log.Length);
        Assert.Contains("answers again", log[1]);
    }

    private T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    public override void Dispose()
    {
        base.Dispose();
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _logA.Dispose();
    }
}
