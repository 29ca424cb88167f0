using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// The size a picture claims in its own header, read before any decoder sees the bytes. Only
/// the formats the engine decodes are known: PNG and baseline or progressive JPEG.
/// </summary>
internal static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>False when the bytes are neither a PNG nor a JPEG with a readable frame header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out long width, out long height)
    {
        width = height = 0;
        if (encoded.StartsWith(PngSignature)) return TryReadPng(encoded, out width, out height);
        if (encoded.Length >= 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 && encoded[2] == 0xFF) return TryReadJpeg(encoded, out width, out height);
        return false;
    }

    private static bool TryReadPng(ReadOnlySpan<byte> encoded, out long width, out long height)
    {
        width = height = 0;
        if (encoded.Length < 24 || !encoded[12..16].SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadUInt32BigEndian(encoded[16..]);
        height = BinaryPrimitives.ReadUInt32BigEndian(encoded[20..]);
        return true;
    }

    // Walks the marker segments up to the first frame header (SOF0 to SOF15 but DHT, JPG and DAC).
    private static bool TryReadJpeg(ReadOnlySpan<byte> encoded, out long width, out long height)
    {
        width = height = 0;
        var at = 2;
        while (at + 4 <= encoded.Length)
        {
            if (encoded[at] != 0xFF) return false;
            var marker = encoded[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
            if (marker is 0xD9 or 0xDA) return false;
            var length = BinaryPrimitives.ReadUInt16BigEndian(encoded[(at + 2)..]);
            if (length < 2) return false;
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 7 || at + 9 > encoded.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(encoded[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(encoded[(at + 7)..]);
                return true;
            }
            at += 2 + length;
        }
        return false;
    }
}
