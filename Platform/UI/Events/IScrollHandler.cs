namespace Platform.UI;

/// <summary>A component that receives the mouse wheel while the pointer is over it.</summary>
public interface IScrollHandler
{
    /// <summary>Called for each wheel movement, on the nearest handler at or above the object under the pointer; <see cref="PointerEventData.ScrollDelta"/> says how far.</summary>
    void OnScroll(PointerEventData eventData);
}
