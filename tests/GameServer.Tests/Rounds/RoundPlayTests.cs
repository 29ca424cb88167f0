/*
 * Follows rounds from the server's clock to the client's view of them. The tests move simulated
 * time with Pass, which makes the server play, and then poll the client until the packets have
 * arrived. The seeded round is compared with the same round played locally; the others cover
 * scoring, pausing and the start of a next round.
 */
using FireNet;
using FireNet.Round;

namespace GameServer.Tests.Rounds;

/// <summary>The server plays each player's round; the client follows it.</summary>
public sealed class RoundPlayTests() : ClockedServerTest(RoundSettings.Default with { Seconds = 60 })
{
    /// <summary>The server's first round for a seed of 7: the first number the server draws from it.</summary>
    private static readonly int FirstRoundSeed = new Random(7).Next();

    [Fact]
    public void The_client_sees_the_fires_spreads_and_losses_of_the_seeded_round_and_its_end()
    {
        // Connect is used here and not Enter, because the handlers below must be attached before
        // the first round starts, or its early events would go unrecorded.
        var ada = Connect("Ada");
        var seen = new List<string>();
        ada.RoundStarted += round =>
        {
            round.FireStarted += (fire, from) => seen.Add($"fire {fire.Id} in {fire.House} from {from}");
            round.HouseLost += house => seen.Add($"lost {house}");
            round.Ended += result => seen.Add($"ended {result}");
        };
        PollUntil(ada, () => ada.Round is not null, "the round");

        Pass(Round.Seconds);
        PollUntil(ada, () => ada.Round!.IsOver, "the round's end");

        // Same settings, same seed and, below, the same step as the server's clock: a different
        // step could shift the moment of an event and so the order of the two lists.
        var alone = FireRound.Play(Round, FirstRoundSeed);
        var expected = new List<string>();
        alone.FireStarted += (fire, from) => expected.Add($"fire {fire.Id} in {fire.House} from {from}");
        alone.HouseLost += house => expected.Add($"lost {house}");
        alone.Ended += result => expected.Add($"ended {result}");
        while (!alone.IsOver) alone.Update((float)Tick.TotalSeconds);
        Assert.Equal(expected, seen);
        // Equal lists would prove little if nothing had happened, so the seed must yield at least
        // one lost house and one fire that came from another house.
        Assert.Contains(seen, e => e.StartsWith("lost", StringComparison.Ordinal));
        Assert.Contains(seen, e => e.StartsWith("fire", StringComparison.Ordinal) && !e.EndsWith("from -1", StringComparison.Ordinal));
        Assert.Equal(RoundEndReason.TooManyHousesLost, ada.Round!.Result!.Reason);
        Assert.Equal(alone.HousesLost, ada.Round.HousesLost);
    }

    [Fact]
    public void Water_sprayed_in_the_clients_round_puts_a_fire_out_the_server_scores_it_and_the_end_brings_rank_and_best()
    {
        var bob = Enter("Bob");
        var ada = Enter("Ada");
        var round = ada.Round!;
        var scores = new List<FireScore>();
        round.Scored += scores.Add;
        Pass(2.5);
        PollUntil(ada, () => round.Fires.Count > 0, "a fire");

        var fire = round.Fires[0];
        Assert.True(round.Spray(fire.Id));
        // Sprays for at most 10 steps of 0.1 s, one second in all, and stops as soon as the fire
        // is out.
        for (var i = 0; i < 10 && round.Sprayed is not null; i++) round.Update(0.1f);
        // The client's round files the claim itself; it stays pending until a poll brings the
        // server's answer.
        Assert.Equal(1, round.PendingClaims);
        PollUntil(ada, () => scores.Count == 1, "the points");

        Assert.Equal(new FireScore(fire.Id, fire.House, 10, 10, 1), scores[0]);
        Assert.Equal(10, ada.Score);
        Pass(Round.Seconds);
        PollUntil(ada, () => round.IsOver, "the round's end");
        // Bob's round must be over too, so that his result had its chance to reach the leaderboard
        // checked below.
        PollUntil(bob, () => bob.Round!.IsOver, "Bob's round's end");
        Assert.Equal((10, 1, 10), (round.Result!.Score, round.Result.Rank, round.Result.Best));
        Assert.Equal(round.Settings.Houses - round.HousesLost, round.Result.HousesSaved);
        // Bob put nothing out, and a score of zero earns no place on the board.
        Assert.Equal([new LeaderboardEntry("Ada", 10)], Server.Leaderboard);
    }

    [Fact]
    public void A_paused_round_stands_still_on_the_server_and_goes_on_after()
    {
        var ada = Enter("Ada");
        ada.SetPaused(true);
        // The pause travels over the network while Pass moves the clock at once; without this wait
        // the 30 seconds could run before the server knows of the pause.
        Wait.Until(() => Server.IsPaused(ada.PlayerId), "the pause", limit: HangLimit);

        Pass(30);
        ada.SetPaused(false);
        Wait.Until(() => !Server.IsPaused(ada.PlayerId), "the end of the pause", limit: HangLimit);
        ada.Poll();
        Assert.Empty(ada.Round!.Fires);
        // Had the paused 30 seconds counted, fires would have been burning already; the first one
        // is due just now.
        Pass(Round.FirstFireAfter + 0.1);

        PollUntil(ada, () => ada.Round!.Fires.Count == 1, "the first fire");
    }

    [Fact]
    public void After_a_round_the_next_one_starts_under_the_name_chosen_meanwhile_and_not_before_the_end()
    {
        var ada = Enter("Ada");
        Pass(Round.Seconds);
        PollUntil(ada, () => ada.Round!.IsOver, "the round's end");
        // The new name is trimmed, and it shows on the server's side from the next round on.
        ada.Rename("  Ada the Brave ");

        ada.PlayAgain();
        PollUntil(ada, () => ada.RoundNumber == 2, "the second round");

        Assert.Equal("Ada the Brave", ada.PlayerName);
        Assert.False(ada.Round!.IsOver);
        Assert.Equal(0, ada.Score);
        using var early = new HandshakenPeer(Server.Port);
        early.Send(FireNet.GamePackets.Join("Eve"));
        Wait.Until(() => early.RoundStarts == 1, "Eve's round", limit: HangLimit);
        // Asked for in the middle of a running round, which the server answers by dropping the
        // peer for a protocol error.
        early.Send(FireNet.GamePackets.NextRound("Eve"));
        Wait.Until(() => early.Lost, "Eve dropped", limit: HangLimit);
        Assert.Equal(DropReason.Protocol, early.DroppedFor);
    }
}
