namespace Platform.Backends;

/// <summary>The native audio device: decoded clips, one music stream, the master volume.</summary>
internal interface IAudioBackend
{
    bool IsOpen { get; }

    /// <summary>Opens the device once; false (logged once) when there is none to open. Later calls give the first answer.</summary>
    bool TryOpen();

    void PlaySound(ISoundData clip, float volume);

    void PlayMusic(ISoundData clip, float volume);

    void StopMusic();

    /// <summary>Feeds the music stream; called once a frame.</summary>
    void Update();

    void SetMasterVolume(float volume);

    /// <summary>Frees what the device holds of a clip.</summary>
    void Forget(ISoundData clip);

    /// <summary>Frees every clip and closes the device.</summary>
    void Close();
}
