namespace Platform.UI;

/// <summary>A flip-book: shows its frames one after another on the target's image.</summary>
public sealed class SpriteFrameClip : AnimationClip
{
    /// <summary>The pictures shown one after another.</summary>
    public List<Texture> Frames { get; set; } = [];
    /// <summary>How many frames a second the clip shows.</summary>
    public float FramesPerSecond { get; set; } = 12f;

    /// <inheritdoc/>
    public override float Length => FramesPerSecond > 0 ? Frames.Count / FramesPerSecond : 0f;

    /// <summary>The frame shown at a time.</summary>
    public int FrameAt(float time)
    {
        // With no frames, -1 makes Sample leave the image unchanged.
        if (Frames.Count == 0) return -1;
        var index = (int)MathF.Floor(time * FramesPerSecond);
        // With 4 frames, index 6 loops to 2 or clamps to 3; adding Count keeps a negative index in
        // range.
        return Loop ? ((index % Frames.Count) + Frames.Count) % Frames.Count : Math.Clamp(index, 0, Frames.Count - 1);
    }

    /// <inheritdoc/>
    public override void Sample(SceneObject target, float time)
    {
        var frame = FrameAt(time);
        if (frame < 0) return;
        if (target.GetComponent<RawImage>() is { } raw) raw.Texture = Frames[frame];
        else if (target.GetComponent<Image>() is { } image) image.Texture = Frames[frame];
    }
}
