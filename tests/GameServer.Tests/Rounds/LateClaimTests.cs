using FireNet;
using FireNet.Round;

namespace GameServer.Tests.Rounds;

/// <summary>One fire at a time that ruins its house after five seconds: a claim can come too late without any cheat.</summary>
public sealed class LateClaimTests() : ClockedServerTest(QuickRound with { MaxFires = 1, LoseAfter = 5 })
{
    [Fact]
    public void Water_that_puts_out_a_fire_whose_house_the_server_has_lost_meanwhile_scores_nothing_and_the_player_plays_on()
    {
        var ada = Enter("Ada");
        Pass(0.5);
        PollUntil(ada, () => ada.Fires.Count == 1, "the fire");
        var round = ada.Round!;
        var fire = round.Fires[0];
        var updates = new List<ScoreUpdate>();
        ada.ScoreUpdated += updates.Add;

        // The house is lost on the server; the client has not heard of it when its water puts the fire out.
        Pass(5);
        Assert.True(round.Spray(fire.Id));
        round.Update(1f);
        Assert.Equal(1, round.PendingClaims);
        PollUntil(ada, () => updates.Count == 1, "the answer");

        Assert.False(updates[0].Accepted);
        Assert.Equal(ClientState.Playing, ada.State);
        Assert.Equal(0, Server.DroppedClients);
        Assert.Equal((0, 1, 0), (ada.Score, round.HousesLost, round.PendingClaims));
        Assert.Equal(HouseState.Lost, round.Houses[fire.House]);
    }
}
