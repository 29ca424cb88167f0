namespace Platform.UI;

/// <summary>
/// A control the pointer can use. It shows its <see cref="State"/> on <see cref="TargetGraphic"/>
/// by tinting it: normal, highlighted while the pointer is over it, pressed while held down on
/// it, or disabled when not interactable (its own flag, or a <see cref="CanvasGroup"/> above it).
/// A control that is not interactable takes no presses; with <see cref="Transition"/> set to
/// <see cref="SelectionTransition.None"/> it keeps its own look.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _pressed;

    /// <summary>Whether the control takes presses; false shows it disabled.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the state; the first graphic on the control's object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>How the control shows its state on <see cref="TargetGraphic"/>.</summary>
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    /// <summary>The tint while the pointer is elsewhere.</summary>
    public Color32 NormalColor { get; set; } = Color32.White;
    /// <summary>The tint while the pointer is over the control.</summary>
    public Color32 HighlightedColor { get; set; } = Color32.White;
    /// <summary>How far the highlighted look moves the graphic's colour towards white (0 to 1); a picture adds this share of its own colours.</summary>
    public float HighlightLift { get; set; } = 0.14f;
    /// <summary>The tint while the control is held down.</summary>
    public Color32 PressedColor { get; set; } = new(200, 200, 200);
    /// <summary>The tint while the control is not interactable.</summary>
    public Color32 DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>True when the control takes presses: its own flag, live, and no <see cref="CanvasGroup"/> above it that blocks interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The state as the pointer left it at the last routing of events (this frame's, once the canvases updated).</summary>
    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            var over = EventSystem.IsPointerOver(SceneObject);
            if (_pressed) return over ? SelectionState.Pressed : SelectionState.Normal;
            return over && EventSystem.IsIdle ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The control's rectangle; added to its object when it has none.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Notes the press when the control is interactable, so that it shows as pressed.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    /// <summary>Ends the press.</summary>
    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    /// <inheritdoc/>
    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    /// <inheritdoc/>
    protected override void OnDisable() => _pressed = false;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        // A graphic added to the object after the control (a scene's later component) is found here.
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is null) return;
        if (Transition == SelectionTransition.None)
        {
            TargetGraphic.StateTint = Color32.White;
            TargetGraphic.StateLift = 0;
            return;
        }
        var state = State;
        TargetGraphic.StateTint = state switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
        TargetGraphic.StateLift = state == SelectionState.Highlighted ? Math.Clamp(HighlightLift, 0f, 1f) : 0f;
    }
}
