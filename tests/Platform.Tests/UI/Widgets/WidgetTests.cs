/*
 * Checks sliders, scroll views, buttons and raw images by comparing values, rectangles and painted
 * output with figures worked out from the layout. Widgets are built on the canvas, changed through
 * properties or simulated input, and then read back. Input takes effect as frames are stepped, and
 * a drag needs several, hence the eight steps after most drags. Positions are in canvas units with
 * y up, while input and painted rectangles use screen coordinates with y down.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class WidgetTests : UiTest
{
    /// <summary>
    /// Centred at x 600 and 1000 wide, the track runs from 100 to 1100, so a value v lies at x =
    /// 100 + 1000 * v.
    /// </summary>
    private Slider Slider() => UIBuilder.CreateSlider(Root, "Slider", Vector2.Zero, new Vector2(600, 100), new Vector2(1000, 20),
        Color32.Black, Color32.White, Color32.White, new Vector2(30, 30));

    /// <summary>
    /// 0.25 lies at 100 + 250 = 350. Values of 1.5 and -1 are clamped to 1 and 0, which puts the
    /// handle's centre exactly on an end of the track.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(0.25f, 350f)]
    [InlineData(1f, 1100f)]
    [InlineData(1.5f, 1100f)]
    [InlineData(-1f, 100f)]
    public void A_slider_value_moves_the_fill_end_and_the_handle_together(float value, float x)
    {
        var slider = Slider();
        slider.Value = value;
        Assert.Equal(Math.Clamp(value, 0, 1), slider.Value);
        Assert.Equal(x, slider.HandleRect!.Position.X, 0.01f);
        Assert.Equal(100f, slider.HandleRect.Position.Y, 0.01f);
        Assert.Equal(x, slider.FillRect!.CanvasRect.XMax, 0.01f);
        Assert.Equal(100f, slider.FillRect.CanvasRect.XMin, 0.01f);
    }

    [Fact]
    public void A_slider_reports_changes_once_and_a_drag_sets_the_value_under_the_pointer()
    {
        var slider = Slider();
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);
        slider.Value = 0.5f;
        // Setting the same value again must not be reported, nor may the silent set after it; the
        // list holds a single 0.5.
        slider.Value = 0.5f;
        slider.SetValueWithoutNotify(0.1f);
        Assert.Equal([0.5f], reported);

        Step(1);
        // The drag ends at x 850, which is (850 - 100) / 1000 = 0.75.
        Input.SimulateDrag(ScreenPoint(200, 100), ScreenPoint(850, 100));
        Step(8);
        Assert.Equal(0.75f, slider.Value, 0.01f);

        slider.Interactable = false;
        // If the slider still took input, this drag would bring the value to 0.2.
        Input.SimulateDrag(ScreenPoint(850, 100), ScreenPoint(300, 100));
        Step(8);
        Assert.Equal(0.75f, slider.Value, 0.01f);
    }

    [Fact]
    public void A_scroll_view_sizes_its_scrollbar_handle_and_follows_wheel_and_scrollbar()
    {
        var scroll = UIBuilder.CreateScrollView(Root, "Scroll", Vector2.Zero, new Vector2(400, 400), new Vector2(400, 200),
            Color32.Black, Color32.White, Color32.White);
        // The view is 200 high and the content 800, so the handle covers 200 / 800 = 0.25 of the
        // bar and 600 units stay hidden.
        scroll.Content!.SizeDelta = new Vector2(0, 800);
        var positions = new List<float>();
        // Added before the first frame so that the notification of the initial layout is caught as
        // well.
        scroll.OnValueChanged.AddListener(p => positions.Add(p.Y));
        Step(1);
        var bar = scroll.VerticalScrollbar!;
        Assert.Equal(0.25f, bar.Size, 0.001f);
        Assert.Equal(1f, bar.Value);
        Assert.Equal([1f], positions);
        var handle = bar.HandleRect!.CanvasRect;
        // A value of 1 means the top, so the handle touches the bar's upper end. Its height is
        // 0.25 * 200 = 50.
        Assert.Equal(bar.RectTransform.CanvasRect.YMax, handle.YMax, 0.01f);
        Assert.Equal(50f, handle.Height, 0.01f);

        Input.SimulateScroll(ScreenPoint(350, 400), -3); // three notches down
        Step(1);
        // Each notch moves the content by 40, three by 120. The bar's value falls from 1 by the
        // share of the 600 hidden units that was scrolled.
        Assert.Equal(120f, scroll.Content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(1 - 120f / 600, bar.Value, 0.001f);
        Assert.Equal(2, positions.Count);

        bar.Value = 0; // the bottom of the content comes into view
        Step(1);
        Assert.Equal(600f, scroll.Content.AnchoredPosition.Y, 0.01f);

        Input.SimulateScroll(ScreenPoint(350, 400), -10); // cannot scroll past the end
        Step(1);
        Assert.Equal(600f, scroll.Content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void Scroll_content_fitted_to_its_text_grows_and_shrinks_with_the_text_and_the_handle_follows()
    {
        var scroll = UIBuilder.CreateScrollView(Root, "Scroll", Vector2.Zero, new Vector2(400, 400), new Vector2(400, 200),
            Color32.Black, Color32.White, Color32.White);
        var content = scroll.Content!;
        var text = UIBuilder.AddText(content, "", 30, Color32.White, TextAnchor.UpperLeft);
        // Without overflow the label would keep only the lines that fit, and the sum of line
        // heights below could fall short of the preferred height.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        content.SceneObject.AddComponent<ContentSizeFitter>();
        var bar = scroll.VerticalScrollbar!;
        var viewport = scroll.Viewport!.Rect.Height;

        text.Value = string.Concat(Enumerable.Repeat("本应用尊重并保护所有用户的个人隐私权。", 12));
        Step(1);
        Assert.Equal(text.PreferredHeight, content.Rect.Height, 0.01f);
        Assert.True(content.Rect.Height > 2 * viewport, $"content {content.Rect.Height} high");
        Assert.Equal(viewport / content.Rect.Height, bar.Size, 0.001f);
        // The whole text is drawn, every line inside the content's rectangle.
        Assert.Equal(text.PreferredHeight, text.Lines.Sum(l => l.Height), 0.01f);

        text.Value = "短";
        Step(1);
        Assert.Equal(text.Font.LineHeight(30), content.Rect.Height, 0.01f);
        // Content shorter than the viewport gives a handle of full size, not a ratio above 1, and
        // the position goes back to the top.
        Assert.Equal(1f, bar.Size);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void Pressing_on_a_scroll_view_does_not_scroll_it_only_moving_while_held_does()
    {
        var scroll = UIBuilder.CreateScrollView(Root, "Scroll", Vector2.Zero, new Vector2(400, 400), new Vector2(400, 200),
            Color32.Black, Color32.White, Color32.White);
        scroll.Content!.SizeDelta = new Vector2(0, 800);
        Step(1);
        scroll.VerticalNormalizedPosition = 0.5f;
        // Half of the 600 hidden units, applied at once without a frame.
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 0.01f);
        Click(ScreenPoint(300, 350)); // the pointer jumps there from the top-left corner
        Click(ScreenPoint(300, 450)); // and from there further up
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 0.01f);
        Input.SimulateDrag(ScreenPoint(300, 320), ScreenPoint(300, 420)); // drag upwards by 100
        Step(8);
        // The drag moves the pointer up by 100 canvas units and the content goes with it, from 300
        // to 400.
        Assert.Equal(400f, scroll.Content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_handle_size_set_by_a_listener_stays_until_the_content_moves_again()
    {
        var scroll = UIBuilder.CreateScrollView(Root, "Scroll", Vector2.Zero, new Vector2(400, 400), new Vector2(400, 100),
            Color32.Black, Color32.White, Color32.White);
        scroll.Content!.SizeDelta = new Vector2(0, 5000);
        var bar = scroll.VerticalScrollbar!;
        // The view's own ratio is 100 / 5000 = 0.02, so the listener raises the size to 0.1
        // whenever the view reports a position.
        scroll.OnValueChanged.AddListener(_ =>
        {
            if (bar.Size < 0.1f) bar.Size = 0.1f;
        });
        // Several frames pass to show that the view does not write 0.02 back while the content
        // rests.
        Step(3);
        Assert.Equal(0.1f, bar.Size, 0.0001f);
        // Scrolling moves the content and notifies again, so the listener has its turn and the
        // size still ends at 0.1.
        Input.SimulateScroll(ScreenPoint(350, 400), -1);
        Step(1);
        Assert.Equal(0.1f, bar.Size, 0.0001f);
    }

    [Fact]
    public void Dragging_the_scrollbar_handle_moves_the_content()
    {
        var scroll = UIBuilder.CreateScrollView(Root, "Scroll", Vector2.Zero, new Vector2(400, 400), new Vector2(400, 200),
            Color32.Black, Color32.White, Color32.White);
        scroll.Content!.SizeDelta = new Vector2(0, 800);
        Step(1);
        // Taken in screen coordinates because simulated input expects them; y points down there,
        // so adding 75 pulls the handle towards the bottom.
        var handle = scroll.VerticalScrollbar!.HandleRect!.ScreenRect;
        // The handle (50 high) travels 150: grabbed at its centre and pulled down by 75, it is halfway.
        Input.SimulateDrag(handle.Center, handle.Center + new Vector2(0, 75));
        Step(8);
        Assert.Equal(0.5f, scroll.VerticalScrollbar.Value, 0.01f);
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 1f);
    }

    [Fact]
    public void A_button_shows_pressed_and_disabled_states_on_its_graphic()
    {
        var rect = Box("Button", new Vector2(100, 100), new Vector2(100, 50));
        UIBuilder.AddImage(rect, Color32.White);
        var button = rect.SceneObject.AddComponent<Button>();
        button.PressedColor = new Color32(100, 100, 100);
        button.DisabledColor = new Color32(200, 200, 200, 128);
        Step(1);
        // Paints the UI, requires a single painter call and keeps its last eight characters, the
        // colour as RRGGBBAA in hexadecimal. A colour of 100 therefore reads as 64, and 200 as C8.
        string Drawn()
        {
            var painter = new RecordingPainter();
            UITree.Draw(painter);
            return painter.Calls.Single()[^8..];
        }
        Assert.Equal("FFFFFFFF", Drawn());
        // A drag of one pixel keeps the button held for the frame that is checked next.
        Input.SimulateDrag(ScreenPoint(100, 100), ScreenPoint(101, 100), steps: 1);
        Step(1);
        Assert.Equal("646464FF", Drawn());
        Step(2);
        // The pointer still rests on the button after the release, so this is the highlighted
        // look; the white image has no room to get lighter.
        Assert.Equal("FFFFFFFF", Drawn());
        button.Interactable = false;
        Step(1);
        Assert.Equal("C8C8C880", Drawn());
    }

    [Fact]
    public void A_raw_image_tint_and_texture_are_what_it_draws()
    {
        var image = Box("Picture", new Vector2(100, 100), new Vector2(64, 32)).SceneObject.AddComponent<RawImage>();
        var texture = new Texture(4, 4);
        image.Texture = texture;
        image.Color = new Color32(255, 128, 0, 200);
        var painter = new RecordingPainter();
        UITree.Draw(painter);
        var call = Assert.Single(painter.Calls);
        // The 64x32 picture around canvas (100, 100) covers y 84 to 116, which is 720 - 116 = 604
        // to 636 on the screen. The tint is 255, 128, 0, 200 in hexadecimal.
        Assert.Equal($"texture {texture.GetHashCode()} (68,604)-(132,636) tint FF8000C8", call);
    }
}
