/*
 * Receives wheel movement; the notches arrive in the event data's ScrollDelta.
 */
namespace Platform.UI;

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
