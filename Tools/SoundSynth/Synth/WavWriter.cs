/*
 * Builds a whole WAV file in memory: a 44-byte header, then one little-endian 16-bit value per
 * sample. SoundSet.Write passes in each finished sample array and saves the returned bytes.
 */
using System.Buffers.Binary;

namespace SoundSynth;

/// <summary>Writes samples (-1 to 1) as a mono 16-bit PCM WAV file at <see cref="Signal.SampleRate"/>.</summary>
internal static class WavWriter
{
    public static byte[] Encode(double[] samples)
    {
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own tag and this field, 8 bytes: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Signal.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Signal.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps loud mixes inside the short range: 0.5 becomes 16000, and 1.7
            // becomes 32000.
            var value = (short)Math.Round(Math.Clamp(samples[i], -1, 1) * 32000);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], value);
        }
        return wav;
    }
}
