namespace Platform.UI;

/// <summary>Told when the pointer comes over the object or one of its children.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Called once as the pointer comes over.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
