namespace Platform.UI;

/// <summary>A component that is told when a pointer button it saw go down goes up again.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called once for the release, on the nearest handler at or above the object that was pressed.</summary>
    void OnPointerUp(PointerEventData eventData);
}
