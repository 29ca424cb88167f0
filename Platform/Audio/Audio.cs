using Platform.Backends;

namespace Platform;

/// <summary>
/// Sound: one-shot sounds, one music stream that loops, a master volume and a mute switch.
/// The audio device opens with the first sound played while a window is open; without a
/// window (headless runs) or without a usable device everything runs silent, and the calls
/// still report what would have played through <see cref="SoundPlayed"/> and <see cref="Music"/>.
/// </summary>
public static class Audio
{
    private static float s_volume = 1f;
    private static bool s_muted;

    /// <summary>Whether sounds reach a device (false headless and without one).</summary>
    public static bool IsAvailable => Backend.Current.Audio.IsOpen;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => s_volume;
        set
        {
            s_volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences everything without losing <see cref="Volume"/>.</summary>
    public static bool Muted
    {
        get => s_muted;
        set
        {
            s_muted = value;
            ApplyVolume();
        }
    }

    /// <summary>The music playing, or null.</summary>
    public static AudioClip? Music { get; private set; }

    /// <summary>Raised for every one-shot sound started, heard or not.</summary>
    public static event Action<AudioClip>? SoundPlayed;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (0 to 1 of the master volume); null plays nothing.</summary>
    public static void PlaySound(AudioClip? clip, float volume = 1f)
    {
        if (clip is not { IsDestroyed: false }) return;
        if (Open()) Backend.Current.Audio.PlaySound(clip, Math.Clamp(volume, 0f, 1f));
        SoundPlayed?.Invoke(clip);
    }

    /// <summary>Plays <paramref name="clip"/> in a loop in place of the music playing; the same clip again changes nothing.</summary>
    public static void PlayMusic(AudioClip? clip, float volume = 1f)
    {
        if (clip is not { IsDestroyed: false } || clip == Music) return;
        StopMusic();
        Music = clip;
        if (Open()) Backend.Current.Audio.PlayMusic(clip, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Stops the music playing; nothing when none plays.</summary>
    public static void StopMusic()
    {
        if (Music is null) return;
        Music = null;
        Backend.Current.Audio.StopMusic();
    }

    /// <summary>Keeps the music stream fed; the window driver calls it once a frame.</summary>
    internal static void Update() => Backend.Current.Audio.Update();

    private static bool Open()
    {
        var audio = Backend.Current.Audio;
        if (audio.IsOpen) return true;
        if (Backend.Current.Window is null || !audio.TryOpen()) return false;
        ApplyVolume();
        return true;
    }

    private static void ApplyVolume()
    {
        var audio = Backend.Current.Audio;
        if (audio.IsOpen) audio.SetMasterVolume(s_muted ? 0f : s_volume);
    }
}
