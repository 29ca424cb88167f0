using FireNet;
using Ostrel.Network;
using Xunit.Abstractions;

namespace GameServer.Tests;

[Trait("Category", "Load")]
public sealed class LoadTests(ITestOutputHelper output) : GameServerTest(TimeProvider.System)
{
    private const int Players = 500;
    private const int MovesEach = 6;
    private const int DriverThreads = 10;

    [Fact]
    public void Five_hundred_players_get_every_score_update_and_the_server_holds_no_more_memory_after_they_leave()
    {
        // The pools and buffers reach their working size over the first two rounds; what a third
        // round adds is what stays. The buffer pools' idle buffers are left out of the measure: the
        // send queue's pool keeps as many blocks as were busy at once (up to 512 of 32 KiB), and a
        // round with more senders at once than the one before leaves it fuller without any leak.
        PlayRound("warm-up");
        PlayRound("second");
        var afterFirst = SettledMemory();

        PlayRound("measured");
        var afterSecond = SettledMemory();

        output.WriteLine($"managed memory (less the idle pooled buffers) after the second round {afterFirst / 1024} KiB, after the third {afterSecond / 1024} KiB");
        Assert.Equal(3L * Players * MovesEach, Server.ScoreUpdatesSent);
        Assert.Equal(0, Server.DroppedClients);
        Assert.Equal(0, Server.ConnectionCount);
        // A round that kept its connections would hold tens of megabytes (two receive buffers of 40 KiB each).
        Assert.True(afterSecond - afterFirst < 8 * 1024 * 1024, $"memory grew by {(afterSecond - afterFirst) / 1024} KiB over a round");
    }

    /// <summary>Every player joins, puts out <see cref="MovesEach"/> fires one report at a time, reads the board and leaves.</summary>
    private void PlayRound(string round)
    {
        var clients = Enumerable.Range(0, Players).Select(i => Connect($"{round}-{i}", keep: false)).ToArray();
        var drivers = Enumerable.Range(0, DriverThreads).Select(d => new Thread(() => Drive(clients.Where((_, i) => i % DriverThreads == d).ToArray()))).ToArray();
        foreach (var driver in drivers) driver.Start();
        foreach (var driver in drivers) Assert.True(driver.Join(HangLimit), "a driver thread hung");
        Assert.All(clients, c => Assert.True(c.State == ClientState.Playing, c.PlayerName + ": " + c.ClosedMessage));
        Assert.All(clients, c => Assert.Equal((MovesEach, 0, MovesEach * 10), (c.AcknowledgedReports, c.PendingReports, c.Score)));
        // The board holds the rounds of the players who left: none before the warm-up round ended.
        Assert.All(clients, c => Assert.Equal(round == "warm-up" ? 0 : GameRules.LeaderboardSize, c.Leaderboard.Count));
        foreach (var client in clients) client.Dispose();
        Forget(clients);
        Wait.Until(() => Server.ConnectionCount == 0, "every player gone", limit: HangLimit);
    }

    private void Drive(FireGameClient[] clients)
    {
        var asked = new HashSet<FireGameClient>();
        var answered = new HashSet<FireGameClient>();
        foreach (var client in clients) client.LeaderboardReceived += _ => answered.Add(client);
        var giveUp = DateTime.UtcNow + HangLimit;
        while (clients.Any(c => c.State != ClientState.Closed && !answered.Contains(c)) && DateTime.UtcNow < giveUp)
        {
            foreach (var client in clients)
            {
                client.Poll();
                if (client.State != ClientState.Playing || client.PendingReports > 0 || answered.Contains(client)) continue;
                if (client.AcknowledgedReports < MovesEach)
                {
                    if (client.Fires.Count > 0 && client.Fires.Keys.Min() is var fire && TryClaimNow(client, fire)) client.ReportExtinguished(fire);
                }
                else if (asked.Add(client))
                {
                    client.RequestLeaderboard();
                }
            }
            Thread.Sleep(1);
        }
    }

    private static long SettledMemory()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true) - IdlePoolBytes();
    }

    private static long IdlePoolBytes()
    {
        var pools = BufferPool.Pools;
        lock (pools)
        {
            return pools.Select(p => p.GetInfo()).Sum(i => (long)i.FreeCount * i.BufferSize);
        }
    }
}
