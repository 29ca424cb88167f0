/*
 * Plays one quick round from start to result in a real window and checks the pixels it draws.
 * After each stage is reached by RunUntil, a few more frames are stepped, a screenshot is saved
 * and read back, and areas located through the scene's own rectangles are tested for colour. The
 * tests on colour ask for a share of matching pixels, which leaves room for flicker, smooth edges
 * and the two window sizes.
 */
using FireNet.Round;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>
/// A round played alone on a fixed seed in a real window (under Xvfb when no display is set):
/// its start and a first fire put out, fires spreading and a house lost, and the result. Screenshots:
/// artifacts/screenshots/street-round-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class StreetRoundWindowTests : StreetTest
{
    private static readonly RoundSettings s_quick = RoundSettings.Default with
    {
        Seconds = 16f, FirstFireAfter = 0.3f, FireIntervalAtStart = 2.5f, FireIntervalAtEnd = 2f, SpreadAfter = 2.5f, LoseAfter = 5f, HousesLostToEnd = 4, GrowthPerSecond = 0.15f,
    };

    public StreetRoundWindowTests() : base(WindowEngine())
    {
        Street.playAlone = true;
        Street.aloneSeed = 7;
        Street.AloneSettings = s_quick;
    }

    /// <summary>
    /// Static, because it runs as an argument of the base constructor, before the instance can be
    /// used. The display must be there before the driver opens its window.
    /// </summary>
    private static Engine WindowEngine()
    {
        TestDisplay.Ensure();
        return new Engine(new WindowDriver(1280, 720, "Fire street"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_round_starts_spreads_loses_a_house_and_ends_with_its_result(int width, int height)
    {
        ((WindowDriver)Engine.Driver).Resize(width, height);
        // The window system carries out the resize in its own time, so frames are stepped until
        // Screen reports the new size.
        RunUntil(() => Screen.Width == width && Screen.Height == height, $"the window at {width}x{height}");
        var name = $"street-round-{width}x{height}";

        RunUntil(() => Street.Fires.Count == 1, "the first fire");
        Engine.Step(8);
        var start = Shot(name + "-start.png");
        var fire = Street.Fires.Values.Single();
        // Red and green high and blue low is the orange to yellow of a flame; more than 15% of the
        // fire's rectangle must have it.
        Assert.True(start.Share(fire.Rect.ScreenRect, c => c.R > 200 && c.G > 90 && c.B < 120) > 0.15, "the first fire is drawn");
        // The round lasts 16 s, so early on the clock reads 0:1 and one more digit.
        Assert.StartsWith("剩余 0:1", Street.RoundText);
        Input.SimulateClick(fire.Rect.ScreenRect.Center);
        RunUntil(() => Street.Round!.Score > 0, "the first fire put out");

        RunUntil(() => Street.Round!.HousesLost >= 1 && Street.Fires.Count >= 2, "fires spreading and a house lost");
        Engine.Step(4);
        var spreading = Shot(name + "-spreading.png");
        var lost = Enumerable.Range(0, StreetLayout.Houses).First(h => Street.Round!.Houses[h] == HouseState.Lost);
        var house = Street.HouseScreenRect(lost);
        // The patch lies low on the left of the house: for one 100 by 100 pixels it covers 15 to
        // 35 across and 70 to 90 down. At least 60% of it must be dark.
        Assert.True(spreading.Share(new Rect(house.X + house.Width * 0.15f, house.YMax - house.Height * 0.3f, house.Width * 0.2f, house.Height * 0.2f), c => c.R < 90 && c.G < 80) > 0.6,
            "the lost house is drawn charred");
        foreach (var burning in Street.Fires.Values.Where(f => f.IsBurning))
            Assert.True(spreading.Share(burning.Rect.ScreenRect, c => c.R > 200 && c.G > 90 && c.B < 120) > 0.1, $"fire {burning.FireId} is drawn");

        RunUntil(() => Street.Dialog.Showing == "result", "the result");
        Engine.Step(4);
        var result = Shot(name + "-result.png");
        var panel = Street.Dialog.Panel.ScreenRect;
        // A point 14 pixels inside the panel's left edge shows its plain background, clear of the
        // text.
        result.AssertNear(new Color32(30, 36, 60), panel.X + 14, panel.Center.Y, 20);
        Assert.True(result.Share(Street.Dialog.Body.RectTransform.ScreenRect, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.01, "the result is written");
        Assert.StartsWith($"得分 {Street.Round!.Score}\n救下房屋", Street.Dialog.Body.Value);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    private static Shot Shot(string name)
    {
        // The picture is written to disk and read back, so the checks see the very file that is
        // kept as the screenshot.
        var path = Screenshots.PathFor(name);
        Assert.True(Graphics.Screenshot(path));
        return new Shot(Texture.FromPng(File.ReadAllBytes(path))!);
    }
}
