extern alias server;

using Platform;

namespace SampleGame.Tests;

/// <summary>
/// The end of a round the game server plays, in a real window (under Xvfb when no display is
/// set): the result with the server's rank and best, and the player's own row on the board
/// after it. Screenshots: artifacts/screenshots/street-server-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class StreetServerRoundWindowTests : StreetTest
{
    private static readonly server::FireNet.Round.RoundSettings s_shortRound = VisibleFires with { Seconds = 6f };

    public StreetServerRoundWindowTests() : base(WindowEngine(), s_shortRound)
    {
    }

    private static Engine WindowEngine()
    {
        TestDisplay.Ensure();
        return new Engine(new WindowDriver(1280, 720, "Fire street"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public async Task The_result_of_a_server_round_and_the_players_row_on_the_board(int width, int height)
    {
        ((WindowDriver)Engine.Driver).Resize(width, height);
        RunUntil(() => Screen.Width == width && Screen.Height == height, $"the window at {width}x{height}");
        await Server.Store.SubmitAsync("Bob", 1000);
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        Input.SimulateClick(Street.Fires.Values.First().Rect.ScreenRect.Center);
        RunUntil(() => Street.Score == 10, "a fire put out");

        RunUntil(() => Street.Dialog.Showing == "result" && Street.LeaderboardText.Contains("Ada  10  ◀"), "the result and the board");
        Engine.Step(6);
        var path = Screenshots.PathFor($"street-server-{width}x{height}-result.png");
        Assert.True(Graphics.Screenshot(path));
        var shot = new Shot(Texture.FromPng(File.ReadAllBytes(path))!);
        Assert.StartsWith("得分 10\n", Street.Dialog.Body.Value);
        Assert.Contains("排名 第 2 名", Street.Dialog.Body.Value);
        var panel = Street.Dialog.Panel.ScreenRect;
        shot.AssertNear(new Color32(30, 36, 60), panel.X + 14, panel.Center.Y, 20);
        Assert.True(shot.Share(Street.Dialog.Body.RectTransform.ScreenRect, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.01, "the result is written");
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
