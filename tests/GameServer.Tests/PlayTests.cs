/*
 * Plays the game from the client's side against a real server: joining, putting out fires, leaving
 * and reading the leaderboard. Joining and putting out go through helpers of the base class, and
 * the tests then compare what the client was told with what the server holds. A round reaches the
 * board after its player has left, so the board tests dispose the client first and then wait for
 * the entry.
 */
using FireNet;

namespace GameServer.Tests;

public sealed class PlayTests : GameServerTest
{
    [Fact]
    public void A_player_joins_and_the_server_starts_a_round_whose_fires_burn_in_different_houses()
    {
        var client = Join("Ada");

        Assert.Equal(1, client.PlayerId);
        Assert.Equal(1, client.RoundNumber);
        Assert.Equal(8, client.Houses);
        Assert.Equal(0, client.Score);
        // Equal counts with and without duplicates mean that no two fires share a house.
        Assert.Equal(client.Fires.Count, client.Fires.Values.Distinct().Count());
        Assert.All(client.Fires.Values, house => Assert.InRange(house, 0, 7));
        Assert.Equal(1, Server.PlayerCount);
        Assert.NotEmpty(client.ResumeToken);
    }

    [Fact]
    public void A_fire_put_out_scores_and_a_new_fire_breaks_out_in_the_house_it_freed()
    {
        var client = Join("Ada");
        // With all eight houses burning, the house freed below is the only place left for the next
        // fire.
        PlayUntil(() => client.Fires.Count == 8, "every house burning", client);
        var fire = client.Fires.Keys.Min();
        // Read before the fire is put out, because its entry is then gone from Fires.
        var house = client.Fires[fire];

        var update = PutOut(client, fire);
        PlayUntil(() => client.Fires.Count == 8, "the next fire", client);

        Assert.True(update.Accepted);
        Assert.Equal((fire, 10, 10), (update.FireId, update.Points, update.Score));
        Assert.Equal(10, client.Score);
        Assert.DoesNotContain(fire, client.Fires.Keys);
        // Fire ids rise, so a larger id in the same house shows a new fire rather than the old one
        // left behind.
        Assert.Contains(client.Fires, f => f.Value == house && f.Key > fire);
        Assert.Equal(0, client.PendingReports);
    }

    [Fact]
    public void A_round_counts_on_the_board_once_its_player_leaves_and_the_board_arrives_compressed_best_first()
    {
        var ada = Join("Ada");
        // The name holds characters outside ASCII, which must come back unchanged on the board.
        var bob = Join("Bob 消防员");
        PutOut(ada);
        PutOut(bob);
        PutOut(bob);
        ada.Dispose();
        Wait.Until(() => Server.PlayerCount == 1, "Ada's departure");
        Wait.Until(() => Server.Leaderboard.Count == 1, "Ada's round on the board");
        bob.Dispose();
        Wait.Until(() => Server.Leaderboard.Count == 2, "Bob's round on the board");
        // Joins after both rounds are on the board; its own round is still running and so is not
        // listed.
        var reader = Join("Reader");

        reader.RequestLeaderboard();
        Wait.Until(() => reader.Leaderboard.Count > 0, "the leaderboard", reader.Poll);

        Assert.Equal([new LeaderboardEntry("Bob 消防员", 20), new LeaderboardEntry("Ada", 10)], reader.Leaderboard);
    }

    /// <summary>
    /// The first name loses its outer spaces, the control character and the line break; the second
    /// is cut to its first 24 characters.
    /// </summary>
    [Theory]
    [InlineData("  Fire\u0001Chief\n  ", "FireChief")]
    [InlineData("a-name-that-is-far-longer-than-any-street-sign", "a-name-that-is-far-longe")]
    public void Names_are_cleaned_before_they_reach_the_board_and_the_player_is_told_its_name_as_kept(string name, string kept)
    {
        var client = Join(name);
        PutOut(client);
        client.Dispose();

        Wait.Until(() => Server.Leaderboard.Count == 1, "the round on the board");
        Assert.Equal(kept, Server.Leaderboard[0].Name);
        Assert.Equal(kept, client.PlayerName);
    }
}
