/*
 * Builds the demo's widgets in code and returns an object with references to those a caller may
 * want to inspect or drive. Build works from top to bottom, first the left column and then the
 * right, placing most parts through DemoLayout. Listeners connect the parts: the buttons write to
 * the status label, the slider to its percentage, and the scroll view adjusts its own scrollbar.
 * Checker and FlameFrames paint the textures pixel by pixel, so the pictures need no image files.
 * An engine has to be running before Build is called.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace UiDemo;

/// <summary>
/// A scene that shows every widget of the toolkit on a 1920x1080 canvas: rich Chinese text,
/// two buttons that report their clicks, a loading bar, a half-transparent group, a scroll
/// view with a long text, tinted and animated pictures, a fade and a spline.
/// </summary>
public sealed class DemoScene
{
    public static readonly Color32 Background = new(24, 32, 48);
    public static readonly Color32 Panel = new(38, 50, 72);
    public static readonly Color32 SliderTrack = new(70, 80, 100);
    public static readonly Color32 SliderFill = new(255, 140, 40);
    public static readonly Color32 OkColor = new(46, 160, 90);
    public static readonly Color32 CancelColor = new(110, 118, 132);
    public const float SliderValue = 0.65f;
    public const float LoadingValue = 0.4f;
    public const float FadedAlpha = 0.5f;

    public const string RichText =
        "中文文本：<b>粗体</b>、<i>斜体</i>、<color=#FFCC33>彩色</color>、<size=44>大字</size>。\n" +
        "自动换行的长文本会在标签的宽度内折行显示，中英文混排 mixed with English words.";

    public required Canvas Canvas { get; init; }
    public required Camera Camera { get; init; }
    public required Text RichLabel { get; init; }
    public required Text ScrollText { get; init; }
    public required Button OkButton { get; init; }
    public required Button CancelButton { get; init; }
    public required Button DisabledButton { get; init; }
    public required Text Status { get; init; }
    public required Slider Slider { get; init; }
    /// <summary>A slider nothing can drag, with its own look: a loading bar.</summary>
    public required Slider LoadingBar { get; init; }
    public required Text Percent { get; init; }
    public required CanvasGroup FadedGroup { get; init; }
    public required RectTransform FadedBox { get; init; }
    public required ScrollRect ScrollView { get; init; }
    public required RawImage TintedImage { get; init; }
    public required Animation Flame { get; init; }
    public required CanvasGroup FadeIn { get; init; }
    public required Spline Spline { get; init; }

    /// <summary>Builds the scene in the running engine's active scene.</summary>
    public static DemoScene Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        // Has to sit on the camera's own object, since it finds the camera with GetComponent.
        camera.SceneObject.AddComponent<LetterboxCamera>();

        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(1920, 1080));
        canvas.Camera = camera;
        var root = canvas.SceneObject;
        UIBuilder.AddImage(UIBuilder.CreateStretched(root, "Background"), Background);

        var title = UIBuilder.AddText(DemoLayout.At(root, "Title", 0, 30, 1920, 80), "界面组件示例 · UI widgets", 56, Color32.White);
        title.FontStyle = FontStyle.Bold;

        // Left column
        var richPanel = DemoLayout.At(root, "Rich Text Panel", 80, 140, 820, 220);
        UIBuilder.AddImage(richPanel, Panel, 16);
        var rich = UIBuilder.AddText(UIBuilder.CreateStretched(richPanel.SceneObject, "Text", 24), RichText, 32, Color32.White, TextAnchor.MiddleLeft);

        var ok = DemoLayout.ButtonAt(root, "Ok Button", "确 定", 80, 400, 300, 90, OkColor);
        var cancel = DemoLayout.ButtonAt(root, "Cancel Button", "取 消", 420, 400, 300, 90, CancelColor);
        var status = UIBuilder.AddText(DemoLayout.At(root, "Status", 80, 510, 820, 50), "点击一个按钮", 30, new Color32(200, 210, 230), TextAnchor.MiddleLeft);
        ok.OnClick.AddListener(() => status.Value = "已点击：确 定");
        cancel.OnClick.AddListener(() => status.Value = "已点击：取 消");
        var disabled = DemoLayout.ButtonAt(root, "Disabled Button", "停 用", 760, 400, 140, 90, OkColor);
        disabled.Interactable = false;
        // Writes a message saying that a disabled button should not respond, so a click that gets
        // through shows up in the status line.
        disabled.OnClick.AddListener(() => status.Value = "停用的按钮不应响应");

        var sliderRect = DemoLayout.At(root, "Slider Holder", 80, 600, 820, 28);
        var slider = UIBuilder.CreateSlider(sliderRect.SceneObject, "Loading Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 28),
            SliderTrack, SliderFill, Color32.White, new Vector2(44, 44));
        var percent = UIBuilder.AddText(DemoLayout.At(root, "Percent", 920, 590, 160, 50), "", 32, Color32.White, TextAnchor.MiddleLeft);
        // Attached before the value is set below, so that this first change can already fill the
        // empty label. The cast cuts off decimals: 0.65 shows 65%, and 0.999 would show 99%.
        slider.OnValueChanged.AddListener(v => percent.Value = $"{(int)(v * 100)}%");
        slider.Value = SliderValue;

        var faded = DemoLayout.At(root, "Faded Group", 80, 680, 820, 160);
        var group = faded.SceneObject.AddComponent<CanvasGroup>();
        // Applies to the group as a whole: the box and its text below are given opaque colours and
        // fade through their parent.
        group.Alpha = FadedAlpha;
        var fadedBox = UIBuilder.CreateStretched(faded.SceneObject, "Box");
        UIBuilder.AddImage(fadedBox, Color32.White, 16);
        UIBuilder.AddText(UIBuilder.CreateStretched(fadedBox.SceneObject, "Text", 20), "半透明的组 alpha 0.5", 34, Color32.Black, TextAnchor.UpperCenter);

        var splineRect = DemoLayout.At(root, "Spline", 80, 880, 820, 150);
        var spline = splineRect.SceneObject.AddComponent<Spline>();
        spline.Color = new Color32(90, 210, 255);
        spline.Thickness = 4;
        // 21 nodes 41 pixels apart span 0 to 820, the width of the rectangle. The sine repeats
        // every 10 nodes, giving two full waves around -75, the middle of the 150 pixel height;
        // with a swing of 55 the curve keeps clear of both edges. Y is negative because the origin
        // is the top-left corner.
        spline.Nodes = Enumerable.Range(0, 21)
            .Select(i => new SplineNode(new Vector3(i * 41, -75 + 55 * MathF.Sin(i * MathF.PI / 5), 0)))
            .ToList();
        splineRect.Pivot = new Vector2(0, 1);

        // Right column
        var scroll = UIBuilder.CreateScrollView(root, "Scroll View", new Vector2(0, 1), Vector2.Zero, new Vector2(840, 420),
            Panel, new Color32(60, 72, 96), new Color32(170, 180, 200), 18);
        // The pivot moves to the top-left corner first, so that the position below means x 1000
        // and y 140 of the design, as in DemoLayout.
        scroll.RectTransform.Pivot = new Vector2(0, 1);
        scroll.RectTransform.AnchoredPosition = new Vector2(1000, -140);
        var body = UIBuilder.AddText(UIBuilder.CreateStretched(scroll.Content!.SceneObject, "Text", 20), LongText(), 30, Color32.White, TextAnchor.UpperLeft);
        body.VerticalOverflow = VerticalWrapMode.Overflow;
        body.LineSpacing = 1.15f;
        // Read only after the font size, overflow and line spacing are set, as these decide the
        // preferred height. The 40 makes up for the text's inset of 20 at the top and bottom;
        // without it the last line would not fit. Width 0 adds nothing to the stretched width.
        scroll.Content.SizeDelta = new Vector2(0, body.PreferredHeight + 40);
        scroll.OnValueChanged.AddListener(_ =>
        {
            // Keeps the handle large enough to grab: a size of 0.04 is raised to a tenth of the
            // bar. The check runs on each change of the scroll view, as the size may have been set
            // anew.
            if (scroll.VerticalScrollbar!.Size < 0.1f) scroll.VerticalScrollbar.Size = 0.1f;
        });

        var loadingRect = DemoLayout.At(root, "Loading Holder", 1000, 960, 840, 24);
        var loading = UIBuilder.CreateSlider(loadingRect.SceneObject, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 24),
            SliderTrack, SliderFill, new Color32(255, 230, 160), new Vector2(36, 36));
        // Blocks input only; code can still set the value, as happens two lines below.
        loading.Interactable = false;
        loading.Transition = SelectionTransition.None;
        loading.Value = LoadingValue;
        UIBuilder.AddText(DemoLayout.At(root, "Loading Caption", 1000, 1000, 840, 40), "加载进度（不可拖动）", 26, new Color32(200, 210, 230), TextAnchor.MiddleLeft);

        var tinted = DemoLayout.At(root, "Tinted Image", 1000, 600, 260, 260).SceneObject.AddComponent<RawImage>();
        // 64 pixels with cells of 8 give a board of 8 x 8 squares. Its greys are tinted by the
        // colour set next.
        tinted.Texture = Checker(64, 8);
        tinted.Color = new Color32(255, 200, 120);
        UIBuilder.AddText(DemoLayout.At(root, "Tinted Caption", 1000, 870, 260, 40), "着色图片", 28, Color32.White);

        var flameRect = DemoLayout.At(root, "Flame", 1300, 600, 260, 260);
        // The animation's texture frames need a picture component on the same object to appear in.
        flameRect.SceneObject.AddComponent<RawImage>();
        var flame = flameRect.SceneObject.AddComponent<Animation>();
        // Four frames at 6 per second make a loop of about 0.67 seconds. DefaultClip below selects
        // this clip by name, so the two strings must match.
        flame.Clips.Add(new SpriteFrameClip { Name = "fireIdle", Frames = FlameFrames(), FramesPerSecond = 6, Loop = true });
        flame.Clips.Add(new PropertyClip
        {
            Name = "fireEnd",
            Curves = [new PropertyCurve { Property = "LocalScale", Keys = [new(0, 1), new(0.25f, 1.2f), new(0.5f, 1)] }],
        });
        flame.DefaultClip = "fireIdle";
        UIBuilder.AddText(DemoLayout.At(root, "Flame Caption", 1300, 870, 260, 40), "帧动画", 28, Color32.White);

        var fadeRect = DemoLayout.At(root, "Fade In", 1600, 600, 240, 260);
        UIBuilder.AddImage(fadeRect, new Color32(120, 90, 200), 20);
        UIBuilder.AddText(UIBuilder.CreateStretched(fadeRect.SceneObject, "Text"), "淡入", 44, Color32.White);
        var fadeIn = fadeRect.SceneObject.AddComponent<CanvasGroup>();
        // Set to invisible before Fade is called, so that the fade to 1 has the full range to
        // cover.
        fadeIn.Alpha = 0;
        fadeIn.Fade(1f, 1f);
        UIBuilder.AddText(DemoLayout.At(root, "Fade Caption", 1600, 870, 240, 40), "渐变", 28, Color32.White);

        return new DemoScene
        {
            Canvas = canvas,
            Camera = camera,
            RichLabel = rich,
            ScrollText = body,
            OkButton = ok,
            CancelButton = cancel,
            DisabledButton = disabled,
            Status = status,
            Slider = slider,
            LoadingBar = loading,
            Percent = percent,
            FadedGroup = group,
            FadedBox = fadedBox,
            ScrollView = scroll,
            TintedImage = tinted,
            Flame = flame,
            FadeIn = fadeIn,
            Spline = spline,
        };
    }

    /// <summary>
    /// Sixteen numbered lines, more than the 420 pixel view can show at font size 30, so there is
    /// something to scroll.
    /// </summary>
    private static string LongText() => string.Join("\n", Enumerable.Range(1, 16).Select(i =>
        $"第{i}条：滚动视图里的长文本，可以用滚轮、拖动或右侧的滚动条查看。Line {i} of the scroll view."));

    private static Texture Checker(int size, int cell)
    {
        var texture = new Texture(size, size) { Name = "checker" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Integer division gives the cell's column and row, and an even sum is light. With
                // cells of 8, pixel (7, 0) has sum 0 and is light, (8, 0) has 1 and is dark, (8,
                // 8) has 2 and is light again.
                var light = ((x / cell) + (y / cell)) % 2 == 0;
                var v = (byte)(light ? 255 : 90);
                texture.SetPixel(x, y, v, v, v);
            }
        }

        // Called once after all pixels are written, not per pixel, to make the changes take
        // effect.
        texture.Apply();
        return texture;
    }

    /// <summary>Four frames of a flickering flame: a warm disc whose size and colour change.</summary>
    private static List<Texture> FlameFrames()
    {
        var frames = new List<Texture>();
        (byte r, byte g, float radius)[] looks = [(255, 90, 0.80f), (255, 140, 0.90f), (255, 190, 0.85f), (255, 120, 0.75f)];
        foreach (var (r, g, radius) in looks)
        {
            const int size = 64;
            var texture = new Texture(size, size) { Name = "flame" };
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // Distance from the pixel's centre to the disc's centre at (32, 35.2), in
                    // units of half the texture, so 1 means 32 pixels. The largest radius, 0.90,
                    // reaches 35.2 + 28.8 = 64, just the edge of the texture; a larger one would
                    // be cut off.
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f, size * 0.55f)) / (size / 2f);
                    // Opaque up to 0.125 inside the radius, then falling to 0 at the radius
                    // itself, which gives a soft rim 4 pixels wide. For radius 0.80, a distance of
                    // 0.74 gives about 0.48.
                    var a = Math.Clamp((radius - d) * 8, 0, 1);
                    // Green drops with distance, so the rim is redder than the middle: 90 at the
                    // centre becomes 54 at distance 0.8. Even in the farthest corner, at about
                    // 1.47, the factor stays positive, so the cast to byte does not wrap.
                    texture.SetPixel(x, y, r, (byte)(g * (1 - d / 2)), 20, (byte)(a * 255));
                }
            }

            texture.Apply();
            frames.Add(texture);
        }
        return frames;
    }
}
