/*
 * Plays the street headlessly against a running game server and checks clicks, score, engine
 * position and leaderboard; one theory only parses an address. Frames advance only inside RunUntil
 * and Engine.Step, so each test acts, runs frames until the street shows the outcome, then asserts
 * on it.
 */
using FireNet;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

public sealed class StreetTests() : StreetTest(Engine.CreateHeadless(1f / 30f))
{
    [Fact]
    public void A_click_on_a_fire_sends_the_engine_which_puts_it_out_and_the_server_confirms_the_score()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        // Taken before the click, because a fire that is put out leaves Street.Fires and a new one
        // follows.
        var fire = Street.Fires.Values.OrderByDescending(f => f.House).First();

        Click(fire);
        RunUntil(() => Street.Score == 10, "the confirmed score");

        Assert.True(fire.IsDestroyed);
        // In front of the house, facing it.
        var toHouse = Street.HouseX(fire.House) - Street.Engine.X;
        Assert.InRange(MathF.Abs(toHouse), 100f, StreetLayout.SprayDistance + 80f);
        Assert.Equal(MathF.Sign(toHouse), Street.Engine.Facing);
        Assert.Equal(1, Server.ScoreUpdatesSent);
        RunUntil(() => Street.Fires.Count == 3, "the next fire");
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("put out, score 10", StringComparison.Ordinal));
    }

    [Fact]
    public void Clicks_on_several_fires_are_driven_to_in_turn_and_a_second_click_changes_nothing()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        // The array keeps these three fires while Street.Fires changes during the run.
        var fires = Street.Fires.Values.ToArray();

        foreach (var fire in fires) Click(fire);
        Click(fires[0]);
        Engine.Step();
        RunUntil(() => Street.Score == 30, "three fires put out");

        // Three fires at ten points make 30, so the repeated click on the first one earned no
        // fourth update.
        Assert.Equal(3, Server.ScoreUpdatesSent);
        Assert.Equal(0, Street.Client!.PendingReports);
    }

    [Fact]
    public async Task The_leaderboard_shows_on_the_street()
    {
        // The board holds finished rounds: Bob's.
        await Server.Store.SubmitAsync("Bob", 10);
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        RunUntil(() => Street.Client!.Leaderboard.Count == 1 && Street.Client.Leaderboard[0].Score == 10, "the leaderboard");
    }

    [Theory]
    [InlineData("{\"gameServer\":\"10.1.2.3:4000\"}", "10.1.2.3", 4000)]
    [InlineData("{\"gameServer\":\"localhost:99999\"}", "127.0.0.1", 18480)]
    [InlineData("{\"other\":1}", "127.0.0.1", 18480)]
    [InlineData("not json", "127.0.0.1", 18480)]
    [InlineData("", "127.0.0.1", 18480)]
    public void The_game_server_address_comes_from_the_global_configuration(string config, string host, int port)
    {
        Assert.Equal((host, port), GameServerAddress.From(config));
    }
}
