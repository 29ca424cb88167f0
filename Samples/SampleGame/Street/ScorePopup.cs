/*
 * Builds a text label in the world and animates it until it removes itself. Show creates the
 * object and puts the label, with an optional streak line, under one CanvasGroup, so that both
 * fade together. Update then derives position and opacity from the age, and destroys the object
 * when its time is up.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>The points a put-out fire brought ("+N"), rising from where it burnt and fading.</summary>
public sealed class ScorePopup : Component
{
    public const float Seconds = 1.4f;

    private CanvasGroup _group = null!;
    private Vector2 _start;
    private float _age;

    public Text Label { get; private set; } = null!;

    /// <summary>"+N" at <paramref name="at"/> (world units), with the streak when it is more than one save.</summary>
    public static ScorePopup Show(SceneObject world, Vector2 at, int points, int streak = 0)
    {
        var rect = UIBuilder.CreateRect(world, "Points", Vector2.Zero, at, new Vector2(300, 90));
        var popup = rect.SceneObject.AddComponent<ScorePopup>();
        popup._start = at;
        popup._group = rect.SceneObject.AddComponent<CanvasGroup>();
        popup.Label = UIBuilder.AddText(rect, "+" + points, 64, StreetArt.Points);
        if (streak > 1)
        {
            // A child of the popup's own object, so it rises along without any code in Update.
            var combo = UIBuilder.AddText(UIBuilder.CreateRect(rect.SceneObject, "Streak", new Vector2(0.5f, 0f), new Vector2(0, -20), new Vector2(260, 44)), $"连击 ×{streak}", 34, StreetArt.Streak);
            combo.RaycastTarget = false;
        }
        popup.Label.FontStyle = FontStyle.Bold;
        popup.Label.RaycastTarget = false;
        return popup;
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
        // The square root makes the rise quick at first: after a quarter of the time it is already
        // 75 of the 150 units up.
        GetComponent<RectTransform>()!.AnchoredPosition = _start + new Vector2(0, 150f * MathF.Sqrt(t));
        // Opaque for the first 60 % of the time, then linear to 0: t = 0.8 gives 0.5.
        _group.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
    }
}
