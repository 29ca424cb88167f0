/*
 * Checks which control gets a click when elements overlap, are nested, hidden, disabled or masked.
 * Most tests build buttons with the Button helper, which logs the name of a clicked button in
 * _clicks, run a frame, send simulated input at canvas points turned into screen points, and
 * compare the log. The last test uses a probe component instead, to see the position a handler is
 * given.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class PointerRoutingTests : UiTest
{
    /// <summary>
    /// Names in click order. xUnit creates a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _clicks = [];

    private Button Button(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var rect = Box(name, centre, size, parent);
        UIBuilder.AddImage(rect, Color32.White);
        var button = rect.SceneObject.AddComponent<Button>();
        // The listener captures the name, so the log tells which button was hit and how often.
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    [Fact]
    public void A_click_goes_to_the_topmost_control_under_the_pointer()
    {
        // Below covers x from 100 to 300 and Above from 180 to 380, so 250 lies on both and 120 on
        // Below alone.
        Button("Below", new Vector2(200, 200), new Vector2(200, 200));
        Button("Above", new Vector2(280, 200), new Vector2(200, 200));
        Step(1);

        Click(ScreenPoint(250, 200)); // where they overlap: the later sibling is drawn on top
        Click(ScreenPoint(120, 200)); // only the lower one
        Click(ScreenPoint(600, 600)); // nothing there
        Assert.Equal(["Above", "Below"], _clicks);
        Assert.Equal("Above", EventSystem.Raycast(ScreenPoint(250, 200))?.Name);
    }

    [Fact]
    public void A_click_on_a_caption_reaches_the_button_it_belongs_to()
    {
        var button = Button("Ok", new Vector2(400, 400), new Vector2(200, 80));
        UIBuilder.AddText(UIBuilder.CreateStretched(button.SceneObject, "Text"), "确 定", 30, Color32.Black);
        Step(1);
        // The raycast reports the caption, since it covers the whole button; the click must then
        // climb from the text to its parent.
        Assert.Equal("Text", EventSystem.Raycast(ScreenPoint(400, 400))?.Name);
        Click(ScreenPoint(400, 400));
        Assert.Equal(["Ok"], _clicks);
    }

    [Fact]
    public void A_higher_canvas_takes_the_pointer_before_a_lower_one()
    {
        Button("OnLowCanvas", new Vector2(300, 300), new Vector2(100, 100));
        var dialog = UIBuilder.CreateCanvas("Dialog", sortingOrder: 10);
        // Both buttons cover the same square, so their own geometry cannot decide which is hit.
        Button("OnHighCanvas", new Vector2(300, 300), new Vector2(100, 100), dialog.SceneObject);
        Step(1);
        Click(ScreenPoint(300, 300));
        Assert.Equal(["OnHighCanvas"], _clicks);
    }

    [Fact]
    public void Disabled_hidden_and_non_blocking_elements_let_the_pointer_through_or_ignore_it()
    {
        Button("Back", new Vector2(300, 300), new Vector2(300, 300));
        var hidden = Button("Hidden", new Vector2(300, 300), new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);
        // This button and the hidden one lie over the middle of Back. The click at (300, 300) must
        // pass through both to reach it.
        var passThrough = Button("PassThrough", new Vector2(300, 300), new Vector2(100, 100));
        passThrough.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var disabled = Button("Disabled", new Vector2(500, 500), new Vector2(100, 100));
        // Interaction is switched off in two ways, by the button's own flag here and by a
        // CanvasGroup below. Both buttons lie clear of Back, so a click on them has no other
        // button to reach.
        disabled.Interactable = false;
        var locked = Button("Locked", new Vector2(700, 500), new Vector2(100, 100));
        locked.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Step(1);

        Click(ScreenPoint(300, 300));
        Click(ScreenPoint(500, 500));
        Click(ScreenPoint(700, 500));
        Assert.Equal(["Back"], _clicks);
    }

    [Fact]
    public void Pressing_on_one_button_and_releasing_on_another_clicks_neither()
    {
        Button("A", new Vector2(100, 100), new Vector2(100, 100));
        Button("B", new Vector2(400, 100), new Vector2(100, 100));
        Step(1);
        Input.SimulateDrag(ScreenPoint(100, 100), ScreenPoint(400, 100));
        // An empty list means something only after the drag has played out, so eight frames run
        // first.
        Step(8);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_mask_hides_what_lies_outside_it_from_the_pointer()
    {
        var window = Box("Window", new Vector2(300, 300), new Vector2(100, 100));
        window.SceneObject.AddComponent<RectMask>();
        // The child's position counts from the window's lower-left corner (250, 250), so the
        // button covers x from 200 to 400 while the mask shows only 250 to 350.
        Button("Inside", new Vector2(50, 50), new Vector2(200, 50), window.SceneObject);
        Step(1);
        Click(ScreenPoint(380, 300)); // on the button, outside the mask
        Click(ScreenPoint(320, 300)); // on the button, inside the mask
        Assert.Equal(["Inside"], _clicks);
    }

    [Fact]
    public void A_handler_receives_the_press_position_it_can_turn_into_local_coordinates()
    {
        var rect = Box("Target", new Vector2(640, 360), new Vector2(200, 100));
        UIBuilder.AddImage(rect, Color32.White);
        var probe = rect.SceneObject.AddComponent<ClickProbe>();
        Step(1);
        // Canvas point (700, 380) in screen coordinates; measured from the target's centre (640,
        // 360) it is (60, 20).
        Click(new Vector2(700, 720 - 380));
        Assert.Equal(new Vector2(60, 20), probe.LocalPress);
    }

    private sealed class ClickProbe : Component, IPointerClickHandler
    {
        /// <summary>
        /// Null until a click arrives, so a lost click fails the comparison instead of passing as a
        /// zero vector.
        /// </summary>
        public Vector2? LocalPress { get; private set; }

        public void OnPointerClick(PointerEventData eventData)
        {
            // Uses the position where the press began. The object must have a RectTransform, as
            // the probe does not check for one.
            GetComponent<RectTransform>()!.ScreenPointToLocal(eventData.PressPosition, out var local);
            LocalPress = local;
        }
    }
}
