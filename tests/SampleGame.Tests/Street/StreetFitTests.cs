/*
 * Checks that the street's layout follows the size of the window. Each test sets Screen's size,
 * steps the headless engine so that the layout catches up, and compares screen rectangles with the
 * window. AssertStreetInside is the shared check, used on a fresh street and again after each
 * resize during a running round.
 */
using System.Numerics;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>The whole street fits every window: each house and each fire can be seen and clicked.</summary>
public sealed class StreetFitTests() : StreetTest(Engine.CreateHeadless(1f / 30f))
{
    /// <summary>
    /// The ratios of width to height run from 0.56 (720x1280) to 3.2 (1280x400), so the street must
    /// fit both by width and by height.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 }, { 720, 1280 }, { 1280, 400 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_house_and_every_fire_spot_lies_inside_the_window(int width, int height)
    {
        Screen.SetSize(width, height);
        Engine.Step(2);

        AssertStreetInside(width, height);
    }

    [Fact]
    public void The_road_runs_from_edge_to_edge_of_a_wide_window()
    {
        Screen.SetSize(1280, 400);
        Engine.Step(2);

        var road = Street.World.FindChild("Road")!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
        Assert.True(road.XMin <= 0 && road.XMax >= 1280, $"the road spans {road.XMin}..{road.XMax}");
        // Screen Y grows downwards: the road starts in the lower part of the 400 pixels and
        // reaches the bottom edge, leaving no gap below it.
        Assert.True(road.YMin is > 250 and < 400 && road.YMax >= 400, $"the road runs from {road.YMin} down to {road.YMax}");
    }

    [Fact]
    public void A_window_resized_during_a_round_keeps_the_street_inside_and_its_fires_clickable()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        foreach (var (width, height) in new[] { (800, 600), (720, 1280), (1280, 400) })
        {
            Screen.SetSize(width, height);
            // A single step follows the resize, so the layout may not lag by more than that frame.
            Engine.Step();
            AssertStreetInside(width, height);
        }
        // The fire with the highest house number is clicked in the last size of the loop,
        // 1280x400.
        var fire = Street.Fires.Values.OrderByDescending(f => f.House).First();

        Click(fire);
        RunUntil(() => Street.Score == 10, "the fire clicked in the resized window put out");
    }

    private void AssertStreetInside(int width, int height)
    {
        var window = new Rect(0, 0, width, height);
        for (var house = 0; house < StreetLayout.Houses; house++)
        {
            var rect = Street.HouseScreenRect(house);
            Assert.True(Inside(window, rect), $"house {house} at {rect} is outside the {width}x{height} window");
            // Worked out from the layout, so a house without a fire is checked too. Unlike the
            // rectangles, this point gets no half pixel of slack.
            var fireTop = Street.WorldToScreen(StreetLayout.FireBase(house) + new Vector2(0, StreetLayout.FireSize.Y));
            Assert.True(window.Contains(fireTop), $"the top of a fire of house {house} at {fireTop} is outside the window");
        }
        foreach (var fire in Street.Fires.Values)
            Assert.True(Inside(window, fire.Rect.ScreenRect), $"fire {fire.FireId} at {fire.Rect.ScreenRect} is outside the window");
        Assert.True(Inside(window, Street.Engine.Rect.ScreenRect), "the engine is outside the window");
    }

    /// <summary>
    /// Half a pixel of slack takes up rounding: in a window 800 wide an XMax of 800.4 passes and
    /// 800.6 fails.
    /// </summary>
    private static bool Inside(Rect window, Rect rect) =>
        rect.XMin >= window.XMin - 0.5f && rect.YMin >= window.YMin - 0.5f && rect.XMax <= window.XMax + 0.5f && rect.YMax <= window.YMax + 0.5f;
}
