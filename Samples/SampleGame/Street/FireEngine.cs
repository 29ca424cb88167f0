using System.Numerics;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>
/// The fire engine: drives along the street to the fires it is sent to, one after another,
/// turning to face the way it goes; in front of a burning house it sprays an arc of water up
/// at the fire until the fire is out, then reports it. The player may also drive it by hand.
/// Positions are world units along the street.
/// </summary>
public sealed class FireEngine : Component
{
    public const float Speed = 900f;
    /// <summary>A full fire takes this long to put out; one sprayed before takes less.</summary>
    public const float SpraySeconds = 0.9f;
    /// <summary>A half turn (from facing right to facing left) takes this long.</summary>
    public const float TurnSeconds = 0.3f;
    /// <summary>Where the water leaves the engine, relative to its bottom centre when it faces right.</summary>
    public static readonly Vector2 Nozzle = new(70, 124);

    private readonly List<FireView> _queue = [];
    private float _sprayed;
    private float _heading = 1f;
    private float _goalX = float.NaN;

    /// <summary>Called when a fire has been sprayed out.</summary>
    public Action<FireView>? Extinguished;

    /// <summary>Called when the water starts and stops (true while spraying).</summary>
    public Action<bool>? SprayingChanged;

    public RectTransform Rect => GetComponent<RectTransform>()!;

    internal WaterArc? Water { get; set; }

    public FireView? Target { get; private set; }

    public bool IsIdle => Target is null && _queue.Count == 0;

    public bool IsSpraying { get; private set; }

    /// <summary>+1 facing right, -1 facing left: the way the engine's front points once a turn is over.</summary>
    public float Facing => _heading;

    /// <summary>How far the turn has come: +1 facing right, -1 facing left, between while turning.</summary>
    public float Turn => Rect.LocalScale.X;

    public float X => Rect.AnchoredPosition.X;

    /// <summary>Stops everything (a paused round); the engine stands and sprays nothing.</summary>
    public bool Frozen { get; set; }

    /// <summary>Adds a fire to the end of the engine's list.</summary>
    public void Send(FireView fire)
    {
        if (!_queue.Contains(fire) && fire != Target) _queue.Add(fire);
    }

    /// <summary>Goes to this fire at once: the fire in hand and the list are given up (their fires may be sent again).</summary>
    public void SprayNow(FireView fire)
    {
        if (fire == Target) return;
        GiveUpAll();
        Target = fire;
        // Within reach of the house the engine sprays from where it stands.
        var reach = MathF.Abs(X - StreetLayout.HouseX(fire.House));
        _goalX = reach is >= 120f and <= StreetLayout.SprayDistance + 80f ? X : StreetLayout.SprayX(fire.House, X);
    }

    /// <summary>Drives by hand this frame (-1 left, +1 right): whatever the engine was sent to is given up.</summary>
    public void Drive(float direction)
    {
        if (Frozen || direction == 0) return;
        GiveUpAll();
        if (!TurnTowards(MathF.Sign(direction))) return;
        var position = Rect.AnchoredPosition;
        position.X = Math.Clamp(position.X + MathF.Sign(direction) * Speed * Time.DeltaTime, StreetLayout.EngineMinX, StreetLayout.EngineMaxX);
        Rect.AnchoredPosition = position;
    }

    /// <summary>The fires the engine was sent to and has not put out yet, the one in hand first.</summary>
    public IEnumerable<FireView> Assigned => Target is null ? _queue : _queue.Prepend(Target);

    protected override void Update()
    {
        if (Frozen)
        {
            SetSpraying(false);
            return;
        }
        if (Target is not { IsBurning: true })
        {
            Target = null;
            _queue.RemoveAll(f => !f.IsBurning);
            if (_queue.Count == 0)
            {
                SetSpraying(false);
                return;
            }
            Target = _queue[0];
            _queue.RemoveAt(0);
            _goalX = StreetLayout.SprayX(Target.House, X);
        }
        if (!DriveTowards(_goalX))
        {
            SetSpraying(false);
            return;
        }
        // Face the house before the water starts.
        if (!TurnTowards(MathF.Sign(StreetLayout.HouseX(Target.House) - X))) return;
        SetSpraying(true);
        _sprayed += Time.DeltaTime;
        Target.Spray(Time.DeltaTime / SpraySeconds);
        Water?.Aim(NozzleInWorld(), Target.AimPoint, _sprayed);
        if (Target.Strength > 0) return;
        var done = Target;
        Target = null;
        SetSpraying(false);
        done.PutOut();
        Extinguished?.Invoke(done);
    }

    /// <summary>The nozzle's world position as the engine stands and faces now.</summary>
    public Vector2 NozzleInWorld() => Rect.AnchoredPosition + new Vector2(Nozzle.X * Turn, Nozzle.Y);

    // True once the engine stands at the goal; turns first when the goal lies behind it.
    private bool DriveTowards(float goal)
    {
        var position = Rect.AnchoredPosition;
        var distance = goal - position.X;
        if (MathF.Abs(distance) < 0.5f) return true;
        if (!TurnTowards(MathF.Sign(distance))) return false;
        var step = Speed * Time.DeltaTime;
        position.X = MathF.Abs(distance) <= step ? goal : position.X + MathF.Sign(distance) * step;
        Rect.AnchoredPosition = position;
        return position.X == goal;
    }

    // Turns a step towards a heading; true once the engine faces it.
    private bool TurnTowards(float heading)
    {
        if (heading == 0) return true;
        _heading = heading;
        var scale = Rect.LocalScale;
        if (scale.X == heading) return true;
        var step = 2f / TurnSeconds * Time.DeltaTime;
        scale.X = MathF.Abs(heading - scale.X) <= step ? heading : scale.X + MathF.Sign(heading - scale.X) * step;
        Rect.LocalScale = scale;
        return scale.X == heading;
    }

    private void GiveUpAll()
    {
        foreach (var fire in Assigned) fire.Dispatched = false;
        Target = null;
        _queue.Clear();
        SetSpraying(false);
    }

    private void SetSpraying(bool on)
    {
        if (!on) _sprayed = 0;
        if (IsSpraying == on) return;
        IsSpraying = on;
        if (!on) Water?.Stop();
        SprayingChanged?.Invoke(on);
    }
}
