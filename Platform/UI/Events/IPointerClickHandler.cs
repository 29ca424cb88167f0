namespace Platform.UI;

/// <summary>Pressed and released on the same element.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called once the pointer is released on the element it went down on.</summary>
    void OnPointerClick(PointerEventData eventData);
}
