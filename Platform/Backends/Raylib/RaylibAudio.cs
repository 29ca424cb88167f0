using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Backends;

/// <summary>
/// Sound on raylib's audio device (miniaudio): clips decoded into sounds when first played,
/// one music stream read from a native copy of its WAV file (raylib streams from that memory
/// while it plays). A machine without an audio device gets no device and stays silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<ISoundData, Sound> _sounds = [];
    private bool _tried;
    private Music _music;
    private byte* _musicData;

    public bool IsOpen { get; private set; }

    public bool TryOpen()
    {
        if (_tried) return IsOpen;
        _tried = true;
        RaylibLog.Install();
        // Without any sound system the native audio layer would only print pages of its failed
        // attempts to standard error; the answer is the same.
        if (OperatingSystem.IsLinux() && !LinuxSoundSystemPresent())
        {
            Log.Warning("Audio: no sound device could be opened; the sounds stay silent.");
            return false;
        }
        Raylib.InitAudioDevice();
        IsOpen = Raylib.IsAudioDeviceReady();
        if (IsOpen) Log.Info("Audio: the sound device is open.");
        else Log.Warning("Audio: no sound device could be opened; the sounds stay silent.");
        return IsOpen;
    }

    public void PlaySound(ISoundData clip, float volume)
    {
        if (!IsOpen) return;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", clip.Wav);
            if (!Raylib.IsWaveValid(wave))
            {
                Log.Warning($"Audio: sound '{clip.Name}' cannot be decoded.");
                return;
            }
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            _sounds[clip] = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(ISoundData clip, float volume)
    {
        if (!IsOpen) return;
        StopMusic();
        var bytes = clip.Wav;
        _musicData = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(_musicData, bytes.Length));
        fixed (byte* type = ".wav\0"u8)
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _musicData, bytes.Length);
        if (!Raylib.IsMusicValid(_music))
        {
            Log.Warning($"Audio: music '{clip.Name}' cannot be decoded.");
            FreeMusicData();
            return;
        }
        _music.Looping = true;
        Raylib.SetMusicVolume(_music, volume);
        Raylib.PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        if (_musicData is null) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        _music = default;
        FreeMusicData();
    }

    public void Update()
    {
        if (_musicData is not null) Raylib.UpdateMusicStream(_music);
    }

    public void SetMasterVolume(float volume)
    {
        if (IsOpen) Raylib.SetMasterVolume(volume);
    }

    public void Forget(ISoundData clip)
    {
        if (_sounds.Remove(clip, out var sound)) Raylib.UnloadSound(sound);
    }

    public void Close()
    {
        if (!IsOpen) return;
        StopMusic();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
        _tried = false;
    }

    /// <summary>A sound card (ALSA's device nodes) or a sound server's socket (PulseAudio, PipeWire) that the audio layer could use.</summary>
    private static bool LinuxSoundSystemPresent()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private void FreeMusicData()
    {
        NativeMemory.Free(_musicData);
        _musicData = null;
    }
}
