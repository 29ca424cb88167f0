using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Values over time for one property of one object: <see cref="Path"/> is relative to the
/// animated object ("" for itself). Properties: "AnchoredPosition.X", "AnchoredPosition.Y",
/// "LocalScale" (both axes), "LocalScale.X", "LocalScale.Y", "Alpha" (of a CanvasGroup),
/// "Color.A" (of a graphic, 0 to 1) and "Active" (shown above 0.5).
/// Between keys the value moves linearly; before the first and after the last it holds.
/// </summary>
public sealed class PropertyCurve
{
    /// <summary>The animated object's path from the object the animation plays on; "" for that object itself.</summary>
    public string Path { get; set; } = "";
    /// <summary>Which property the values go to (see the list above).</summary>
    public string Property { get; set; } = "";
    /// <summary>The keys, in any order.</summary>
    public List<Keyframe> Keys { get; set; } = [];

    /// <summary>The time of the last key; 0 without keys.</summary>
    public float Length => Keys.Count == 0 ? 0 : Keys.Max(k => k.Time);

    /// <summary>The value at <paramref name="time"/>: linear between keys, held before the first and after the last; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        if (Keys.Count == 0) return 0;
        var keys = Keys.OrderBy(k => k.Time).ToList();
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].Time) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            var t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
            return a.Value + (b.Value - a.Value) * t;
        }
        return keys[^1].Value;
    }

    internal void Apply(SceneObject root, float time)
    {
        var target = Path.Length == 0 ? root : root.FindChild(Path);
        if (target is null) return;
        var value = Evaluate(time);
        var rect = target.GetComponent<RectTransform>();
        switch (Property)
        {
            case "AnchoredPosition.X" when rect is not null: rect.AnchoredPosition = rect.AnchoredPosition with { X = value }; break;
            case "AnchoredPosition.Y" when rect is not null: rect.AnchoredPosition = rect.AnchoredPosition with { Y = value }; break;
            case "LocalScale" when rect is not null: rect.LocalScale = new Vector2(value); break;
            case "LocalScale.X" when rect is not null: rect.LocalScale = rect.LocalScale with { X = value }; break;
            case "LocalScale.Y" when rect is not null: rect.LocalScale = rect.LocalScale with { Y = value }; break;
            case "Alpha" when target.GetComponent<CanvasGroup>() is { } group: group.Alpha = value; break;
            case "Color.A" when target.GetComponent<Graphic>() is { } graphic:
                graphic.Color = graphic.Color with { A = (byte)Math.Clamp(MathF.Round(value * 255), 0, 255) };
                break;
            case "Active": target.SetActive(value > 0.5f); break;
        }
    }
}
