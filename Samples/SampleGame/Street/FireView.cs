using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>One burning fire above a house; a click sends the fire engine.</summary>
public sealed class FireView : Component, IPointerClickHandler
{
    public int FireId { get; internal set; }

    public int House { get; internal set; }

    /// <summary>Set once the engine was sent, so that a second click changes nothing.</summary>
    public bool Dispatched { get; internal set; }

    internal FireStreetScene? Street { get; set; }

    public RectTransform Rect => GetComponent<RectTransform>()!;

    public void OnPointerClick(PointerEventData eventData) => Street?.Dispatch(this);

    protected override void Update()
    {
        // Flicker: each fire at its own pace.
        var phase = (float)Time.Elapsed * 9f + FireId * 1.7f;
        Rect.LocalScale = new System.Numerics.Vector2(1f + 0.05f * MathF.Sin(phase * 1.3f), 1f + 0.09f * MathF.Sin(phase));
    }
}
