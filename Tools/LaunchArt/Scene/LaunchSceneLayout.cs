/*
 * Describes the launch screen as a tree of nodes with components and settings, which ArtSet turns
 * into the scene file. Build makes the camera, both canvases and the controller nodes, and leaves
 * the loading area, service panel and dialogs to helpers that return the node LaunchUI needs. At
 * places a node, while Image, Shape and Label add what it shows. Components refer to each other
 * through Node objects, so a node must exist before another's settings name it. Settings are
 * anonymous objects whose property names are part of the data.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace LaunchArt.Scene;

/// <summary>
/// The launch scene on a 1280 x 720 canvas, which the camera keeps at 16:9 on any window: the
/// city background, the logo, the customer service button, the road with the loading bar,
/// the fire engine, the burning house and the water jet, the version line, the customer
/// service panel and the three dialogs (consent, full text, questions), each above the last.
/// </summary>
public static class LaunchSceneLayout
{
    private static readonly Color32 Ink = new(78, 52, 46);
    private static readonly Color32 Light = new(255, 244, 226);
    private static readonly Color32 Shade = new(0, 0, 0, 150);
    private static readonly Color32 BackdropDim = new(120, 120, 130);
    // The pictures of buttons light up under the pointer and darken a little while pressed.
    private static readonly object HoverLook = new { HighlightLift = 0.28f, PressedColor = new Color32(215, 215, 215) };
    /// <summary>
    /// Measured from the lower left corner of the Loading area. The 16 high bar centred on 118 has
    /// its lower edge at 110, where the road painted by Background begins (720 - 610).
    /// </summary>
    private const float BarLeft = 190, BarWidth = 820, BarY = 118;

    public static Node[] Build()
    {
        var camera = new Node("Main Camera")
            .Add("Platform.UI.Camera", new { BackgroundColor = new Color32(0, 0, 0) })
            .Add("CameraSetting");

        // The bars outside the 16:9 picture show the background too, dimmed, covering the window.
        var backdrop = new Node("Backdrop").Add("Platform.UI.Canvas", new
        {
            ReferenceResolution = new Vector2(1280, 720),
            MatchMode = ScreenMatchMode.Shrink,
            RenderMode = CanvasRenderMode.ScreenSpaceOverlay,
            SortingOrder = -1,
        });
        // The fixed 1280 x 720 keeps the picture's 16:9 shape, which a stretched node would lose
        // in a window of another shape.
        Image(At(backdrop.Child("Background"), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1280, 720)), "LaunchArt/backdrop", raycast: false, colour: BackdropDim);

        var canvas = new Node("Canvas").Add("Platform.UI.Canvas", new { ReferenceResolution = new Vector2(1280, 720), Camera = camera });
        Image(Stretched(canvas.Child("Background")), "LaunchArt/background", raycast: false);

        // The box is 520 wide: the emblem takes 112 at the left, and the title (126 + 394) and the
        // slogan (130 + 390) both end at the right edge.
        var logo = At(canvas.Child("Logo"), new(0.5f, 1), new(0.5f, 1), new(0, -28), new(520, 120), pivot: new(0.5f, 1));
        Image(At(logo.Child("Emblem"), new(0, 0.5f), new(0, 0.5f), new(0, 0), new(112, 112), pivot: new(0, 0.5f)), "LaunchArt/logo", raycast: false);
        Label(At(logo.Child("Title"), new(0, 1), new(0, 1), new(126, -6), new(394, 70), pivot: new(0, 1)), "烈焰先锋", 58, Light, TextAnchor.MiddleLeft, bold: true);
        Label(At(logo.Child("Slogan"), new(0, 0), new(0, 0), new(130, 14), new(390, 34), pivot: Vector2.Zero), "守护每一座城市的灯火", 24, new Color32(255, 214, 140), TextAnchor.MiddleLeft);

        var serviceButton = At(canvas.Child("CustomerServiceButton"), new(1, 1), new(1, 1), new(-30, -26), new(72, 72), pivot: Vector2.One)
            .Add("Platform.UI.Button", HoverLook);
        Image(serviceButton, "LaunchArt/customer_service");
        Label(At(serviceButton.Child("Label"), new(0.5f, 0), new(0.5f, 0), new(0, -4), new(120, 30), pivot: new(0.5f, 1)), "客服", 22, Light, TextAnchor.MiddleCenter);

        var version = Label(At(canvas.Child("Version"), new(1, 0), new(1, 0), new(-20, 8), new(360, 28), pivot: new(1, 0)), "", 18, new Color32(190, 198, 214), TextAnchor.MiddleRight);

        // The order of these calls is the stacking order, so moving a line would put one dialog
        // under another. Of the three dialogs only SimpleDialog starts active.
        var loading = Loading(canvas);
        var service = CustomerServicePanel(canvas);
        var consent = Dialog(canvas, "LinkTextDialog", new(760, 420), links: true, active: false);
        var privacy = Dialog(canvas, "PrivacyDialog", new(920, 600), links: false, active: false);
        var question = Dialog(canvas, "SimpleDialog", new(720, 400), links: false, active: true);

        // Declared before its components are added because LaunchUI refers to its own node, which
        // also holds HotUpdateProgressHelper.
        var screen = new Node("LaunchUI");
        screen.Add("HotUpdateProgressHelper").Add("LaunchUI", new
        {
            _customerServiceBtn = serviceButton,
            _customerService = service,
            versionText = version,
            _loadingProgress = loading,
            _downloadProgressHelper = screen,
            _simpleDialog = question,
            _linkTextDialog = consent,
            _privacyDialog = privacy,
        });
        var launch = new Node("Launch").Add("Launch", new { launchUI = screen });
        return [camera, backdrop, canvas, screen, launch];
    }

    /// <summary>The road at the bottom: bar, percentage, hint, fire engine, house with its fire, and the water jet.</summary>
    private static Node Loading(Node canvas)
    {
        var loading = At(canvas.Child("Loading"), new(0.5f, 0), new(0.5f, 0), new(0, 0), new(1280, 260), pivot: new(0.5f, 0));
        Image(At(loading.Child("House"), Vector2.Zero, Vector2.Zero, new(1180, 104), new(150, 150), pivot: new(0.5f, 0)), "LaunchArt/house", raycast: false);
        // Two clips share one Animation. Only fireIdle asks to play by default; fireEnd does not
        // loop and lasts 6 / 4 = 1.5 seconds. The counts must match the frames ArtSet writes, or a
        // clip would name pictures that do not exist.
        var fire = At(loading.Child("Fire"), Vector2.Zero, Vector2.Zero, new(1170, 186), new(96, 128), pivot: new(0.5f, 0))
            .Add("Platform.UI.RawImage", new { RaycastTarget = false })
            .Add("Platform.UI.Animation")
            .Add("ResourceFrames", new { clip = "fireIdle", frames = Frames("LaunchArt/fire_idle_", 6), framesPerSecond = 10, loop = true, playByDefault = true })
            .Add("ResourceFrames", new { clip = "fireEnd", frames = Frames("LaunchArt/fire_end_", 6), framesPerSecond = 4, loop = false });

        var bar = At(loading.Child("Bar"), Vector2.Zero, Vector2.Zero, new(BarLeft, BarY), new(BarWidth, 16), pivot: new(0, 0.5f));
        Shape(Stretched(bar.Child("Background")), new Color32(10, 12, 22, 190), 8);
        var fillArea = Stretched(bar.Child("Fill Area"));
        var fill = Shape(Stretched(fillArea.Child("Fill")), new Color32(255, 150, 40), 8);
        // Lies in the upper half of the fill, 4 in from each end; in the 16 high bar it is 16 / 2
        // - 3 = 5 high.
        Shape(At(fill.Child("Gloss"), new(0, 0.5f), new(1, 1), new(0, -2), new(-8, -3)), new Color32(255, 230, 160, 150), 3);
        var handleArea = Stretched(bar.Child("Handle Slide Area"));
        // The handle has no width and no image, so it shows nothing; the fire engine is a separate
        // node, handed to LoadingProgress.
        var handle = At(handleArea.Child("Handle"), new(0, 0), new(0, 1), Vector2.Zero, new(0, 0));
        bar.Add("Platform.UI.Slider", new { FillRect = fill, HandleRect = handle, Interactable = false });

        // Starts inactive. It spans x = 1025 to 1175 and so reaches over the house, whose left
        // edge is at 1180 - 75 = 1105.
        var water = At(loading.Child("Water", active: false), Vector2.Zero, Vector2.Zero, new(1025, 164), new(150, 81), pivot: Vector2.Zero)
            .Add("Platform.UI.RawImage", new { RaycastTarget = false })
            .Add("Platform.UI.Animation")
            .Add("ResourceFrames", new { clip = "water", frames = Frames("LaunchArt/water_", 4), framesPerSecond = 12, loop = true, playByDefault = true });
        // The pivot lies 36 in from the left of the 180 wide engine: at BarLeft it spans 154 to
        // 334, and at the end position 930 it spans 894 to 1074, short of the house.
        var car = Image(At(loading.Child("FireEngine"), Vector2.Zero, Vector2.Zero, new(BarLeft, BarY), new(180, 90), pivot: new(0.2f, 0.1f)), "LaunchArt/fire_engine", raycast: false);

        var percent = Label(At(loading.Child("Percent"), Vector2.Zero, Vector2.Zero, new(BarLeft - 22, BarY), new(120, 36), pivot: new(1, 0.5f)), "", 26, Light, TextAnchor.MiddleRight, bold: true);
        var hint = Label(At(loading.Child("Hint"), Vector2.Zero, Vector2.Zero, new(BarLeft + BarWidth / 2, 100), new(BarWidth, 64), pivot: new(0.5f, 1)), "", 21, new Color32(255, 233, 200), TextAnchor.UpperCenter);

        // LoadingProgress has a child of its own, and Build hands that child, not the Loading
        // node, to LaunchUI.
        loading.Child("Controller").Add("LoadingProgress", new
        {
            _progressSlider = bar,
            _percentText = percent,
            _hintText = hint,
            _car = car,
            _carEndPos = new Vector2(930, BarY),
            _fireAnim = fire,
            _waterAnim = water,
        });
        return loading.Child("Controller");
    }

    private static Node CustomerServicePanel(Node canvas)
    {
        // The whole shade closes the panel; it keeps its look under the pointer.
        var panel = Shape(Stretched(canvas.Child("CustomerService")), Shade, 0)
            .Add("Platform.UI.Button", new { Transition = SelectionTransition.None })
            .Add("CustomerService");
        var frame = Image(At(panel.Child("Frame"), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(480, 560)), "LaunchArt/panel_frame");
        Label(At(frame.Child("Title"), new(0.5f, 1), new(0.5f, 1), new(0, -5), new(420, 64), pivot: new(0.5f, 1)), "联系客服", 30, Light, TextAnchor.MiddleCenter, bold: true);
        // Fully transparent at first, so no white square shows while it has no picture.
        At(frame.Child("Picture"), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -4), new(360, 360))
            .Add("Platform.UI.RawImage", new { Color = new Color32(255, 255, 255, 0) });
        Label(At(frame.Child("Hint"), new(0.5f, 0), new(0.5f, 0), new(0, 22), new(420, 40), pivot: new(0.5f, 0)), "扫码添加客服，点击任意位置关闭", 22, Ink, TextAnchor.MiddleCenter);
        return panel;
    }

    /// <summary>A dialog: a shade over the screen, a frame with a title, a scrolling content text and two buttons.</summary>
    private static Node Dialog(Node canvas, string name, Vector2 size, bool links, bool active)
    {
        var dialog = Shape(Stretched(canvas.Child(name, active)), Shade, 0).Add("Platform.UI.CanvasGroup");
        // The name follows from the size, so a size missing from ArtSet.DialogSizes would name a
        // picture that is never written.
        var frame = Image(At(dialog.Child("Frame"), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size), "LaunchArt/" + ArtSet.DialogName(size.X, size.Y));
        var title = Label(At(frame.Child("Title"), new(0.5f, 1), new(0.5f, 1), new(0, -5), new(size.X - 120, 64), pivot: new(0.5f, 1)), "", 30, Light, TextAnchor.MiddleCenter, bold: true);

        // The top leaves room for the title (5 + 64 = 69) and the bottom for the buttons (28 + 64
        // = 92). A 420 high frame keeps 420 - 92 - 116 = 212 for the text.
        const float top = 92, bottom = 116;
        var scrollHeight = size.Y - top - bottom;
        var scroll = At(frame.Child("Scroll View"), new(0.5f, 1), new(0.5f, 1), new(0, -top), new(size.X - 80, scrollHeight), pivot: new(0.5f, 1));
        // 20 narrower than the scroll view and moved 10 to the left, so the left edges meet and
        // the right side stays free for the 8 wide scrollbar.
        var viewport = At(scroll.Child("Viewport"), Vector2.Zero, Vector2.One, new(-10, 0), new(-20, 0)).Add("Platform.UI.RectMask");
        var content = At(viewport.Child("Content"), new(0, 1), new(1, 1), Vector2.Zero, new(0, scrollHeight), pivot: new(0.5f, 1));
        var bar = At(scroll.Child("Scrollbar"), new(1, 0), new(1, 1), Vector2.Zero, new(8, 0), pivot: new(1, 0.5f));
        Shape(bar, new Color32(120, 90, 60, 60), 4);
        var handle = Shape(At(bar.Child("Handle"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), new Color32(190, 120, 60, 220), 4);
        bar.Add("Platform.UI.Scrollbar", new { HandleRect = handle });
        // Links need the pointer, so the content takes raycasts only when it is a LinkText.
        content.Add(links ? "LinkText" : "Platform.UI.Text", new
        {
            FontSize = 26,
            Color = Ink,
            Alignment = TextAnchor.MiddleCenter,
            VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = 1.2f,
            RaycastTarget = links,
        });
        // The setting's name viewport comes from the local variable, so renaming the variable
        // renames the setting; the same goes for left and right below.
        content.Add("DialogContentFitter", new { viewport, scrollbar = bar });
        scroll.Add("Platform.UI.ScrollRect", new { Content = content, Viewport = viewport, VerticalScrollbar = bar });

        // At 210 wide and 130 off centre, each button spans 25 to 235 on its side, which leaves 50
        // between them.
        var left = Button(frame, "LeftButton", new(-130, 28), confirm: false);
        var right = Button(frame, "RightButton", new(130, 28), confirm: true);
        frame.Add("DialogButtons", new { left, right });
        dialog.Add("SimpleDialog", new
        {
            _titleText = title,
            _contentText = content,
            _scrollRect = scroll,
            _leftBtn = left,
            _rightBtn = right,
        });
        return dialog;
    }

    private static Node Button(Node frame, string name, Vector2 position, bool confirm)
    {
        var button = Image(At(frame.Child(name), new(0.5f, 0), new(0.5f, 0), position, new(210, 64), pivot: new(0.5f, 0)),
            confirm ? "LaunchArt/button_confirm" : "LaunchArt/button_cancel").Add("Platform.UI.Button", HoverLook);
        Label(At(button.Child("Text"), Vector2.Zero, Vector2.One, new(0, 2), Vector2.Zero), "", 28, Color32.White, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>
    /// Numbers the names from 0 as ArtSet does: a count of 4 ends with water_3.
    /// </summary>
    private static string[] Frames(string prefix, int count) => [.. Enumerable.Range(0, count).Select(i => prefix + i)];

    /// <summary>
    /// Where the two anchors are equal on an axis, SizeDelta is the size; where they differ, it is
    /// added to the span between them, so the viewport in a 680 wide scroll view is 680 - 20 = 660
    /// wide. The position places the pivot, which is the centre unless given.
    /// </summary>
    private static Node At(Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        node.Add("Platform.UI.RectTransform", new
        {
            AnchorMin = anchorMin,
            AnchorMax = anchorMax,
            Pivot = pivot ?? new Vector2(0.5f, 0.5f),
            AnchoredPosition = position,
            SizeDelta = size,
        });

    private static Node Stretched(Node node) => At(node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// The resource is the LaunchArt folder plus a name from ArtSet.Pictures, without .png.
    /// Raycasts are on by default, so decoration has to pass false to stay out of the pointer's
    /// way.
    /// </summary>
    private static Node Image(Node node, string resource, bool raycast = true, Color32? colour = null) =>
        node.Add("Platform.UI.Image", new { RaycastTarget = raycast, Color = colour ?? Color32.White }).Add("ResourceImage", new { resource });

    /// <summary>
    /// A plain coloured box that needs no picture file; radius 0 leaves the corners square.
    /// </summary>
    private static Node Shape(Node node, Color32 colour, float radius) =>
        node.Add("Platform.UI.Image", new { Color = colour, CornerRadius = radius });

    /// <summary>
    /// Takes no raycasts, so text lying over a button does not keep the pointer from it.
    /// </summary>
    private static Node Label(Node node, string value, int size, Color32 colour, TextAnchor alignment, bool bold = false) =>
        node.Add("Platform.UI.Text", new
        {
            Value = value,
            FontSize = size,
            Color = colour,
            Alignment = alignment,
            FontStyle = bold ? FontStyle.Bold : FontStyle.Normal,
            RaycastTarget = false,
        });
}
