/*
 * Builds a parent object with a handful of round images and animates them by age. Rise stores each
 * puff's start and drift; Update places every puff from those values instead of adding to its last
 * position, and fades them together through the parent's CanvasGroup. Destroying the parent ends
 * the effect.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>Smoke where a fire went out: a few grey puffs that rise, swell and fade, then go.</summary>
public sealed class SmokePuff : Component
{
    public const float Seconds = 1.8f;
    private const int Puffs = 5;

    private readonly List<(RectTransform Rect, Vector2 Start, float Drift)> _puffs = [];
    private CanvasGroup _group = null!;
    private float _age;

    public float Age => _age;

    public static SmokePuff Rise(SceneObject world, Vector2 at)
    {
        var rect = UIBuilder.CreateRect(world, "Smoke", Vector2.Zero, at, Vector2.Zero, Vector2.Zero);
        var smoke = rect.SceneObject.AddComponent<SmokePuff>();
        smoke._group = rect.SceneObject.AddComponent<CanvasGroup>();
        for (var i = 0; i < Puffs; i++)
        {
            // Puffs / 2 is an integer division giving 2, so x runs from -44 to 44 while y climbs
            // from 0 to 72.
            var start = new Vector2((i - Puffs / 2) * 22f, i * 18f);
            var puff = UIBuilder.CreateRect(rect.SceneObject, "Puff", Vector2.Zero, start, new Vector2(54, 54));
            UIBuilder.AddImage(puff, i % 2 == 0 ? StreetArt.Smoke : StreetArt.SmokeLight, 27).RaycastTarget = false;
            // The drift repeats -30, 0, 30 over the puffs, so neighbours part as they rise.
            smoke._puffs.Add((puff, start, (i % 3 - 1) * 30f));
        }
        return smoke;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= Seconds)
        {
            SceneObject.Destroy();
            return;
        }
        var t = _age / Seconds;
        // The square keeps the smoke dense early: halfway through, the opacity is still 0.75.
        _group.Alpha = 1f - t * t;
        foreach (var (rect, start, drift) in _puffs)
        {
            rect.AnchoredPosition = start + new Vector2(drift * t, 190f * t);
            rect.LocalScale = new Vector2(1f + 1.4f * t);
        }
    }
}
