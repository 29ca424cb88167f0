namespace Platform.UI;

/// <summary>A clip of property curves on the animated object and its children.</summary>
public sealed class PropertyClip : AnimationClip
{
    /// <summary>The curves the clip applies, one property each.</summary>
    public List<PropertyCurve> Curves { get; set; } = [];

    /// <inheritdoc/>
    public override float Length => Curves.Count == 0 ? 0 : Curves.Max(c => c.Length);

    /// <inheritdoc/>
    public override void Sample(SceneObject target, float time)
    {
        var at = Loop && Length > 0 ? time % Length : time;
        foreach (var curve in Curves) curve.Apply(target, at);
    }
}
