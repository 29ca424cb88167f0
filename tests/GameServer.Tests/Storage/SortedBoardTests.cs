/*
 * Checks the in-memory leaderboard against plain models of it: a dictionary of bests that is
 * sorted at the end, and a replay of the offers made by several threads. Offers change the board,
 * while Top hands out a snapshot that readers can use beside them. Further tests fix when that
 * snapshot is replaced and how equal scores are ranked.
 */
using FireNet;
using GameServer.Storage;

namespace GameServer.Tests.Storage;

public sealed class SortedBoardTests
{
    /// <summary>Many players over many runs of the board, scores rising in random steps: the board must stay what sorting every best would give.</summary>
    [Theory]
    [InlineData(1, 50, 400)]
    [InlineData(2, 3_000, 20_000)]
    [InlineData(3, 20, 5_000)]
    public void The_board_is_every_best_score_in_board_order_with_ranks_counted_from_one(int seed, int players, int offers)
    {
        var random = new Random(seed);
        var board = new SortedBoard();
        var best = new Dictionary<string, int>();
        for (var i = 0; i < offers; i++)
        {
            var player = "p" + random.Next(players);
            var score = random.Next(0, 2_000);
            // The rule an offer must follow: zero never enters, and a repeated best is no
            // improvement. For a new player the best counts as 0, so 1 is accepted and 0 refused.
            var beats = score > 0 && score > best.GetValueOrDefault(player);
            Assert.Equal(beats, board.Offer(player, score));
            if (beats) best[player] = score;
        }

        var expected = best.Select(b => new LeaderboardEntry(b.Key, b.Value)).Order(SortedBoard.Order).ToArray();
        Assert.Equal(expected, board.ToArray());
        Assert.Equal(expected.Take(LeaderboardLimits.TopSize), board.Top);
        // Samples the ranks instead of trying them all: with 2,900 players the step is 2900 / 97 =
        // 29, giving ranks 1, 30, 59 and so on; below 194 players the step is 1 and every rank is
        // checked.
        for (var rank = 1; rank <= expected.Length; rank += Math.Max(1, expected.Length / 97))
            Assert.Equal(new PlayerStanding(expected[rank - 1].Score, rank), board.Standing(expected[rank - 1].Name));
        Assert.Null(board.Standing("nobody"));
    }

    /// <summary>Network threads offer scores while others read the top: the board ends as if the offers had come one by one.</summary>
    [Fact]
    public async Task Offers_from_many_threads_beside_reads_of_the_top_leave_the_board_each_players_highest_offer()
    {
        var board = new SortedBoard();
        using var stop = new CancellationTokenSource();
        var badSnapshots = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var top = board.Top;
                // A snapshot caught halfway through a change would be out of order or hold a
                // player twice. The counter needs no lock: this task alone writes it, and the test
                // reads it after awaiting the task.
                if (!top.SequenceEqual(top.Order(SortedBoard.Order)) || top.DistinctBy(e => e.Name).Count() != top.Count) badSnapshots++;
            }
        });
        Parallel.For(0, 8, thread =>
        {
            // Seeded with the thread's index, so the same offers can be produced again below.
            var random = new Random(thread);
            for (var i = 0; i < 20_000; i++) board.Offer("p" + random.Next(500), random.Next(1, 10_000));
        });
        stop.Cancel();
        await reader;
        Assert.Equal(0, badSnapshots);

        var expected = Enumerable.Range(0, 8).SelectMany(thread =>
            {
                // Replays the offers of one thread. The name must be drawn before the score, as in
                // the loop above, or the sequences would differ.
                var random = new Random(thread);
                return Enumerable.Range(0, 20_000).Select(_ => new LeaderboardEntry("p" + random.Next(500), random.Next(1, 10_000)));
            })
            .GroupBy(e => e.Name).Select(g => g.MaxBy(e => e.Score)).Order(SortedBoard.Order).ToArray();
        Assert.Equal(expected, board.ToArray());
        Assert.Equal(expected.Take(LeaderboardLimits.TopSize), board.Top);
    }

    [Fact]
    public void A_read_of_the_top_sees_a_change_that_reaches_it_and_keeps_its_snapshot_otherwise()
    {
        var board = new SortedBoard();
        for (var i = 1; i <= 300; i++) board.Offer("p" + i, i * 10);
        var before = board.Top;

        // Raises p1 from 10 to 15, still the lowest of 300 scores. The top is untouched, so the
        // very same snapshot object must come back.
        board.Offer("p1", 15);
        Assert.Same(before, board.Top);

        // From 20 to 5,000, above the former leader's 3,000: the next read must show it.
        board.Offer("p2", 5_000);
        Assert.Equal(new LeaderboardEntry("p2", 5_000), board.Top[0]);
        Assert.Equal(LeaderboardLimits.TopSize, board.Top.Count);
    }

    [Fact]
    public void Equal_scores_stand_in_ordinal_name_order()
    {
        var board = new SortedBoard();
        board.Offer("b", 10);
        board.Offer("a", 10);
        board.Offer("B", 10);

        // Ordinal order puts capitals before small letters, whatever the order of the offers.
        Assert.Equal(["B", "a", "b"], board.Top.Select(e => e.Name));
        // Players with equal scores do not share a rank: b stands third with the same 10 points as
        // the first.
        Assert.Equal(3, board.Standing("b")!.Value.Rank);
    }
}
