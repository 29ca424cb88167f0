/*
 * Feeds AudioClip.FromWav files built in memory. Wav writes a minimal PCM file with a 44-byte
 * header, and BadFiles cuts or patches such files so that each is wrong in one respect. A bad file
 * must give null and a warning that quotes the clip's name, which the log sink attached for each
 * test picks up.
 */
using System.Buffers.Binary;

namespace Platform.Tests.Audio;

/// <summary>Reading WAV files into clips: the format and length of a good file, nothing from a bad one.</summary>
[Collection(EngineCollection.Name)]
public sealed class AudioClipTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(1, 22050, 16, 22050)]
    [InlineData(2, 44100, 16, 4410)]
    [InlineData(1, 8000, 8, 100)]
    public void A_pcm_wav_file_gives_its_format_and_length(int channels, int rate, int bits, int frames)
    {
        var clip = AudioClip.FromWav(Wav(channels, rate, bits, frames), "tone");

        Assert.NotNull(clip);
        Assert.Equal((channels, rate, bits, frames), (clip.Channels, clip.SampleRate, clip.BitsPerSample, clip.Frames));
        // Length is in seconds, compared to four decimals: 4410 frames at 44100 Hz give 0.1.
        Assert.Equal(frames / (float)rate, clip.Length, 4);
    }

    /// <summary>
    /// The numbers are offsets into the header Wav writes: 20 is the format tag (1 is PCM), 34 the
    /// bits per sample, and 12 to 36 the whole format chunk. Cutting at 60 leaves 16 of the 200
    /// data bytes announced.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "a PNG", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13] },
        { "cut inside the data", Wav(1, 22050, 16, 100)[..60] },
        { "no samples", Wav(1, 22050, 16, 0) },
        { "compressed", Patch(Wav(1, 22050, 16, 10), 20, 2) },
        { "24 bits", Patch(Wav(1, 22050, 16, 10), 34, 24) },
        { "no format before the data", Wav(1, 22050, 16, 10)[..12].Concat(Wav(1, 22050, 16, 10)[36..]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_pcm_wav_gives_no_clip_and_a_warning(string what, byte[] bytes)
    {
        Assert.Null(AudioClip.FromWav(bytes, what));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{what}'", StringComparison.Ordinal));
    }

    /// <summary>A WAV file of silence.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, int frames)
    {
        // A frame holds one sample for each channel: 4410 stereo frames of 16 bits take 17,640
        // bytes.
        var data = frames * channels * bits / 8;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first eight bytes of the file, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), (short)bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        return wav;
    }

    /// <summary>
    /// Changes the array it is given and returns that same array, so pass it a fresh one.
    /// </summary>
    private static byte[] Patch(byte[] wav, int at, short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(at), value);
        return wav;
    }
}
