/*
 * Runs the demo scene through a real engine and window, feeds it input and compares what is drawn
 * or reported with the scene's constants. The constructor opens the window, builds the scene and
 * waits for its fade-in, so a test starts from a settled picture; Dispose closes the engine again.
 * Input comes either from Input.SimulateClick or, through XServerInput, from the X server. The
 * latter arrives at an unknown frame, so those tests wait with RunUntil for each effect before
 * they go on. The helpers at the end locate glyphs and compare pixels.
 */
using System.Numerics;
using Platform.Tests.Support;
using Platform.UI;
using UiDemo;

namespace Platform.Tests.UI;

/// <summary>The demo scene in a real window (under Xvfb when no display is set), checked by its pixels.</summary>
[Trait("Category", "Window")]
[Collection(EngineCollection.Name)]
public sealed class DemoWindowTests : IDisposable
{
    // Events go through the X server, which a loaded machine may serve late; at the window's
    // 60 frames a second this only stops a hung test (half a minute).
    private const int HangFrames = 1800;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a resize or click in one test does not
    /// carry over to the next.
    /// </summary>
    private readonly Engine _engine;
    private readonly DemoScene _scene;

    public DemoWindowTests()
    {
        // A display has to exist before WindowDriver opens its window, and the engine before the
        // scene is built.
        TestDisplay.Ensure();
        _engine = new Engine(new WindowDriver(1280, 720, "UI window tests"));
        _scene = DemoScene.Build();
        // The fade-in runs on real time; the first frames also build the glyph atlas.
        Assert.True(_engine.RunUntil(() => _scene.FadeIn.Alpha >= 1f, 600), "the fade-in finished");
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_demo_scene_shows_chinese_text_the_slider_fill_and_a_faded_group()
    {
        var path = Screenshots.PathFor("demo-scene.png");
        Assert.True(Graphics.Screenshot(path));
        // Pixels are read from the saved PNG, so writing and decoding the file are covered as
        // well.
        var screen = Texture.FromPng(File.ReadAllBytes(path))!;
        Assert.Equal((1280, 720), (screen.Width, screen.Height));

        // The first glyph (中) is drawn in white on the panel; 彩 in the colour of its tag.
        var label = _scene.RichLabel;
        Assert.True(BrightShare(screen, GlyphBox(label, 0), c => c.R > 180 && c.G > 180 && c.B > 180) > 0.15,
            "white strokes inside the first glyph's box");
        // The 11 counts glyph quads in the label's mesh from 0. Adding or removing drawn
        // characters before the coloured one in the demo text would move it.
        Assert.True(BrightShare(screen, GlyphBox(label, 11), c => c.R > 200 && c.G > 160 && c.B < 120) > 0.1,
            "yellow strokes inside the coloured glyph's box");
        // The upper limit is the counterpart of the two checks above: a label painted as a solid
        // bright block would pass those but not this.
        Assert.True(BrightShare(screen, label.RectTransform.ScreenRect, c => c.R > 180) < 0.4, "the panel shows through");

        // The slider is filled up to its value.
        var bar = _scene.Slider.RectTransform.ScreenRect;
        var y = (int)bar.Center.Y;
        AssertNear(DemoScene.SliderFill, screen.GetPixel((int)(bar.X + bar.Width * 0.3f), y));
        // Samples just short of the slider's value, to pin down where the fill ends. The samples
        // at 0.3 and 0.9 need a value that lies between them.
        AssertNear(DemoScene.SliderFill, screen.GetPixel((int)(bar.X + bar.Width * (DemoScene.SliderValue - 0.05f)), y));
        AssertNear(DemoScene.SliderTrack, screen.GetPixel((int)(bar.X + bar.Width * 0.9f), y));

        // The checker texture went to the GPU and is drawn multiplied by its tint.
        var picture = _scene.TintedImage.RectTransform.ScreenRect;
        var tint = _scene.TintedImage.Color;
        // The two points are 8/64 of the picture apart and fall on neighbouring light and dark
        // squares. The light one shows the tint unchanged, the dark one grey 90 scaled by it.
        Pixel(picture, 4 / 64f, 4 / 64f, out var light);
        Pixel(picture, 12 / 64f, 4 / 64f, out var dark);
        AssertNear(tint, screen.GetPixel(light.X, light.Y));
        AssertNear(new Color32(90, 90, 90).Multiply(tint), screen.GetPixel(dark.X, dark.Y));

        // White at half transparency over the background.
        var box = _scene.FadedBox.ScreenRect;
        // Half of white plus half of the background is their average: a channel of 55 gives (255 +
        // 55) / 2 = 155. The sum is computed as int, so it cannot overflow a byte.
        var blend = new Color32(
            (byte)((255 + DemoScene.Background.R) / 2), (byte)((255 + DemoScene.Background.G) / 2), (byte)((255 + DemoScene.Background.B) / 2));
        AssertNear(blend, screen.GetPixel((int)box.Center.X, (int)(box.Y + box.Height * 0.8f)));
    }

    [Fact]
    public void Rounded_corners_and_the_line_have_smooth_edges()
    {
        var path = Screenshots.PathFor("demo-edges.png");
        Assert.True(Graphics.Screenshot(path));
        var screen = Texture.FromPng(File.ReadAllBytes(path))!;

        // Pixels that a shape's edge covers only partly blend its colour with what lies below.
        var ok = _scene.OkButton.RectTransform.ScreenRect;
        // Starts 2 pixels outside the button so that the whole curve is inside. The box has 16 x
        // 16 = 256 pixels, so the lower limit of 4 is what tells a smooth corner from a jagged
        // one, which has no blended pixels.
        var corner = new Rect(ok.X - 2, ok.Y - 2, 16, 16);
        Assert.InRange(PartlyCovered(screen, corner, DemoScene.Background, DemoScene.OkColor), 4, 256);
        var line = _scene.Spline.RectTransform.ScreenRect;
        Assert.InRange(PartlyCovered(screen, line, DemoScene.Background, _scene.Spline.Color), 40, 100_000);
    }

    [Fact]
    public void A_simulated_click_reaches_the_button_under_it()
    {
        Click(_scene.CancelButton);
        Assert.Equal("已点击：取 消", _scene.Status.Value);
        // The second click must replace the text of the first, which shows that each button
        // reports itself.
        Click(_scene.OkButton);
        Assert.Equal("已点击：确 定", _scene.Status.Value);
        Assert.True(Graphics.Screenshot(Screenshots.PathFor("demo-after-click.png")));
    }

    [Fact]
    public void A_mouse_click_through_the_window_system_reaches_the_button_under_it()
    {
        // XServerInput takes positions on the display, while ScreenRect is relative to the window,
        // so the window's position is added to each target.
        var window = Backends.Backend.Current.Window!.Position;
        var target = _scene.CancelButton.RectTransform.ScreenRect.Center;
        using var mouse = new XServerInput();
        mouse.MoveTo((int)(window.X + target.X), (int)(window.Y + target.Y));
        // Pressing before the pointer has arrived would click somewhere else. The margin of 1.5
        // pixels allows for the cut to whole pixels in MoveTo.
        Assert.True(_engine.RunUntil(() => Vector2.Distance(Input.PointerPosition, target) < 1.5f, HangFrames), "the pointer arrived");
        mouse.Press();
        // Waiting for the press puts it and the release into different frames.
        Assert.True(_engine.RunUntil(Input.GetPointer, HangFrames), "the button went down");
        mouse.Release();
        Assert.True(_engine.RunUntil(() => _scene.Status.Value == "已点击：取 消", HangFrames), "the click arrived");
    }

    [Fact]
    public void A_press_and_release_that_reach_the_window_between_two_frames_make_a_click()
    {
        var window = Backends.Backend.Current.Window!.Position;
        var target = _scene.OkButton.RectTransform.ScreenRect.Center;
        using var mouse = new XServerInput();
        mouse.MoveTo((int)(window.X + target.X), (int)(window.Y + target.Y));
        Assert.True(_engine.RunUntil(() => Vector2.Distance(Input.PointerPosition, target) < 1.5f, HangFrames), "the pointer arrived");
        // No frame runs between press and release, so both can be waiting when the engine next
        // reads its events. Looking only at the button's final state would then miss the click.
        mouse.Press();
        mouse.Release();
        Assert.True(_engine.RunUntil(() => _scene.Status.Value == "已点击：确 定", HangFrames), "the click arrived");
    }

    [Fact]
    public void The_control_under_the_mouse_is_highlighted()
    {
        var window = Backends.Backend.Current.Window!.Position;
        var button = _scene.CancelButton.RectTransform.ScreenRect;
        var probe = ((int)(button.X + 12), (int)(button.Center.Y + button.Height * 0.3f));
        // Read before the mouse moves, as the reference for the same pixel after highlighting.
        var normal = Graphics.ReadScreen()!.GetPixel(probe.Item1, probe.Item2);
        using var mouse = new XServerInput();
        mouse.MoveTo((int)(window.X + button.Center.X), (int)(window.Y + button.Center.Y));
        Assert.True(_engine.RunUntil(() => _scene.CancelButton.State == SelectionState.Highlighted, HangFrames), "the button is highlighted");
        // The wait ends when the state changes; one more frame gets the new look drawn before the
        // screenshot.
        _engine.Step();
        var path = Screenshots.PathFor("demo-hover.png");
        Assert.True(Graphics.Screenshot(path));
        var lit = Texture.FromPng(File.ReadAllBytes(path))!.GetPixel(probe.Item1, probe.Item2);
        Assert.True(lit.R > normal.R + 10 && lit.G > normal.G + 10 && lit.B > normal.B + 10, $"{normal} lifted to {lit}");
        // Moves to the window's corner, off the button, to show that the highlight also goes away.
        mouse.MoveTo((int)window.X + 5, (int)window.Y + 5);
        Assert.True(_engine.RunUntil(() => _scene.CancelButton.State == SelectionState.Normal, HangFrames), "the highlight went");
    }

    [Fact]
    public void A_disabled_button_looks_faded_and_a_click_on_it_does_nothing()
    {
        var button = _scene.DisabledButton.RectTransform.ScreenRect;
        var screen = Graphics.ReadScreen()!;
        // Both faces are sampled at the same relative spot, 10 pixels in and 80 % down, so only
        // the buttons' state should make them differ.
        var face = screen.GetPixel((int)button.X + 10, (int)(button.Y + button.Height * 0.8f));
        var ok = _scene.OkButton.RectTransform.ScreenRect;
        var enabled = screen.GetPixel((int)ok.X + 10, (int)(ok.Y + ok.Height * 0.8f));
        Assert.True(face.G < enabled.G - 40, $"the disabled face {face} is darker than the enabled one {enabled}");

        Click(_scene.DisabledButton);
        // Still the text shown before any click. The Click helper has already run two frames, so a
        // working button would have changed it.
        Assert.Equal("点击一个按钮", _scene.Status.Value);
    }

    [Fact]
    public void The_loading_bar_keeps_its_value_and_its_look_when_the_mouse_drags_it()
    {
        var window = Backends.Backend.Current.Window!.Position;
        var bar = _scene.LoadingBar.RectTransform.ScreenRect;
        var y = (int)bar.Center.Y;
        using var mouse = new XServerInput();
        // Press at 10 % and drag to 90 % of the bar: a slider that followed the mouse would end
        // far from its loading value.
        mouse.MoveTo((int)(window.X + bar.X + bar.Width * 0.1f), (int)window.Y + y);
        Assert.True(_engine.RunUntil(() => Input.PointerPosition.X < bar.X + bar.Width * 0.2f, HangFrames), "the pointer arrived");
        mouse.Press();
        Assert.True(_engine.RunUntil(Input.GetPointer, HangFrames), "the button went down");
        mouse.MoveTo((int)(window.X + bar.X + bar.Width * 0.9f), (int)window.Y + y);
        // The button must still be down when the pointer gets there, so the release waits for the
        // drag to show.
        Assert.True(_engine.RunUntil(() => Input.PointerPosition.X > bar.X + bar.Width * 0.8f, HangFrames), "the pointer dragged along");
        mouse.Release();
        Assert.True(_engine.RunUntil(() => !Input.GetPointer(), HangFrames), "the button came up");

        Assert.Equal(DemoScene.LoadingValue, _scene.LoadingBar.Value);
        var screen = Graphics.ReadScreen()!;
        // Fill at 20 % and track at 80 % need a loading value between the two. Had the bar
        // followed the drag to 90 %, the second sample would be filled.
        AssertNear(DemoScene.SliderFill, screen.GetPixel((int)(bar.X + bar.Width * 0.2f), y));
        AssertNear(DemoScene.SliderTrack, screen.GetPixel((int)(bar.X + bar.Width * 0.8f), y));
    }

    [Fact]
    public void Focus_changes_of_the_window_reach_the_components()
    {
        var probe = new SceneObject("Focus Probe").AddComponent<FocusProbe>();
        using var x = new XServerInput();
        var window = Backends.Backend.Current.Window!.Position;
        // The pointer has to be over the window first, because FocusUnderPointer chooses its
        // target by the pointer's position.
        x.MoveTo((int)window.X + 640, (int)window.Y + 360);
        x.FocusUnderPointer();
        // The condition is never true, so this just runs ten frames to let the first focus change
        // settle. Its result is ignored on purpose.
        _engine.RunUntil(() => false, 10);
        x.Unfocus();
        // The count is tested first because indexing the last entry of an empty list throws. The
        // later wait can leave it out, as the list then has an entry.
        Assert.True(_engine.RunUntil(() => probe.Changes.Count > 0 && !probe.Changes[^1], HangFrames), "the window lost the focus");
        x.FocusUnderPointer();
        Assert.True(_engine.RunUntil(() => probe.Changes[^1], HangFrames), "the window got the focus back");
    }

    [Fact]
    public void Escape_reaches_the_engine_as_the_back_key_and_leaves_the_window_open()
    {
        // The X keysym for Escape, the form in which Tap takes a key.
        const ulong escape = 0xFF1B;
        using var x = new XServerInput();
        var window = Backends.Backend.Current.Window!.Position;
        x.MoveTo((int)window.X + 640, (int)window.Y + 360);
        x.FocusUnderPointer();
        var seen = false;
        x.Tap(escape);
        // A key counts as going down for a single frame, so it is polled on each one; the |= keeps
        // a hit once it is seen.
        Assert.True(_engine.RunUntil(() => seen |= Input.GetKeyDown(KeyCode.Escape), HangFrames), "Escape went down");
        // One more frame gives the engine the chance to react to the key before the close request
        // is checked.
        _engine.Step();
        Assert.False(_engine.Driver.CloseRequested);
    }

    private sealed class FocusProbe : Component
    {
        public List<bool> Changes { get; } = [];

        /// <summary>
        /// Stores each change in order, so the last entry is the current focus.
        /// </summary>
        protected override void OnApplicationFocus(bool hasFocus) => Changes.Add(hasFocus);
    }

    [Fact]
    public void The_screen_reads_back_as_the_window_shows_it()
    {
        // Reads the frame directly, without the PNG file that the screenshot tests go through.
        var screen = Graphics.ReadScreen()!;
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        // Letterboxing leaves nothing black at 16:9; the top-left corner is the background.
        AssertNear(DemoScene.Background, screen.GetPixel(2, 2));
    }

    [Fact]
    public void A_window_resized_to_four_by_three_letterboxes_the_scene()
    {
        ((WindowDriver)_engine.Driver).Resize(960, 720);
        // The window system applies a resize in its own time, so the test waits for the new size
        // and then draws one more frame with it.
        Assert.True(_engine.RunUntil(() => Screen.Width == 960 && Screen.Height == 720, HangFrames), "the window took its new size");
        _engine.Step();
        var path = Screenshots.PathFor("demo-letterboxed.png");
        Assert.True(Graphics.Screenshot(path));
        var screen = Texture.FromPng(File.ReadAllBytes(path))!;
        Assert.Equal((960, 720), (screen.Width, screen.Height));
        // 960 x 540 of picture, centred: 90 black rows above and below.
        AssertNear(Color32.Black, screen.GetPixel(480, 45), 2);
        // Row 675 mirrors row 45 (720 - 45), so both bars are sampled at their middle.
        AssertNear(Color32.Black, screen.GetPixel(480, 675), 2);
        // The picture starts at row 90, so row 95 is just inside it.
        AssertNear(DemoScene.Background, screen.GetPixel(5, 95));
        var slider = _scene.Slider.RectTransform.ScreenRect;
        // The slider is 820 wide on a 1920-wide reference. At 960 pixels that is 820 * 960 / 1920
        // = 410, half of it 205, with one pixel of tolerance.
        Assert.Equal(0.5f * 820 * 960 / 1920, slider.Width / 2, 1f);
        AssertNear(DemoScene.SliderFill, screen.GetPixel((int)(slider.X + slider.Width * 0.3f), (int)slider.Center.Y));
    }

    [Theory]
    [InlineData(854, 480)]
    [InlineData(640, 360)]
    public void A_smaller_window_shows_the_same_lines_of_text_with_glyphs_drawn_for_its_size(int width, int height)
    {
        // ToArray takes a snapshot; a lazy query would be evaluated only after the resize and
        // compare the new lines with themselves.
        var lines = _scene.RichLabel.Lines.Select(l => l.StartCharIndex).ToArray();
        var scrolled = _scene.ScrollText.Lines.Select(l => l.StartCharIndex).ToArray();
        ((WindowDriver)_engine.Driver).Resize(width, height);
        Assert.True(_engine.RunUntil(() => Screen.Width == width && Screen.Height == height, HangFrames), "the window took its new size");
        _engine.Step();
        var path = Screenshots.PathFor($"demo-{width}x{height}.png");
        Assert.True(Graphics.Screenshot(path));

        // Equal start indices mean that each line still breaks at the same character.
        Assert.Equal(lines, _scene.RichLabel.Lines.Select(l => l.StartCharIndex));
        Assert.Equal(scrolled, _scene.ScrollText.Lines.Select(l => l.StartCharIndex));
        var screen = Texture.FromPng(File.ReadAllBytes(path))!;
        // Limits are lower than at full size (150 and 0.1 against 180 and 0.15), since thinner
        // strokes leave more pixels partly blended.
        Assert.True(BrightShare(screen, GlyphBox(_scene.RichLabel, 0), c => c.R > 150 && c.G > 150 && c.B > 150) > 0.1,
            "white strokes inside the first glyph's box");
    }

    private void Click(Button button)
    {
        var centre = button.RectTransform.ScreenRect.Center;
        // The simulated click takes effect as frames run. Two are stepped here so that callers can
        // assert right after the call.
        Input.SimulateClick(centre);
        _engine.Step();
        _engine.Step();
    }

    /// <summary>
    /// Turns fractions of a rectangle into a whole pixel by cutting off decimals: 4/64 across a
    /// picture 64 wide at x = 100 is 104. A fraction of 1 gives the pixel just past the edge.
    /// </summary>
    private static void Pixel(Rect rect, float fx, float fy, out (int X, int Y) at) =>
        at = ((int)(rect.X + rect.Width * fx), (int)(rect.Y + rect.Height * fy));

    /// <summary>
    /// A glyph takes four consecutive vertices, and the first and third are opposite corners: glyph
    /// 11 uses 44 and 46. Min and Max put the corners in order, because y flips on the way to the
    /// screen.
    /// </summary>
    private static Rect GlyphBox(Text label, int glyph)
    {
        var mesh = label.Mesh;
        var a = label.RectTransform.LocalToScreen(mesh.GetVertex(glyph * 4).Position);
        var b = label.RectTransform.LocalToScreen(mesh.GetVertex(glyph * 4 + 2).Position);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Pixels of <paramref name="box"/> between 15 % and 85 % of the way from <paramref name="below"/> to <paramref name="shape"/> (by green, where they differ most).</summary>
    private static int PartlyCovered(Texture screen, Rect box, Color32 below, Color32 shape)
    {
        var count = 0;
        // The range is cut to the screen, so a box may reach past its edges.
        for (var y = Math.Max(0, (int)box.YMin); y < Math.Min(screen.Height, (int)box.YMax); y++)
        {
            for (var x = Math.Max(0, (int)box.XMin); x < Math.Min(screen.Width, (int)box.XMax); x++)
            {
                // With green 40 below and 140 in the shape, a pixel of 90 gives 0.5 and counts,
                // one of 50 gives 0.1 and does not. The two colours must differ in green: with
                // equal values the division yields NaN or infinity and nothing is counted.
                var t = (screen.GetPixel(x, y).G - below.G) / (float)(shape.G - below.G);
                if (t is > 0.15f and < 0.85f) count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Returns the share of pixels in the box that pass the test, for example 30 of 200 as 0.15.
    /// The box is not cut to the screen, so callers must pass one that lies on it.
    /// </summary>
    private static double BrightShare(Texture screen, Rect box, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int hits = 0, total = 0;
        for (var y = (int)box.YMin; y < (int)box.YMax; y++)
        {
            for (var x = (int)box.XMin; x < (int)box.XMax; x++)
            {
                total++;
                if (test(screen.GetPixel(x, y))) hits++;
            }
        }

        // A box without pixels gives 0 instead of a division by zero, so a check for a minimum
        // share fails.
        return total == 0 ? 0 : (double)hits / total;
    }

    private static void AssertNear(Color32 expected, (byte R, byte G, byte B, byte A) actual, int tolerance = 10)
    {
        // Each channel must be within the tolerance on its own, and alpha is not compared. Byte
        // differences are computed as int, so they can go negative before Abs.
        var close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"expected about {expected}, got {actual}");
    }
}
