/*
 * Plays the game through real clients and checks both what they receive and what the server
 * records. Join returns a client once its three fires have arrived, and PutOut reports one fire
 * and returns the server's answer. A fire put out is worth 10 points, and the expected scores
 * below are multiples of that.
 */
using FireNet;

namespace GameServer.Tests;

public sealed class PlayTests : GameServerTest
{
    [Fact]
    public void A_player_joins_and_gets_a_street_with_three_fires_in_different_houses()
    {
        var client = Join("Ada");

        Assert.Equal(1, client.PlayerId);
        Assert.Equal(8, client.Houses);
        Assert.Equal(0, client.Score);
        Assert.Equal(3, client.Fires.Values.Distinct().Count());
        Assert.All(client.Fires.Values, house => Assert.InRange(house, 0, 7));
        Assert.Equal(1, Server.PlayerCount);
    }

    [Fact]
    public void A_fire_put_out_scores_and_a_new_fire_breaks_out()
    {
        var client = Join("Ada");
        var fire = client.Fires.Keys.Min();

        var update = PutOut(client, fire);
        // The score update and the next fire are waited for separately, since PutOut returns as
        // soon as the first has come.
        Wait.Until(() => client.Fires.Count == 3, "the next fire", client.Poll);

        Assert.True(update.Accepted);
        Assert.Equal(fire, update.FireId);
        Assert.Equal(10, update.Score);
        Assert.Equal(10, client.Score);
        Assert.DoesNotContain(fire, client.Fires.Keys);
        Assert.Equal(0, client.PendingReports);
    }

    [Fact]
    public void A_report_of_a_fire_that_is_not_burning_on_this_street_scores_nothing()
    {
        var ada = Join("Ada");
        var bob = Join("Bob");

        // Bob's fire is burning, but not on Ada's street, so the server must refuse it and leave
        // her score at 0.
        var foreign = PutOut(ada, bob.Fires.Keys.Min());
        var first = PutOut(ada);
        var again = PutOut(ada, first.FireId);

        Assert.False(foreign.Accepted);
        Assert.Equal(0, foreign.Score);
        Assert.True(first.Accepted);
        Assert.False(again.Accepted);
        Assert.Equal(10, again.Score);
        // Refused reports are acknowledged too: one accepted and two refused make 3.
        Assert.Equal(3, ada.AcknowledgedReports);
    }

    [Fact]
    public void The_leaderboard_arrives_compressed_best_first_and_keeps_players_who_left()
    {
        var ada = Join("Ada");
        var bob = Join("Bob 消防员");
        PutOut(ada);
        PutOut(bob);
        PutOut(bob);
        ada.Dispose();
        // The board is requested only after the server has noticed Ada leaving, otherwise her
        // entry would prove nothing about departed players.
        Wait.Until(() => Server.PlayerCount == 1, "Ada's departure");

        bob.RequestLeaderboard();
        Wait.Until(() => bob.Leaderboard.Count > 0, "the leaderboard", bob.Poll);

        Assert.Equal([new LeaderboardEntry("Bob 消防员", 20), new LeaderboardEntry("Ada", 10)], bob.Leaderboard);
    }

    /// <summary>
    /// Control characters are removed and outer blanks trimmed in the first case; the second is cut
    /// to its first 24 characters.
    /// </summary>
    [Theory]
    [InlineData("  Fire\u0001Chief\n  ", "FireChief")]
    [InlineData("a-name-that-is-far-longer-than-any-street-sign", "a-name-that-is-far-longe")]
    public void Names_are_cleaned_before_they_reach_the_board(string name, string kept)
    {
        var client = Join(name);
        PutOut(client);

        Assert.Equal(kept, Assert.Single(Server.Leaderboard).Name);
    }
}
