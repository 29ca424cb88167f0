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

    private float _strength = 1f;

    /// <summary>The round's fire this view shows; null on a street without a round (the fire then shrinks by itself under the water).</summary>
    public FireNet.Round.Fire? Model { get; internal set; }

    /// <summary>What is left of the fire: 1 for a fire no water has reached (the round's size of it, with a round); 0 once it is out.</summary>
    public float Strength => IsOut ? 0f : Model?.Size ?? _strength;

    /// <summary>How big the fire is drawn without a round (1 by default).</summary>
    public float Size { get; set; } = 1f;

    public bool IsBurning => !IsDestroyed && !IsOut;

    /// <summary>Put out by the engine; the server's answer is still to come.</summary>
    public bool IsOut { get; private set; }

    /// <summary>Seconds since it went out; 0 while it burns.</summary>
    public float OutSeconds { get; private set; }

    internal FireStreetScene? Street { get; set; }

    public RectTransform Rect => GetComponent<RectTransform>()!;

    /// <summary>Where the water aims: a little above the fire's base, in world units.</summary>
    public Vector2 AimPoint => StreetLayout.FireBase(House) + new Vector2(0, 40f * DrawScale);

    // A round's fire starts small and grows to a blaze; without a round the size is the street's.
    private float DrawScale => Model is { } fire ? 0.35f + 0.85f * fire.Size : SmallestScale + (1f - SmallestScale) * Strength * Size;

    public void OnPointerClick(PointerEventData eventData) => Street?.Dispatch(this);

    /// <summary>Water for one frame: the fire loses <paramref name="amount"/> of its strength.</summary>
    public void Spray(float amount)
    {
        if (!IsBurning) return;
        _sprayedThisFrame = amount;
        if (Model is not null) Street?.AimRoundAt(this);
        else _strength = MathF.Max(0f, _strength - amount);
    }

    /// <summary>The fire is out: the flame goes, smoke rises where it was.</summary>
    public void PutOut()
    {
        if (IsOut) return;
        IsOut = true;
        Dispatched = true;
        if (GetComponent<RawImage>() is { } flame) flame.Enabled = false;
        Rect.LocalScale = Vector2.One;
        if (Street is null) return;
        SmokePuff.Rise(Street.World, StreetLayout.FireBase(House));
        Street.OnFireOut(this);
    }

    protected override void Update()
    {
        if (IsOut)
        {
            OutSeconds += Time.DeltaTime;
            return;
        }
        if (Model is null && _sprayedThisFrame == 0 && _strength < 1f) _strength = MathF.Min(1f, _strength + RegrowPerSecond * Time.DeltaTime);
        _sprayedThisFrame = 0;
        ApplyScale();
    }

    /// <summary>Sizes the flame for its strength, with its flicker (each fire at its own pace).</summary>
    internal void ApplyScale()
    {
        var phase = (float)Time.Elapsed * 9f + FireId * 1.7f;
        var scale = DrawScale;
        Rect.LocalScale = new Vector2(scale * (1f + 0.05f * MathF.Sin(phase * 1.3f)), scale * (1f + 0.09f * MathF.Sin(phase)));
    }
}
