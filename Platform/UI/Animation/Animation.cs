namespace Platform.UI;

/// <summary>
/// Plays named clips on its object, one at a time, advancing with the frame clock. A clip
/// that does not loop stops on its last values.
/// </summary>
public sealed class Animation : Component
{
    private AnimationClip? _current;
    private float _time;

    /// <summary>The clips the animation can play, by name.</summary>
    public List<AnimationClip> Clips { get; set; } = [];
    /// <summary>
    /// Played when the component is first live, and again whenever it is shown again with
    /// nothing playing (a one-shot clip that ended plays anew), if set.
    /// </summary>
    public string? DefaultClip { get; set; }

    /// <summary>True while a clip plays (a looping one until stopped, another until its end).</summary>
    public bool IsPlaying => _current is not null;
    /// <summary>The clip playing or the last one played.</summary>
    public string? CurrentClip { get; private set; }

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? GetClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Plays a clip from its start; false (and a warning) when there is none of that name.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            Log.Warning($"Animation on \"{SceneObject.Name}\" has no clip \"{name}\".");
            return false;
        }
        _current = clip;
        CurrentClip = name;
        _time = 0;
        clip.Sample(SceneObject, 0);
        return true;
    }

    /// <summary>True while the clip of that name plays.</summary>
    public bool IsPlayingClip(string name) => _current is not null && CurrentClip == name;

    /// <summary>Stops the clip playing; its values stay as they are.</summary>
    public void Stop() => _current = null;

    // At its first enabling the clips may not be set yet; the first frame plays the default then.
    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (Started) PlayDefault();
    }

    /// <inheritdoc/>
    protected override void Start() => PlayDefault();

    private void PlayDefault()
    {
        if (_current is null && !string.IsNullOrEmpty(DefaultClip)) Play(DefaultClip);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_current is not { } clip) return;
        _time += Time.DeltaTime;
        if (!clip.Loop && _time >= clip.Length)
        {
            clip.Sample(SceneObject, clip.Length);
            _current = null;
            return;
        }
        clip.Sample(SceneObject, _time);
    }
}
