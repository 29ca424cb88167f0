namespace Platform.UI;

/// <summary>A control that calls its <see cref="OnClick"/> actions when it is clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The actions a click calls.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Calls the <see cref="OnClick"/> actions when the button is interactable.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
