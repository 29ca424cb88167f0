namespace Platform.UI;

/// <summary>Moved while held, after going down on this element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
