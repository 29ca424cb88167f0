/*
 * Compares what the street draws with the FireRound behind it. The constructor fixes the seed and
 * sets a quick round, so that growth, spreading and a lost house come within seconds of game time.
 * The tests step the headless engine at 30 frames a second and hold the model (Round, its fires
 * and houses) against the views (Fires, HouseViews, RoundText). Round reads the street's current
 * round each time, so a test that outlives a round must keep its own reference.
 */
using FireNet.Round;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>A round on the street, played alone on a fixed seed: what the street draws of the rules.</summary>
public sealed class StreetRoundTests : StreetTest
{
    /// <summary>A short, quick round: fires from the first second, growing fast, spreading after 3 s, a house lost after 6 s.</summary>
    private static readonly RoundSettings s_quick = RoundSettings.Default with
    {
        Seconds = 40f, FirstFireAfter = 0.5f, FireIntervalAtStart = 4f, FireIntervalAtEnd = 3f, SpreadAfter = 3f, LoseAfter = 6f, HousesLostToEnd = 8, GrowthPerSecond = 0.15f,
    };

    public StreetRoundTests() : base(Platform.Engine.CreateHeadless(1f / 30f))
    {
        // All three are set before the first step, which is when the round is created.
        Street.playAlone = true;
        Street.aloneSeed = 7;
        Street.AloneSettings = s_quick;
    }

    private HeadlessDriver Keys => (HeadlessDriver)Engine.Driver;

    /// <summary>
    /// Valid only after the first step, as the street has no round before it.
    /// </summary>
    private FireRound Round => Street.Round!;

    [Fact]
    public void Fires_start_grow_and_spread_and_a_house_burnt_too_long_is_shown_lost()
    {
        Engine.Step();
        Assert.NotNull(Street.Round);
        // The first fire is due after 0.5 s, about 15 frames, so one step leaves the street empty.
        Assert.Empty(Street.Fires);
        Assert.StartsWith("剩余 0:40", Street.RoundText);

        RunUntil(() => Street.Fires.Count == 1, "the first fire");
        var first = Street.Fires.Values.Single();
        Engine.Step();
        var small = first.Rect.ScreenRect.Height;
        Assert.Equal(HouseState.Burning, Street.HouseViews[first.House].State);
        // The log names the house the fire came from, which the count alone cannot tell: a second
        // fire may also have started by itself.
        RunUntil(() => Round.Fires.Count >= 2 && LogLines.Lines.Any(l => l.Message.Contains("spreads from house " + first.House, StringComparison.Ordinal)), "the fire spreading");
        Assert.True(first.Rect.ScreenRect.Height > small * 1.3f, "the fire grew");
        // Fires that are going out may still have a view, so only burning ones are compared.
        // Sorting makes the order of the two collections irrelevant.
        Assert.Equal(Round.Fires.Select(f => f.Id).Order(), Street.Fires.Where(f => f.Value.IsBurning).Select(f => f.Key).Order());

        RunUntil(() => Round.HousesLost == 1, "a house lost");
        // Single holds because the wait ended with exactly one house lost.
        var lost = Enumerable.Range(0, StreetLayout.Houses).Single(h => Round.Houses[h] == HouseState.Lost);
        var house = Street.HouseViews[lost];
        Assert.Equal(HouseState.Lost, house.State);
        Assert.True(house.Wall.Color.R < 80, "a lost house is charred");
        Assert.DoesNotContain(Street.Fires.Values, f => f.House == lost);
        // One of eight houses is gone, so the text reads 7/8.
        Assert.Contains("房屋 7/8", Street.RoundText);
    }

    [Fact]
    public void The_water_shrinks_the_fire_in_the_round_which_smokes_when_out_and_its_points_rise()
    {
        RunUntil(() => Street.Fires.Count == 1, "the first fire");
        var fire = Street.Fires.Values.Single();
        // Kept apart from the view, so that the size can be followed in the round's own model.
        var model = fire.Model!;

        Click(fire);
        RunUntil(() => Street.Engine.IsSpraying, "the water on the fire");
        // The steps let the street's spraying reach the round before Sprayed is read.
        Engine.Step(2);
        Assert.Same(model, Round.Sprayed);
        var size = model.Size;
        Engine.Step(2);
        Assert.True(model.Size < size, "the round shrinks the sprayed fire");

        RunUntil(() => Street.Popups.Any(), "the points");
        Assert.Single(Street.Smoke);
        Assert.Equal("+10", Street.Popups.Single().Label.Value);
        Assert.Equal(10, Round.Score);
        // The round must let go of a fire that is out, or the engine would go on spraying nothing.
        Assert.Null(Round.Sprayed);
        Assert.False(Street.Engine.IsSpraying);
    }

    [Fact]
    public void Pausing_stops_the_round_clock_and_the_fires()
    {
        RunUntil(() => Street.Fires.Count == 1, "the first fire");
        Keys.PressKey(KeyCode.Escape);
        Engine.Step();
        // Exact values are kept, as the comparison after 60 frames, 2 s of game time, allows no
        // drift at all.
        var (elapsed, size) = (Round.Elapsed, Round.Fires[0].Size);

        Engine.Step(60);
        Assert.Equal((elapsed, size), (Round.Elapsed, Round.Fires[0].Size));

        Keys.PressKey(KeyCode.Escape);
        Engine.Step(10);
        Assert.True(Round.Elapsed > elapsed);
    }

    [Fact]
    public void At_the_end_the_result_shows_score_houses_rank_and_best_and_play_again_starts_a_new_round()
    {
        // Replaces the constructor's settings before the first step. The first fire comes after
        // 0.2 s, about six frames, which leaves time to put it out before the 4 s are over.
        Street.AloneSettings = s_quick with { Seconds = 4f, FirstFireAfter = 0.2f };
        RunUntil(() => Street.Fires.Count == 1, "the first fire");
        Keys.PressKey(KeyCode.Space);
        RunUntil(() => Round.Score == 10, "a fire put out");
        // Play again replaces Street.Round, so the finished round is held here for its result and
        // for the comparison below.
        var first = Round;

        RunUntil(() => first.IsOver, "the end of the round");
        Engine.Step();
        Assert.Equal("result", Street.Dialog.Showing);
        Assert.Equal("时间到！", Street.Dialog.Title.Value);
        // A round played alone has no rank, so a dash stands in its place. The best score is the
        // 10 points just made.
        Assert.Equal($"得分 10\n救下房屋 {first.Result!.HousesSaved} / 8\n排名 —　·　最佳 10", Street.Dialog.Body.Value);
        Assert.Equal(("再来一局", "退 出"), (Street.Dialog.PrimaryCaption.Value, Street.Dialog.SecondaryCaption.Value));
        Assert.Null(Audio.Music);
        Assert.False(Street.CanPlay);

        // Return presses the main button, "play again". The new round takes the same settings, so
        // its clock starts at 0:04 again.
        Keys.PressKey(KeyCode.Return);
        Engine.Step();
        Assert.NotSame(first, Street.Round);
        Assert.False(Street.Dialog.IsShown);
        Assert.Empty(Street.Fires);
        Assert.StartsWith("剩余 0:04", Street.RoundText);
        Assert.True(Street.CanPlay);
        RunUntil(() => Street.Fires.Count == 1, "a fire of the new round");
    }
}
