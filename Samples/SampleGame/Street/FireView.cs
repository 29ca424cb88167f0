using System.Numerics;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>
/// One fire above a house: it flickers, shrinks while the engine's water reaches it and grows
/// back a little when the water stops; once out it turns to smoke. A click sends the engine.
/// </summary>
public sealed class FireView : Component, IPointerClickHandler
{
    /// <summary>How fast a fire left alone after some water grows back, in strength per second.</summary>
    public const float RegrowPerSecond = 0.15f;
    /// <summary>The smallest a fire is drawn while it still burns.</summary>
    public const float SmallestScale = 0.15f;

    private float _sprayedThisFrame;

    public int FireId { get; internal set; }

    public int House { get; internal set; }

    /// <summary>Set once the engine was sent, so that a second click changes nothing.</summary>
    public bool Dispatched { get; internal set; }

    /// <summary>1 for a fire no water has reached; 0 once it is out.</summary>
    public float Strength { get; private set; } = 1f;

    /// <summary>How big the fire has grown (1 when it starts); the street sets it from the round.</summary>
    public float Size { get; set; } = 1f;

    public bool IsBurning => !IsDestroyed && !IsOut;

    /// <summary>Put out by the engine; the server's answer is still to come.</summary>
    public bool IsOut { get; private set; }

    internal FireStreetScene? Street { get; set; }

    public RectTransform Rect => GetComponent<RectTransform>()!;

    /// <summary>Where the water aims: a little above the fire's base, in world units.</summary>
    public Vector2 AimPoint => StreetLayout.FireBase(House) + new Vector2(0, 40f * DrawScale);

    private float DrawScale => SmallestScale + (1f - SmallestScale) * Strength * Size;

    public void OnPointerClick(PointerEventData eventData) => Street?.Dispatch(this);

    /// <summary>Water for one frame: the fire loses <paramref name="amount"/> of its strength.</summary>
    public void Spray(float amount)
    {
        if (!IsBurning) return;
        Strength = MathF.Max(0f, Strength - amount);
        _sprayedThisFrame = amount;
    }

    /// <summary>The fire is out: the flame goes, smoke rises where it was.</summary>
    public void PutOut()
    {
        if (IsOut) return;
        IsOut = true;
        Strength = 0;
        Dispatched = true;
        if (GetComponent<RawImage>() is { } flame) flame.Enabled = false;
        Rect.LocalScale = Vector2.One;
        if (Street is not null) SmokePuff.Rise(Street.World, StreetLayout.FireBase(House));
    }

    protected override void Update()
    {
        if (IsOut) return;
        if (_sprayedThisFrame == 0 && Strength < 1f) Strength = MathF.Min(1f, Strength + RegrowPerSecond * Time.DeltaTime);
        _sprayedThisFrame = 0;
        // Flicker: each fire at its own pace.
        var phase = (float)Time.Elapsed * 9f + FireId * 1.7f;
        var scale = DrawScale;
        Rect.LocalScale = new Vector2(scale * (1f + 0.05f * MathF.Sin(phase * 1.3f)), scale * (1f + 0.09f * MathF.Sin(phase)));
    }
}
