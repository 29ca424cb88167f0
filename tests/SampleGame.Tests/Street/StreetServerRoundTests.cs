extern alias server;

using Platform;

namespace SampleGame.Tests;

/// <summary>A short round played on the game server: its end shows the server's rank and best, and 再来一局 plays the server's next round.</summary>
public sealed class StreetServerRoundTests() : StreetTest(Platform.Engine.CreateHeadless(1f / 30f), ShortRound)
{
    /// <summary>Two seconds of <see cref="StreetTest.ThreeFires"/>: the server's clock ends it.</summary>
    internal static readonly server::FireNet.Round.RoundSettings ShortRound = ThreeFires with { Seconds = 2f };

    private HeadlessDriver Keys => (HeadlessDriver)Engine.Driver;

    [Fact]
    public async Task The_end_of_a_server_round_shows_rank_and_best_and_play_again_starts_the_next()
    {
        await Server.Store.SubmitAsync("Bob", 1000);
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        Click(Street.Fires.Values.First());
        RunUntil(() => Street.Score == 10, "a fire put out");
        var first = Street.Round;

        RunUntil(() => Street.Dialog.Showing == "result", "the result");
        Assert.Equal("时间到！", Street.Dialog.Title.Value);
        Assert.Equal("得分 10\n救下房屋 8 / 8\n排名 第 2 名　·　最佳 10", Street.Dialog.Body.Value);
        Assert.False(Street.CanPlay);

        Keys.PressKey(KeyCode.Return);
        RunUntil(() => Street.Round != first && Street.Fires.Count == 3, "the next round");
        Assert.False(Street.Dialog.IsShown);
        Assert.Equal(0, Street.Score);
        Assert.True(Street.CanPlay);
    }
}
