/*
 * Plays false claims against a real server on a clock that the test moves, beside an honest player
 * who must not be affected. Both players first score one proper fire, so the cheat has points to
 * lose and a used fire id to repeat. The claim allowance is set to three, and the clock stands
 * still unless Pass is called, which keeps the number and age of the claims exact.
 */
using FireNet;

namespace GameServer.Tests.Rounds;

/// <summary>Clients that claim what the server did not see: each is told why, dropped, and its round does not count.</summary>
public sealed class CheatingClientTests() : ClockedServerTest(QuickRound, claimBurst: 3)
{
    /// <summary>
    /// The text only names the case in the test's output and messages; the reason selects the cheat
    /// and is the expected answer.
    /// </summary>
    public static TheoryData<string, DropReason> Cheats => new()
    {
        { "a fire never started", DropReason.FireNeverStarted },
        { "a fire scored twice", DropReason.FireScoredTwice },
        { "a fire younger than water can put out", DropReason.PutOutTooSoon },
        { "more claims than the allowance", DropReason.TooManyClaims },
    };

    /// <summary>
    /// After the drop Bob scores again and leaves, so the board must show his 20 points alone, and
    /// Eve must come back to a fresh round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cheats))]
    public void A_cheating_client_is_told_and_dropped_its_score_does_not_count_and_the_others_play_on(string cheat, DropReason reason)
    {
        var honest = Enter("Bob");
        var eve = Enter("Eve");
        Pass(1);
        PollUntil(eve, () => eve.Fires.Count == QuickRound.Houses, "Eve's fires");
        PollUntil(honest, () => honest.Fires.Count == QuickRound.Houses, "Bob's fires");
        Claim(honest, honest.Fires.Keys.Min());
        var scored = Claim(eve, eve.Fires.Keys.Min());
        Assert.True(scored.Accepted, cheat);

        switch (reason)
        {
            case DropReason.FireNeverStarted:
                eve.ReportExtinguished(9_999);
                break;
            case DropReason.FireScoredTwice:
                eve.ReportExtinguished(scored.FireId);
                break;
            case DropReason.PutOutTooSoon:
                // A tenth of a second lets a new fire break out in the freed house; the highest id
                // is the newest fire, still too young to be out.
                Pass(0.1);
                PollUntil(eve, () => eve.Fires.Count == QuickRound.Houses, "a new fire");
                eve.ReportExtinguished(eve.Fires.Keys.Max());
                break;
            default:
                // One claim of the three allowed was spent above and the clock has not moved
                // since, so three more make four and go over.
                foreach (var fire in eve.Fires.Keys.Order().Take(3).ToArray()) eve.ReportExtinguished(fire);
                break;
        }
        PollUntil(eve, () => eve.State == ClientState.Closed, "Eve dropped");

        Assert.Equal(reason, eve.DroppedFor);
        Assert.Equal(1, Server.DroppedClients);
        Assert.True(Claim(honest, honest.Fires.Keys.Min()).Accepted);
        honest.Dispose();
        Wait.Until(() => Server.Leaderboard.Count == 1, "Bob's round on the board", limit: HangLimit);
        Assert.Equal([new LeaderboardEntry("Bob", 20)], Server.Leaderboard);
        eve.Reconnect();
        // Stops on a closed connection too; otherwise it waits for a round that starts at zero
        // points and was not resumed.
        PollUntil(eve, () => eve.State == ClientState.Closed || eve.RoundNumber > 0 && eve.Round!.Score == 0 && !eve.Resumed, "Eve back without her round");
        Assert.False(eve.Resumed);
    }

    [Fact]
    public void Claims_of_another_players_fires_never_touch_that_players_score()
    {
        var ada = Enter("Ada");
        var eve = Enter("Eve");
        Pass(1);
        PollUntil(ada, () => ada.Fires.Count == QuickRound.Houses, "Ada's fires");
        PollUntil(eve, () => eve.Fires.Count == QuickRound.Houses, "Eve's fires");

        // Fire ids are a player's own: Eve's claim of Ada's fire 3 is her own fire 3.
        var theirs = ada.Fires.Keys.Min();
        var claimed = Claim(eve, theirs);

        Assert.True(claimed.Accepted);
        Assert.Equal(0, ada.Score);
        Assert.Contains(theirs, ada.Fires.Keys);
        // Had Eve's claim reached Ada's round, this fire would already be scored and Ada's own
        // claim would not be accepted.
        Assert.True(Claim(ada, theirs).Accepted);
        Assert.Equal(10, ada.Score);
    }

    /// <summary>A claim and its answer; the clock stands still meanwhile.</summary>
    private static ScoreUpdate Claim(FireGameClient client, int fireId)
    {
        var updates = new List<ScoreUpdate>();
        // Attached before the report goes out, so the answer cannot be missed.
        client.ScoreUpdated += updates.Add;
        client.ReportExtinguished(fireId);
        // Also ends when the client is dropped, so the state check below fails at once instead of
        // the wait running to its limit.
        PollUntil(client, () => updates.Count == 1 || client.State == ClientState.Closed, "the answer");
        // Removes the handler although updates.Add is written anew, because delegates with the
        // same target and method are equal.
        client.ScoreUpdated -= updates.Add;
        Assert.Equal(ClientState.Playing, client.State);
        return updates[0];
    }
}
