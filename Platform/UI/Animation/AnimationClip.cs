namespace Platform.UI;

/// <summary>A named piece of animation that sets values on an object for a point in time.</summary>
public abstract class AnimationClip
{
    /// <summary>The name an <see cref="Animation"/> plays the clip by.</summary>
    public string Name { get; set; } = "";
    /// <summary>Starts again from the beginning when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds from the first to the last value.</summary>
    public abstract float Length { get; }

    /// <summary>Applies the clip's values at <paramref name="time"/> seconds to <paramref name="target"/> and below.</summary>
    public abstract void Sample(SceneObject target, float time);
}
