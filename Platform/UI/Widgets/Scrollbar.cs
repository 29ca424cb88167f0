using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A vertical bar whose handle shows which part of a longer content is visible:
/// <see cref="Size"/> is the handle's length as a fraction of the bar, <see cref="Value"/>
/// its position (0 at the bottom, 1 at the top). Dragging the handle changes the value.
/// </summary>
public class Scrollbar : Selectable, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private float _grabOffset;

    /// <summary>The handle, anchored along the bar by <see cref="Value"/> and <see cref="Size"/>.</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>Raised with the new value when setting it changes it.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle's position, 0 at the bottom to 1 at the top; a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a fraction of the bar, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value like <see cref="Value"/> without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _grabOffset = 0;
        if (HandleRect is null || !IsInteractable() || !RectTransform.ScreenPointToLocal(eventData.Position, out var local)) return;
        var handle = HandleRect.CanvasRect;
        var point = RectTransform.LocalToCanvas(local);
        if (point.Y >= handle.YMin && point.Y < handle.YMax)
            _grabOffset = point.Y - handle.Center.Y; // keep the handle where it was grabbed
        else
            SetFromPointer(eventData.Position);
    }

    /// <summary>Moves the handle with the pointer while the bar is interactable.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => UpdateVisuals();

    private void Set(float value, bool notify)
    {
        var clamped = Math.Clamp(value, 0f, 1f);
        var changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(_value);
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null) return;
        var start = _value * (1 - _size);
        HandleRect.AnchorMin = new Vector2(0, start);
        HandleRect.AnchorMax = new Vector2(1, start + _size);
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        if (!RectTransform.ScreenPointToLocal(screenPoint, out var local)) return;
        var rect = RectTransform.Rect;
        var travel = rect.Height * (1 - _size);
        if (travel <= 0) return;
        var handleCentre = local.Y - _grabOffset / RectTransform.CanvasScale.Y;
        Value = (handleCentre - rect.YMin - rect.Height * _size / 2) / travel;
    }
}
