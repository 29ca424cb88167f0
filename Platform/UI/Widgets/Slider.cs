using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill that
/// grows along <see cref="Direction"/> and a handle at the fill's end. Setting the value moves
/// both at once, so the handle's position can be read right after. When interactable, a press
/// or drag on the slider sets the value under the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    private float _value;

    /// <summary>Stretched from the start of the slider to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Anchored at the value along the slider, across its full thickness.</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>The direction in which the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>The value at the start of the slider.</summary>
    public float MinValue { get; set; }
    /// <summary>The value at the end of the slider.</summary>
    public float MaxValue { get; set; } = 1f;
    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>Raised with the new value when setting it changes it.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value, kept between <see cref="MinValue"/> and <see cref="MaxValue"/>; a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from <see cref="MinValue"/> (0) to <see cref="MaxValue"/> (1).</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    /// <summary>Sets the value like <see cref="Value"/> without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <summary>Sets the value under the pointer while the slider is interactable.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => UpdateVisuals();

    private void Set(float value, bool notify)
    {
        var clamped = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) clamped = MathF.Round(clamped);
        var changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(_value);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        var axis = Horizontal ? 0 : 1;
        if (FillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1 - t);
            else SetAxis(ref max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reversed ? 1 - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = (HandleRect ?? FillRect)?.Parent ?? RectTransform;
        if (!area.ScreenPointToLocal(screenPoint, out var local)) return;
        var rect = area.Rect;
        var t = Horizontal ? (local.X - rect.XMin) / rect.Width : (local.Y - rect.YMin) / rect.Height;
        if (float.IsNaN(t)) return;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
