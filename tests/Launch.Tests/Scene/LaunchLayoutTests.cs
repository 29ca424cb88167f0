/*
 * Lays out the launch screen at several window sizes and compares screen rectangles in pixels. One
 * test checks that the parts stay inside the picture and clear of each other, and that the engine
 * keeps between percentage and house; the other checks the frame, title, text and buttons of the
 * three dialogs. Both take the picture's area from CameraSetting.Viewport and need a stepped frame
 * after the texts are set, before anything is measured. LayoutScene lends them the screen and the
 * stepping of LaunchScreenTest.
 */
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>The launch screen's parts at several window sizes: each inside the picture, none over another.</summary>
[Collection(LaunchCollection.Name)]
public sealed class LaunchLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void Nothing_overlaps_or_leaves_the_picture(int width, int height)
    {
        using var scene = new LayoutScene(width, height);
        var ui = scene.Screen;
        ui.SetVersionInfo("App:1.0.0 Res:12");
        // Gives the hint two full lines, so its glyph box is measured with realistic text.
        ui.OnDownloadProgress(0.3f, "系统内容更新，请耐心等待！\n努力下载更新中: 3.00MB / 10.00MB  512.00 KB/秒");
        scene.Step();

        var picture = CameraSetting.Viewport(width, height, false);
        // The viewport is in fractions with Y counted from the bottom, while screen rectangles
        // count from the top, so Y is flipped. With Y 0.1, Height 0.8 and a window 600 high, the
        // top is (1 - 0.1 - 0.8) * 600 = 60 and the height 480.
        var screen = new Rect(picture.X * width, (1 - picture.Y - picture.Height) * height, picture.Width * width, picture.Height * height);
        Rect Of(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;
        Rect Named(string path) => SceneObject.Find("/Canvas/" + path)!.GetComponent<RectTransform>()!.ScreenRect;

        // The hint is measured by its glyphs, the other parts by their layout rectangles.
        var parts = new Dictionary<string, Rect>
        {
            ["logo"] = Named("Logo"),
            ["service button"] = Named("CustomerServiceButton"),
            ["service caption"] = Named("CustomerServiceButton/Label"),
            ["version"] = Of(ui.versionText),
            ["bar"] = Of(ui._loadingProgress._progressSlider),
            ["percent"] = Of(ui._loadingProgress._percentText),
            ["hint"] = TextBox(ui._loadingProgress._hintText),
            ["house"] = Named("Loading/House"),
        };
        foreach (var (name, rect) in parts)
        {
            // Half a pixel is allowed on each side for rounding.
            Assert.True(rect.XMin >= screen.XMin - 0.5f && rect.XMax <= screen.XMax + 0.5f && rect.YMin >= screen.YMin - 0.5f && rect.YMax <= screen.YMax + 0.5f,
                $"{name} {rect} inside {screen}");
        }
        var names = parts.Keys.ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            for (var j = i + 1; j < names.Length; j++)
            {
                // The caption belongs to the button and may lie on it. The pair is matched in this
                // order only, which works because the button is added to the dictionary before its
                // caption.
                if ((names[i], names[j]) is ("service button", "service caption")) continue;
                var overlap = parts[names[i]].Intersect(parts[names[j]]);
                // Parts collide only if the shared area exceeds half a pixel both ways: a strip 40
                // wide and 0.3 high is a touching edge and passes, a square of 1 by 1 fails.
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{names[i]} {parts[names[i]]} overlaps {names[j]} {parts[names[j]]}");
            }
        }

        // The engine starts on the road at the bar's start and never runs into the house.
        var car = Of(ui._loadingProgress._car);
        // The engine may reach up to two pixels into the percentage's box. This is measured before
        // the progress is set to 1, which changes its target.
        Assert.True(car.XMin > parts["percent"].XMax - 2, "the engine clears the percentage");
        ui._loadingProgress.RefreshProgress(1);
        car = Of(ui._loadingProgress._car);
        Assert.True(car.XMax < parts["house"].XMin + 0.5f, $"the engine {car} stops before the house {parts["house"]}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Every_dialog_fits_the_picture_with_its_buttons_below_its_text(int width, int height)
    {
        using var scene = new LayoutScene(width, height);
        // Eight characters repeated 300 times make 2400, far more than a dialog shows at once, so
        // the text must stay within its scroll area and not push the buttons down.
        AppConfig.Instance.yinsi = string.Concat(Enumerable.Repeat("隐私政策的条款。", 300));
        // These three calls fill the three dialogs measured in the loop, all open in the same
        // scene.
        scene.Screen.OnFirstOpen();
        scene.Screen._privacyDialog.Show("隐私政策", AppConfig.Instance.yinsi);
        scene.Screen.OnAskRetry(HotUpdateStateType.DownloadAssetBundleError, () => { }, () => { });
        scene.Step();
        foreach (var dialog in new[] { scene.Screen._simpleDialog, scene.Screen._linkTextDialog, scene.Screen._privacyDialog })
        {
            var frame = dialog.SceneObject.FindChild("Frame")!.GetComponent<RectTransform>()!.ScreenRect;
            var picture = CameraSetting.Viewport(width, height, false);
            Assert.True(frame.YMin >= (1 - picture.Y - picture.Height) * height - 0.5f && frame.YMax <= (1 - picture.Y) * height + 0.5f);
            var text = dialog._scrollRect!.RectTransform.ScreenRect;
            var title = dialog._titleText.RectTransform.ScreenRect;
            foreach (var button in new[] { dialog._leftBtn, dialog._rightBtn })
            {
                var b = button.RectTransform.ScreenRect;
                // Y grows downwards here, so below means a top edge at or past the text's bottom
                // edge.
                Assert.True(b.YMin >= text.YMax, $"{button.Name} below the text");
                Assert.True(b.YMax <= frame.YMax && b.XMin >= frame.XMin && b.XMax <= frame.XMax, $"{button.Name} inside the frame");
            }
            Assert.True(title.YMax <= text.YMin, "the title above the text");
        }
    }

    /// <summary>The box of the glyphs a label shows, on the screen.</summary>
    private static Rect TextBox(Text label)
    {
        var mesh = label.Mesh;
        // Aggregate without a seed throws on an empty sequence, so a label without glyphs gets an
        // empty box.
        if (mesh.VertexCount == 0) return default;
        var points = mesh.Vertices.Select(v => label.RectTransform.LocalToScreen(v.Position)).ToArray();
        // Min and Max work on X and Y separately, giving the corners of the smallest box around
        // all vertices.
        return Rect.FromMinMax(points.Aggregate(System.Numerics.Vector2.Min), points.Aggregate(System.Numerics.Vector2.Max));
    }

    private sealed class LayoutScene : LaunchScreenTest
    {
        /// <summary>
        /// Steps two frames so that the scene is laid out before a test touches it.
        /// </summary>
        public LayoutScene(int width, int height) : base(width: width, height: height) => Step(2);

        public LaunchUI Screen => UI;

        /// <summary>
        /// A public way to the base stepping for the enclosing class, which does not derive from
        /// LaunchScreenTest.
        /// </summary>
        public new void Step(int frames = 1) => base.Step(frames);
    }
}
