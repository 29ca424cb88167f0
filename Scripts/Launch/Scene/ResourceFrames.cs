using Platform;
using Platform.UI;

/// <summary>
/// Adds a flip-book clip made of built-in resource pictures to the animation player of its
/// object at creation, so that a scene file can name the frames of its animations.
/// </summary>
public class ResourceFrames : Component
{
    public string clip = "";
    /// <summary>Resource names of the frames, in order.</summary>
    public string[] frames = [];
    public float framesPerSecond = 8;
    public bool loop;
    /// <summary>Whether the clip is the animation's default, played when it is first live.</summary>
    public bool playByDefault;

    protected override void Awake()
    {
        var animation = GetComponent<Animation>() ?? SceneObject.AddComponent<Animation>();
        var textures = new List<Texture>();
        foreach (var name in frames)
        {
            if (Resources.Load<Texture>(name) is { } texture) textures.Add(texture);
            else Log.Warning($"Animation frame \"{name}\" is missing from the built-in resources.");
        }
        animation.Clips.Add(new SpriteFrameClip { Name = clip, Frames = textures, FramesPerSecond = framesPerSecond, Loop = loop });
        if (playByDefault) animation.DefaultClip = clip;
    }
}
