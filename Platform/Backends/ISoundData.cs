namespace Platform.Backends;

/// <summary>A sound the audio device plays: a PCM WAV file, decoded when first played.</summary>
internal interface ISoundData
{
    string Name { get; }

    byte[] Wav { get; }
}
