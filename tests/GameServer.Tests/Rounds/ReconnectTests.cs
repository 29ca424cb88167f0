/*
 * Plays a round on a simulated clock, takes the server away and checks what a resume token brings
 * back. One test starts a second server on the old port and lets the client reconnect by itself;
 * the other offers a token, altered and unaltered, through bare peers that send a single join.
 * Claim waits for the server's answer to a report, so scores are settled before the next step
 * relies on them.
 */
using FireNet;
using FireNet.Round;

namespace GameServer.Tests.Rounds;

/// <summary>A player whose server went away comes back to it with the same name and score.</summary>
public sealed class ReconnectTests() : ClockedServerTest(QuickRound)
{
    [Fact]
    public void After_the_server_went_away_and_came_back_a_reconnect_goes_on_with_the_name_score_and_clock()
    {
        var ada = Enter("Ada");
        Pass(1);
        PollUntil(ada, () => ada.Fires.Count == QuickRound.Houses, "the fires");
        Claim(ada, ada.Fires.Keys.Min());
        Claim(ada, ada.Fires.Keys.Min());
        // The clock as the server's last token (with the last claim) had it.
        const float elapsed = 1f;
        var port = Server.Port;
        // Highest fire id before the restart; ids in the resumed round must lie above it.
        var lastFire = ada.Fires.Keys.Max();

        Server.Dispose();
        PollUntil(ada, () => ada.State == ClientState.Closed, "the server gone");
        Assert.Equal(("Ada", 20), (ada.PlayerName, ada.Score));
        Server = StartServer(port);
        ada.Reconnect();
        // The wait also ends on Closed, so a refused reconnect fails at the next assertion instead
        // of running into the time limit. The resumed round begins with no fire burning.
        PollUntil(ada, () => ada.State == ClientState.Closed || ada.State == ClientState.Playing && ada.Resumed && ada.Round!.Fires.Count == 0, "the resumed round");

        Assert.Equal(ClientState.Playing, ada.State);
        Assert.Equal(("Ada", 20, 1), (ada.PlayerName, ada.Score, ada.RoundNumber));
        Assert.InRange(ada.Round!.Elapsed, elapsed - 0.2f, elapsed + 0.2f);
        Pass(1);
        PollUntil(ada, () => ada.Fires.Count == QuickRound.Houses, "fires again");
        Assert.All(ada.Fires.Keys, id => Assert.True(id > lastFire, "fire ids go on from before"));
        // Two claims before the restart gave 20 points, so one more has to make 30.
        Assert.Equal(30, Claim(ada, ada.Fires.Keys.Min()).Score);
    }

    [Fact]
    public void A_token_resumes_once_and_a_forged_or_borrowed_one_never()
    {
        var ada = Enter("Ada");
        Pass(1);
        PollUntil(ada, () => ada.Fires.Count == QuickRound.Houses, "the fires");
        Claim(ada, ada.Fires.Keys.Min());
        var token = ada.ResumeToken;
        var forged = Convert.FromBase64String(token);
        // One flipped bit leaves the length and the Base64 form intact, so the refusal has to come
        // from the token's content.
        forged[25] ^= 0x40;

        Assert.False(Joins("Ada", Convert.ToBase64String(forged)));
        Assert.False(Joins("Bob", token));
        // The good token comes after both refusals, which shows that they did not use it up; its
        // second use is then refused.
        Assert.True(Joins("Ada", token));
        Assert.False(Joins("Ada", token));
        Assert.False(Joins("Ada", new string('A', 5000)));
    }

    /// <summary>Whether a join with <paramref name="token"/> goes on with the round it names.</summary>
    private bool Joins(string name, string token)
    {
        using var peer = new HandshakenPeer(Server.Port);
        peer.Send(GamePackets.Join(name, token));
        Wait.Until(() => peer.Welcomes == 1 || peer.Lost, name + "'s welcome", limit: HangLimit);
        // A refused token must not cost the connection: the peer is still welcomed, just without a
        // resumed round.
        Assert.False(peer.Lost);
        return peer.Resumed;
    }

    private static ScoreUpdate Claim(FireGameClient client, int fireId)
    {
        var updates = new List<ScoreUpdate>();
        client.ScoreUpdated += updates.Add;
        client.ReportExtinguished(fireId);
        PollUntil(client, () => updates.Count == 1, "the answer");
        // A delegate made anew from the same list and method equals the one added above, so this
        // does unsubscribe it.
        client.ScoreUpdated -= updates.Add;
        return updates[0];
    }
}
