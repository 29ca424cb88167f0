/*
 * Runs game servers that share one leaderboard through a real redis-server, and stops or delays
 * that server to see how play goes on. Players score on one server, leave so that their round is
 * submitted, and the tests wait until the boards agree. Everything started is handed to Own and
 * disposed in reverse, so the game servers go before the Redis they use. Server A's log is
 * captured, since the outage and the recovery have to show there.
 */
using FireNet;
using GameServer.Storage;

namespace GameServer.Tests.Storage;

/// <summary>Two game servers on one redis-server of their own (skipped where redis-server is not installed).</summary>
[Trait("Category", "Process")]
public sealed class RedisStoreTests() : GameServerTest(TimeProvider.System)
{
    private static readonly TimeSpan SyncLimit = TimeSpan.FromMinutes(1);

    private readonly List<IDisposable> _owned = [];
    private readonly StringWriter _logA = new();

    /// <summary>
    /// Both servers take a free port and the same Redis end point. A's writer is wrapped because a
    /// StringWriter by itself is not made for several threads. Where redis-server is missing, the
    /// first line skips the test before any server is up.
    /// </summary>
    private (RedisServer Redis, GameServerHost A, GameServerHost B) StartPair()
    {
        var redis = Own(new RedisServer());
        var a = Own(GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 1, Round = QuickRound, Redis = redis.EndPoint, Log = TextWriter.Synchronized(_logA) }));
        var b = Own(GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 2, Round = QuickRound, Redis = redis.EndPoint }));
        return (redis, a, b);
    }

    [SkippableFact]
    public async Task Players_on_two_servers_make_one_board_that_both_servers_and_their_players_see()
    {
        var (_, a, b) = StartPair();
        var ada = Join("Ada", a.Port);
        var bob = Join("Bob", b.Port);
        var cy = Join("Cy", a.Port);
        // Three, two and one fires give three different scores, so the expected order does not
        // hang on how ties are settled.
        for (var i = 0; i < 3; i++) PutOut(ada);
        for (var i = 0; i < 2; i++) PutOut(bob);
        PutOut(cy);
        LeaderboardEntry[] expected = [new("Ada", ada.Score), new("Bob", bob.Score), new("Cy", cy.Score)];
        // A round reaches the board at its end or when its player leaves.
        ada.Dispose();
        bob.Dispose();
        cy.Dispose();

        Wait.Until(() => a.Leaderboard.SequenceEqual(expected) && b.Leaderboard.SequenceEqual(expected), "one board on both servers", limit: SyncLimit);
        // Dee has scored nothing and joins B, so her list of three shows what a client of one
        // server gets to see of players on the other.
        var dee = Join("Dee", b.Port);
        dee.RequestLeaderboard();
        Wait.Until(() => dee.Leaderboard.Count == 3, "Dee's board", dee.Poll, HangLimit);

        Assert.Equal(expected, dee.Leaderboard);
        Assert.Equal(new PlayerStanding(ada.Score, 1), await b.Store.StandingAsync("Ada"));
        Assert.Equal(new PlayerStanding(cy.Score, 3), await b.Store.StandingAsync("Cy"));
        Assert.Null(await a.Store.StandingAsync("Nobody"));
    }

    [SkippableFact]
    public async Task While_Redis_is_away_the_players_play_on_the_log_says_so_and_the_board_catches_up_when_it_is_back()
    {
        var (redis, a, b) = StartPair();
        var ada = Join("Ada", a.Port);
        PutOut(ada);
        ada.Dispose();
        // Seen on B, Ada's score must have passed through Redis; otherwise the outage below could
        // begin before it was stored.
        Wait.Until(() => b.Leaderboard.SequenceEqual([new("Ada", ada.Score)]), "Ada on B's board", limit: SyncLimit);

        redis.Stop();
        Wait.Until(() => _logA.ToString().Contains("cannot be reached"), "A's log line", limit: SyncLimit);
        var bob = Join("Bob", a.Port);
        var updates = Enumerable.Range(0, 3).Select(_ => PutOut(bob)).ToArray();
        bob.Dispose();

        Assert.All(updates, u => Assert.True(u.Accepted));
        LeaderboardEntry[] board = [new("Bob", bob.Score), new("Ada", ada.Score)];
        Wait.Until(() => a.Leaderboard.SequenceEqual(board), "Bob on A's own board", limit: SyncLimit);
        // With Redis away the store still knows Bob's best but gives null for his rank.
        Assert.Equal(new PlayerStanding(bob.Score, null), await a.Store.StandingAsync("Bob"));

        redis.Start();
        Wait.Until(() => b.Leaderboard.SequenceEqual(board), "Bob on B's board", limit: SyncLimit);
        Assert.Equal(new PlayerStanding(bob.Score, 1), await b.Store.StandingAsync("Bob"));
        var log = _logA.ToString().TrimEnd().Split('\n');
        // One line for the loss and one for the return: repeated failures in between must not add
        // more.
        Assert.Equal(2, log.Length);
        Assert.Contains("answers again", log[1]);
    }

    [SkippableFact]
    public void A_server_whose_Redis_is_not_there_yet_starts_and_its_players_play_until_Redis_comes()
    {
        // Fixes the port but starts nothing, so the game server gets an end point where nobody
        // answers yet.
        var redis = Own(new RedisServer(started: false));
        var a = Own(GameServerHost.Start(new GameServerOptions { Port = 0, Redis = redis.EndPoint, Log = TextWriter.Synchronized(_logA) }));
        var ada = Join("Ada", a.Port);
        PutOut(ada);
        ada.Dispose();
        // Checked without a wait: by the time Ada has played and left, the failure must already be
        // in the log.
        Assert.Contains("cannot be reached", _logA.ToString());

        redis.Start();
        // B knows nothing of Ada, so her score can reach it only after A has passed it on to the
        // Redis that came late.
        var b = Own(GameServerHost.Start(new GameServerOptions { Port = 0, Redis = redis.EndPoint }));

        Wait.Until(() => b.Leaderboard.SequenceEqual([new("Ada", ada.Score)]), "Ada on B's board", limit: SyncLimit);
        Assert.Contains("answers again", _logA.ToString());
    }

    private T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Last in, first out: Redis is created first and therefore stopped last. The log is closed
        // after that, because a server may still write to it while it stops.
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _logA.Dispose();
    }
}
