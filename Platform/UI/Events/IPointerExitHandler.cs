namespace Platform.UI;

/// <summary>Told when the pointer leaves the object and all of its children.</summary>
public interface IPointerExitHandler
{
    /// <summary>Called once as the pointer leaves.</summary>
    void OnPointerExit(PointerEventData eventData);
}
