namespace Platform.UI;

/// <summary>A component that is told when a pointer button goes down over its graphic.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called once for the press, on the nearest handler at or above the object hit under the pointer.</summary>
    void OnPointerDown(PointerEventData eventData);
}
