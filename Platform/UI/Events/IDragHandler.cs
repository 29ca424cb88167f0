namespace Platform.UI;

/// <summary>Moved while held, after going down on this element.</summary>
public interface IDragHandler
{
    /// <summary>Called for each movement of the held pointer; <see cref="PointerEventData.Delta"/> says how far.</summary>
    void OnDrag(PointerEventData eventData);
}
