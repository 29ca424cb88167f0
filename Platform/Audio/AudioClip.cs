using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// A sound in a PCM WAV file (8 or 16 bits, one or two channels), as it came from a bundle or
/// the built-in resources (a <see cref="TextAsset"/>'s bytes). The backend decodes it when it
/// is first played.
/// </summary>
public sealed class AudioClip : Asset, Backends.ISoundData
{
    private AudioClip(string name, byte[] wav, int channels, int sampleRate, int bitsPerSample, int frames)
        : base(name)
    {
        Wav = wav;
        Channels = channels;
        SampleRate = sampleRate;
        BitsPerSample = bitsPerSample;
        Frames = frames;
    }

    /// <summary>One (mono) or two (stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>8 or 16.</summary>
    public int BitsPerSample { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    /// <summary>The duration in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    internal byte[] Wav { get; private set; }

    byte[] Backends.ISoundData.Wav => Wav;

    /// <summary>The clip in <paramref name="wav"/>, or null (and a logged warning) when the bytes are not a PCM WAV file.</summary>
    public static AudioClip? FromWav(byte[] wav, string name)
    {
        if (Read(wav) is { } format) return new AudioClip(name, wav, format.Channels, format.SampleRate, format.Bits, format.Frames);
        Log.Warning($"Sound '{name}' is not a PCM WAV file ({wav.Length} bytes); it stays silent.");
        return null;
    }

    /// <summary>The clip of a text asset's bytes (how bundles and resources hand over WAV files), or null.</summary>
    public static AudioClip? FromAsset(TextAsset? asset) => asset is null ? null : FromWav(asset.Bytes, asset.Name);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Backends.Backend.Current.Audio.Forget(this);
        Wav = [];
    }

    private static (int Channels, int SampleRate, int Bits, int Frames)? Read(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        (int Channels, int SampleRate, int Bits)? format = null;
        var at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            var body = at + 8;
            if (size > (uint)(wav.Length - body)) return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body, 2));
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 2, 2));
                var rate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 14, 2));
                if (tag != 1 || channels is < 1 or > 2 || rate is < 8000 or > 192000 || bits is not (8 or 16)) return null;
                format = (channels, rate, bits);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f) return null;
                var frames = (int)(size / (uint)(f.Channels * f.Bits / 8));
                return frames == 0 ? null : (f.Channels, f.SampleRate, f.Bits, frames);
            }
            at = body + (int)size + (int)(size & 1);
        }
        return null;
    }
}
