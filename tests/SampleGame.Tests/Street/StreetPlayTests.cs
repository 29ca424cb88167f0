/*
 * Plays a round without a server and watches the engine, the water and the fires as the player
 * steers by click or key. The constructor switches the scene to playing alone and hands it slow
 * settings in which three fires appear almost at once, so no fire spreads or is lost during a
 * test. Each test first waits for the three fires, gives an order, and then steps until the street
 * shows the effect. Numbers are read before the order, because the views change or are destroyed
 * as the fires go out.
 */
using System.Numerics;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>How the engine moves, turns and sprays, by pointer and by keyboard, in a round played alone.</summary>
public sealed class StreetPlayTests : StreetTest
{
    /// <summary>Three fires at once from the start, half grown, growing slowly, nothing spreading or lost.</summary>
    private static readonly FireNet.Round.RoundSettings s_threeFires = FireNet.Round.RoundSettings.Default with
    {
        Seconds = 3600, MaxFires = 3, StartSize = 0.5f, GrowthPerSecond = 0.02f, FirstFireAfter = 0, FireIntervalAtStart = 0.05f, FireIntervalAtEnd = 0.05f,
        PaceAtEnd = 1, SpreadAfter = 3600, LoseAfter = 3600,
    };

    public StreetPlayTests() : base(Platform.Engine.CreateHeadless(1f / 30f))
    {
        // Both are set before a test takes its first step, so the round begins with these
        // settings.
        Street.playAlone = true;
        Street.AloneSettings = s_threeFires;
    }

    private HeadlessDriver Keys => (HeadlessDriver)Engine.Driver;

    [Fact]
    public void The_engine_turns_to_face_the_way_it_drives_and_faces_the_house_it_sprays()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        // The engine is put at the right end of its range and sent to the lowest house number, so
        // it has to drive left and the expected facing is -1.
        Street.Engine.Rect.AnchoredPosition = new Vector2(StreetLayout.EngineMaxX, StreetLayout.EngineY);
        var fire = Street.Fires.Values.OrderBy(f => f.House).First();

        Click(fire);
        RunUntil(() => Street.Engine.X < StreetLayout.EngineMaxX - 100, "the engine on its way");

        Assert.Equal(-1f, Street.Engine.Facing);
        Assert.Equal(-1f, Street.Engine.Turn);
        RunUntil(() => Street.Engine.IsSpraying, "the water on the fire");
        // While spraying, the engine faces the house and no longer its way of driving. With a
        // house at X 300 and the engine at 380 the sign of -80 is -1, to the left.
        Assert.Equal(MathF.Sign(Street.HouseX(fire.House) - Street.Engine.X), Street.Engine.Turn);
    }

    [Fact]
    public void A_sprayed_fire_shrinks_under_an_arc_of_water_then_smokes_and_its_points_rise_where_it_was()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        var fire = Street.Fires.Values.First();
        // One more step before measuring, so that the rectangle belongs to a fire already laid
        // out.
        Engine.Step();
        var fullSize = fire.Rect.ScreenRect.Height;
        var burning = fire.Rect.ScreenRect;
        var strength = fire.Strength;

        Click(fire);
        RunUntil(() => Street.Engine.IsSpraying && fire.Strength < strength * 0.5f, "the fire half put out");

        // With over half of the strength gone, at least a fifth of the height must be gone too.
        Assert.True(fire.Rect.ScreenRect.Height < fullSize * 0.8f, "the fire shrinks under the water");
        var arc = Street.Water.Path;
        Assert.True(arc.Count >= 8, "the water is drawn as an arc of many points");
        // The first point must equal the nozzle exactly, while the last may miss the aim point by
        // less than one unit.
        Assert.Equal(Street.Engine.NozzleInWorld(), arc[0]);
        Assert.True(Vector2.Distance(arc[^1], fire.AimPoint) < 1f, $"the arc ends in the fire ({arc[^1]}, aimed at {fire.AimPoint})");
        Assert.True(arc.Max(p => p.Y) > MathF.Max(arc[0].Y, arc[^1].Y) + 40, "the arc rises above both its ends");

        RunUntil(() => fire.IsOut, "the fire out");
        Assert.Single(Street.Smoke);
        RunUntil(() => Street.Popups.Any(), "the points");
        var popup = Street.Popups.Single();
        Assert.Equal("+10", popup.Label.Value);
        var where = popup.GetComponent<Platform.UI.RectTransform>()!.ScreenRect.Center;
        // Compared with the rectangle saved while the fire burned, as the fire itself is out by
        // now. Y grows downwards, so the points may stand up to 200 pixels above the top of the
        // flame but not below its foot.
        Assert.InRange(where.X, burning.XMin - 60, burning.XMax + 60);
        Assert.InRange(where.Y, burning.YMin - 200, burning.YMax);
        // Points and smoke must go away by themselves, without any input.
        RunUntil(() => !Street.Popups.Any() && !Street.Smoke.Any(), "the points and the smoke gone");
    }

    [Fact]
    public void Arrows_and_A_D_drive_the_engine_and_the_space_bar_sprays_the_nearest_fire()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        var start = Street.Engine.X;

        Keys.HoldKey(KeyCode.D);
        // Ten frames are a third of a second, in which the engine must cover more than 100 units.
        Engine.Step(10);
        Keys.ReleaseKey(KeyCode.D);
        Assert.True(Street.Engine.X > start + 100, "D drives right");
        Assert.Equal(1f, Street.Engine.Facing);

        var before = Street.Engine.X;
        Keys.HoldKey(KeyCode.LeftArrow);
        Engine.Step(20);
        Keys.ReleaseKey(KeyCode.LeftArrow);
        Assert.True(Street.Engine.X < before, "the left arrow drives left");
        Assert.Equal(-1f, Street.Engine.Turn);

        // Picked by the same horizontal distance that Space is expected to use, and after the
        // arrow is released, so the engine stands where it will choose from.
        var nearest = Street.Fires.Values.OrderBy(f => MathF.Abs(Street.HouseX(f.House) - Street.Engine.X)).First();
        Keys.PressKey(KeyCode.Space);
        Engine.Step();
        Assert.Same(nearest, Street.Engine.Target);
        RunUntil(() => Street.Score == 10, "the nearest fire put out");
        // The fire's view is destroyed once its points are counted, so the reference kept from
        // before serves only for this check.
        Assert.True(nearest.IsDestroyed);
    }

    [Fact]
    public void Driving_by_hand_gives_up_the_fire_in_hand_which_grows_back_and_can_be_sent_again()
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        var fire = Street.Fires.Values.First();
        var strength = fire.Strength;
        Click(fire);
        RunUntil(() => fire.Strength < strength * 0.7f, "some water on the fire");

        Keys.HoldKey(KeyCode.RightArrow);
        // One frame with the arrow held is enough to drop the target.
        Engine.Step();
        Keys.ReleaseKey(KeyCode.RightArrow);
        // Taken after the engine has let go, so that the half second that follows can only show
        // growth, not the last of the water.
        var left = fire.Strength;
        Engine.Step(15);

        Assert.Null(Street.Engine.Target);
        Assert.False(Street.Engine.IsSpraying);
        Assert.True(fire.Strength > left, "a fire no longer sprayed grows back");
        Click(fire);
        RunUntil(() => Street.Score == 10, "the fire sent again and put out");
    }

    [Fact]
    public void The_round_music_plays_and_the_water_and_a_fire_going_out_are_heard()
    {
        var content = Path.Combine(SourceTree.Root, "Samples", "Content");
        // The real content files are loaded, and before the round starts, because the music is
        // expected from the first fires on. The clips carry their paths as names, which the list
        // below compares.
        Street.Sounds = StreetSounds.Load(path => new TextAsset(path, File.ReadAllBytes(Path.Combine(content, path))));
        var heard = new List<string>();
        void Record(AudioClip clip) => heard.Add(clip.Name);
        // The event is static, so the handler is taken off in the finally block. Left on, it would
        // go on recording the sounds of later tests.
        Audio.SoundPlayed += Record;
        try
        {
            RunUntil(() => Street.Fires.Count == 3, "the street's fires");
            Assert.Same(Street.Sounds.Music, Audio.Music);

            Click(Street.Fires.Values.First());
            RunUntil(() => Street.Score == 10, "the fire put out");

            // The exact list matters: the water sounds once though it flows for many frames, the
            // fire going out follows it, and the music is not reported here.
            Assert.Equal([StreetSounds.WaterPath, StreetSounds.FireOutPath], heard);
        }
        finally
        {
            Audio.SoundPlayed -= Record;
        }
    }
}
