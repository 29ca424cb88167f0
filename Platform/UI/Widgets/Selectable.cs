namespace Platform.UI;

/// <summary>
/// A control the pointer can use. It shows its state on <see cref="TargetGraphic"/> by
/// tinting it: normal, pressed, or disabled when not interactable (its own flag, or a
/// <see cref="CanvasGroup"/> above it).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _pressed;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the state; the first graphic on the control's object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color32 NormalColor { get; set; } = Color32.White;
    public Color32 PressedColor { get; set; } = new(200, 200, 200);
    public Color32 DisabledColor { get; set; } = new(200, 200, 200, 128);

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable() => _pressed = false;

    protected override void LateUpdate()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : NormalColor;
    }
}
