/*
 * Drives a button through simulated pointer input and checks its selection state, the colour it is
 * painted with and the order of its enter, click and exit events. The constructor builds the
 * button on an image and steps one frame before a test acts. Tests queue input, step frames so
 * that it is processed, then read the button's state or repaint the UI through Drawn. The slider
 * test adds a second control to the canvas and reads the slider's own properties instead.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>What a control shows and does as the pointer moves over it, presses, releases and taps.</summary>
public sealed class ControlStateTests : UiTest
{
    /// <summary>
    /// Shared by the click listener and the probe, so one list shows the order of clicks relative
    /// to enter and exit.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly Button _button;
    private readonly Image _face;

    public ControlStateTests()
    {
        var rect = Box("Ok", new Vector2(300, 300), new Vector2(200, 80));
        _face = UIBuilder.AddImage(rect, new Color32(40, 160, 80));
        _button = rect.SceneObject.AddComponent<Button>();
        _button.OnClick.AddListener(() => _events.Add("click"));
        rect.SceneObject.AddComponent<EnterExitProbe>().Events = _events;
        Step(1);
    }

    /// <summary>
    /// Canvas (300, 300) becomes screen (300, 420), the centre of the 200x80 button; Elsewhere
    /// becomes (900, 120), well outside it.
    /// </summary>
    private static Vector2 OnButton => ScreenPoint(300, 300);
    private static Vector2 Elsewhere => ScreenPoint(900, 600);

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click()
    {
        Input.SimulateTap(OnButton);
        Step(1);
        Assert.Equal(["enter", "click"], _events);
        Assert.True(Input.GetPointerDown() && Input.GetPointerUp() && !Input.GetPointer(), "both went by in the frame");
    }

    [Fact]
    public void Two_taps_in_two_frames_are_two_clicks()
    {
        // Both taps are queued before a frame runs, so the count would fall to 1 if the input
        // merged them or dropped one.
        Input.SimulateTap(OnButton);
        Input.SimulateTap(OnButton);
        Step(2);
        Assert.Equal(2, _events.Count(e => e == "click"));
    }

    [Fact]
    public void The_look_follows_the_pointer_normal_highlighted_pressed_and_back()
    {
        var seen = new List<(SelectionState, Color32)>();
        void Look() => seen.Add((_button.State, Drawn()));

        Look();
        Input.SimulateMove(OnButton);
        Step(1);
        Look();
        // The click spreads over two frames: the first step shows the press, the second the
        // release. The pointer still rests on the button then, so the state returns to Highlighted
        // and not to Normal.
        Input.SimulateClick(OnButton);
        Step(1);
        Look();
        Step(1);
        Look();
        Input.SimulateMove(Elsewhere);
        Step(1);
        Look();

        Assert.Equal([SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Highlighted, SelectionState.Normal],
            seen.Select(s => s.Item1));
        var (normal, highlighted, pressed) = (seen[0].Item2, seen[1].Item2, seen[2].Item2);
        Assert.True(highlighted.G > normal.G && highlighted.R > normal.R, $"the highlight lifts {normal} to {highlighted}");
        Assert.True(pressed.G < normal.G, $"the press darkens {normal} to {pressed}");
        Assert.Equal(normal, seen[4].Item2);
        Assert.Equal(["enter", "click", "exit"], _events);
    }

    [Fact]
    public void A_control_that_is_not_interactable_looks_disabled_and_takes_no_click()
    {
        _button.Interactable = false;
        // The pointer is over the button here, so the test also shows that Disabled wins over
        // Highlighted.
        Input.SimulateMove(OnButton);
        Step(1);
        Assert.Equal(SelectionState.Disabled, _button.State);
        Assert.True(Drawn().A < 255, "the disabled look is faded");
        Click(OnButton);
        Assert.DoesNotContain("click", _events);
    }

    [Fact]
    public void Without_a_transition_a_control_keeps_its_own_look_in_every_state()
    {
        _button.Transition = SelectionTransition.None;
        var own = _face.Color;
        Input.SimulateMove(OnButton);
        Step(1);
        Assert.Equal(own, Drawn());
        _button.Interactable = false;
        Step(1);
        Assert.Equal(own, Drawn());
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_presses_and_drags_but_keeps_its_look()
    {
        var slider = UIBuilder.CreateSlider(Root, "Loading", Vector2.Zero, new Vector2(640, 100), new Vector2(800, 30),
            new Color32(60, 60, 60), new Color32(250, 150, 40), Color32.White, new Vector2(40, 40));
        slider.Value = 0.25f;
        slider.Interactable = false;
        slider.Transition = SelectionTransition.None;
        Step(1);
        // The handle's place along the slider is held in its anchors, so an unchanged AnchorMin
        // means the handle has not moved.
        var handle = slider.HandleRect!.AnchorMin;

        // The slider spans x 240 to 1040 at canvas y 100, so the drag and the later click at 1000
        // both land on it and would change the value if it took input.
        Input.SimulateDrag(ScreenPoint(300, 100), ScreenPoint(900, 100));
        Step(8);
        Click(ScreenPoint(1000, 100));

        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(handle, slider.HandleRect.AnchorMin);
        Assert.Equal(SelectionState.Disabled, slider.State);
        // The state is Disabled, yet with no transition the tint stays white.
        Assert.Equal(Color32.White, slider.TargetGraphic!.StateTint);
    }

    /// <summary>
    /// Paints the whole UI tree into a recorder and returns the fill colour. Single throws unless
    /// exactly one fill was painted, so a test that calls this must have the button's image as the
    /// sole filled graphic.
    /// </summary>
    private static Color32 Drawn()
    {
        var painter = new RecordingPainter();
        UITree.Draw(painter);
        return painter.FillColors.Single();
    }

    private sealed class EnterExitProbe : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; set; } = [];

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");
    }
}
