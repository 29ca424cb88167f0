/*
 * Plays a round against a game server in a real window and checks screenshots of what the player
 * sees. The window is resized once the fires burn, and then the houses, the flame, the water and
 * the points are looked up by their screen rectangles and tested for colour. For two sizes the
 * test goes on through the pause menu, the name dialog, a lost server and the reconnection. Clicks
 * are simulated inside the engine, but keys go through the X server, which needs the window's
 * origin and the focus: Key sees to both.
 */
using System.Numerics;
using FireNet;
using GameServer;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>
/// What a player sees of a round in a real window (under Xvfb when no display is set), at
/// several window sizes, the window resized while the round runs: the street with its fires,
/// the water arc, the points rising, and at the two common sizes the pause menu, the name
/// dialog, the lost server and the way back. Screenshots: artifacts/screenshots/street-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class StreetScreensWindowTests : StreetTest
{
    /// <summary>
    /// These are key symbols of the X server, which Key passes to XServerInput, not values of
    /// KeyCode.
    /// </summary>
    private const ulong Escape = 0xFF1B;
    private const ulong Return = 0xFF0D;
    private readonly TemporaryFolder _data = new();
    private readonly string _savedData = Application.PersistentDataPath;
    private GameServerHost? _secondServer;
    /// <summary>
    /// Found on the first key press and then reused. xUnit makes a new instance for each row of
    /// data, so the value does not outlive its window.
    /// </summary>
    private Vector2? _windowOrigin;

    public StreetScreensWindowTests() : base(WindowEngine(), VisibleFires) => Application.PersistentDataPath = _data.Path;

    private static Engine WindowEngine()
    {
        TestDisplay.Ensure();
        return new Engine(new WindowDriver(1280, 720, "Fire street"));
    }

    /// <summary>
    /// The base is disposed while the temporary path still holds; then the old path returns before
    /// its folder is disposed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _secondServer?.Dispose();
        Application.PersistentDataPath = _savedData;
        _data.Dispose();
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(800, 600, true)]
    [InlineData(720, 1280, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1280, 400, false)]
    public void A_round_in_a_window_resized_while_it_runs(int width, int height, bool dialogs)
    {
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        Resize(width, height);
        var name = $"street-{width}x{height}";

        var round = Shot(name + "-round.png");
        for (var house = 0; house < StreetLayout.Houses; house++)
        {
            var rect = Street.HouseScreenRect(house);
            // The wall colours repeat along the street, so the index wraps round when there are
            // more houses than colours.
            var wall = StreetArt.Walls[house % StreetArt.Walls.Length];
            // The point lies near the foot of the wall: for a house 100 by 100 pixels it is 22 in
            // from the left and 6 up from the bottom.
            round.AssertNear(wall, rect.X + rect.Width * 0.22f, rect.YMax - rect.Height * 0.06f, 30);
        }
        // The farthest fire makes the engine drive before it sprays.
        var far = Street.Fires.Values.OrderByDescending(f => MathF.Abs(Street.HouseX(f.House) - Street.Engine.X)).First();
        var flame = far.Rect.ScreenRect;
        Assert.True(round.Share(flame, c => c.R > 200 && c.G > 50 && c.B < 140) > 0.15, "the flame is drawn where the fire is");

        var strength = far.Strength;
        Input.SimulateClick(flame.Center);
        RunUntil(() => Street.Engine.IsSpraying && far.Strength < strength * 0.4f, "the water on the fire");
        var water = Shot(name + "-water.png");
        var arc = Street.Water.Path;
        var middle = Street.WorldToScreen(arc[arc.Count / 2]);
        // The middle of the arc is turned from world to screen units first. Of the 64 pixels
        // around it more than 30%, at least 20, must be light blue or white.
        Assert.True(water.Share(new Rect(middle.X - 4, middle.Y - 4, 8, 8), c => c.B > 200 && c.G > 150) > 0.3, $"the water arc is drawn through {middle}");
        Assert.True(far.Rect.ScreenRect.Height < flame.Height * 0.85f, "the sprayed fire is smaller");

        RunUntil(() => Street.Popups.Any(), "the points");
        // A few frames let the points come into view before the picture is taken.
        Engine.Step(8);
        var points = Shot(name + "-points.png");
        var popup = Street.Popups.First().Label.RectTransform.ScreenRect;
        Assert.True(points.Share(popup, c => c.R > 230 && c.G > 200 && c.B < 160) > 0.02, "the +10 is drawn");
        Assert.Contains(Street.Smoke, s => s.Age > 0);

        // The other sizes end here, having shown the street, the water and the points.
        if (!dialogs) return;

        using var x = new XServerInput();
        Key(x, Escape);
        RunUntil(() => Street.Dialog.Showing == "pause", "the pause menu");
        var pause = Shot(name + "-pause.png");
        AssertDialogDrawn(pause);
        Key(x, Escape);
        RunUntil(() => !Street.IsPaused, "the round going on");

        Input.SimulateClick(Street.RenameButton.RectTransform.ScreenRect.Center);
        RunUntil(() => Street.Dialog.Showing == "name", "the name dialog");
        foreach (var letter in "bo") x.Tap(letter);
        // The dialog opens with the current name, Ada, and the typed letters are added at its end.
        // The wait is needed because the keys arrive by way of the X server.
        RunUntil(() => Street.Dialog.Field.Value == "Adabo", "the typed name");
        Engine.Step(2);
        AssertDialogDrawn(Shot(name + "-name.png"));
        Key(x, Return);
        RunUntil(() => !Street.Dialog.IsShown, "the name taken");
        Assert.Equal("Adabo", Prefs.GetString(FireStreetScene.NamePreference));

        // Kept for the second server, which must answer at the address the client already knows.
        var port = Server.Port;
        Server.Dispose();
        RunUntil(() => Street.Dialog.Showing == "connection", "the lost server");
        Engine.Step(3);
        AssertDialogDrawn(Shot(name + "-server-gone.png"));

        _secondServer = GameServerHost.Start(new GameServerOptions { Port = port, Seed = 3, Round = VisibleFires, ResumeKey = ResumeKey });
        Input.SimulateClick(Street.Dialog.Primary.RectTransform.ScreenRect.Center);
        // Playing comes before the fires are known, so both are awaited; the picture needs fires
        // to look at.
        RunUntil(() => Street.Client!.State == ClientState.Playing && Street.Fires.Count == 3, "the game again");
        Engine.Step(10);
        var back = Shot(name + "-reconnected.png");
        Assert.False(Street.Dialog.IsShown);
        var fire = Street.Fires.Values.First().Rect.ScreenRect;
        Assert.True(back.Share(fire, c => c.R > 200 && c.G > 50 && c.B < 140) > 0.15, "the fires of the new connection are drawn");
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    private void AssertDialogDrawn(Shot shot)
    {
        var panel = Street.Dialog.Panel.ScreenRect;
        // The left edge of the panel carries no text, so its background colour can be read there.
        shot.AssertNear(new Color32(30, 36, 60), panel.X + 14, panel.Center.Y, 20);
        var caption = Street.Dialog.Primary.RectTransform.ScreenRect;
        Assert.True(shot.Share(caption, c => c.R > 180 && c.G < 110) > 0.3, "the main button is drawn");
        var title = Street.Dialog.Title.RectTransform.ScreenRect;
        // Letters cover little of the title's rectangle, so 0.4% of light pixels is enough to show
        // that it is written.
        Assert.True(shot.Share(title, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.004, "the title is written");
    }

    private void Resize(int width, int height)
    {
        ((WindowDriver)Engine.Driver).Resize(width, height);
        RunUntil(() => Screen.Width == width && Screen.Height == height, $"the window at {width}x{height}");
        // Screen already has the new size here; the extra frames let the layout and the drawing
        // follow before a picture or a rectangle is taken.
        Engine.Step(5);
    }

    // Keys reach the window through the X server once the pointer is over it and it has the focus.
    private void Key(XServerInput x, ulong keySymbol)
    {
        var origin = _windowOrigin ??= FindWindowOrigin(x);
        // Turns a point of the window into one of the screen: with the origin at (100, 50) and a
        // height of 600, the pointer goes to (120, 630), 20 pixels inside the lower left corner.
        x.MoveTo((int)(origin.X + 20), (int)(origin.Y + Screen.Height - 20));
        x.FocusUnderPointer();
        // The focus must reach the window before the key is tapped, or the key would go elsewhere.
        Engine.Step(2);
        x.Tap(keySymbol);
    }

    // No window manager places the window here, but one pointer move tells where it is.
    private Vector2 FindWindowOrigin(XServerInput x)
    {
        var before = Input.PointerPosition;
        var target = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // A pointer already close to the target might not move, and the wait below would run out.
        // The shift puts the target 50 pixels further.
        if (Vector2.Distance(before, target) < 20) target += new Vector2(40, 30);
        x.MoveTo((int)target.X, (int)target.Y);
        RunUntil(() => Input.PointerPosition != before, "the pointer's first move");
        // The target is in screen units and the pointer is reported in window units, so the
        // difference is the window's corner: (640, 360) less (600, 330) gives (40, 30).
        return target - Input.PointerPosition;
    }

    private static Shot Shot(string name)
    {
        var path = Screenshots.PathFor(name);
        Assert.True(Graphics.Screenshot(path));
        return new Shot(Texture.FromPng(File.ReadAllBytes(path))!);
    }
}
