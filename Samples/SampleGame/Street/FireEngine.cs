using System.Numerics;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>
/// The fire engine: drives along the street to the house of the next fire in its queue, sprays
/// water for a moment, and reports the fire put out.
/// </summary>
public sealed class FireEngine : Component
{
    public const float Speed = 900f;
    public const float SpraySeconds = 0.6f;

    private readonly Queue<FireView> _queue = new();
    private float _sprayLeft;

    /// <summary>Called when a fire has been sprayed out.</summary>
    public Action<FireView>? Extinguished;

    public RectTransform Rect => GetComponent<RectTransform>()!;

    internal RectTransform? WaterJet { get; set; }

    public FireView? Target { get; private set; }

    public bool IsIdle => Target is null && _queue.Count == 0;

    /// <summary>The x position (in street coordinates) in front of a house.</summary>
    public Func<int, float> HouseX { get; set; } = _ => 0f;

    public void Send(FireView fire) => _queue.Enqueue(fire);

    protected override void Update()
    {
        if (Target is null || Target.IsDestroyed)
        {
            Target = null;
            while (_queue.Count > 0 && Target is null)
            {
                var next = _queue.Dequeue();
                if (!next.IsDestroyed) Target = next;
            }
            if (Target is null)
            {
                ShowWater(false);
                return;
            }
        }
        var position = Rect.AnchoredPosition;
        var goal = HouseX(Target.House);
        var step = Speed * Time.DeltaTime;
        if (MathF.Abs(goal - position.X) > step)
        {
            position.X += MathF.Sign(goal - position.X) * step;
            Rect.AnchoredPosition = position;
            ShowWater(false);
            _sprayLeft = SpraySeconds;
            return;
        }
        Rect.AnchoredPosition = new Vector2(goal, position.Y);
        ShowWater(true);
        _sprayLeft -= Time.DeltaTime;
        if (_sprayLeft > 0) return;
        var done = Target;
        Target = null;
        ShowWater(false);
        Extinguished?.Invoke(done);
    }

    private void ShowWater(bool on)
    {
        if (WaterJet is not null && WaterJet.SceneObject.ActiveSelf != on) WaterJet.SceneObject.SetActive(on);
    }
}
