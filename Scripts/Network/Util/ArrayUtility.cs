using System.Buffers.Binary;

namespace Ostrel.Util;

/// <summary>Little-endian integer access and hex text conversion on byte arrays.</summary>
public static class ArrayUtility
{
    /// <summary>The little-endian 32-bit integer at <paramref name="offset"/>.</summary>
    public static int GetInt(byte[] data, int offset) =>
        BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset, sizeof(int)));

    /// <summary>Writes <paramref name="val"/> as a little-endian 32-bit integer at <paramref name="offset"/>.</summary>
    public static void SetInt(byte[] data, int val, int offset) =>
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(offset, sizeof(int)), val);

    /// <summary>The little-endian 16-bit integer at <paramref name="offset"/>.</summary>
    public static short GetShort(byte[] data, int offset) =>
        BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(offset, sizeof(short)));

    /// <summary>Writes the low 16 bits of <paramref name="val"/>, little-endian, at <paramref name="offset"/>.</summary>
    public static void SetShort(byte[] data, int val, int offset) =>
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(offset, sizeof(short)), unchecked((short)val));

    /// <summary>The byte at <paramref name="offset"/>.</summary>
    public static byte GetByte(byte[] data, int offset) => data[offset];

    /// <summary>Writes <paramref name="val"/> at <paramref name="offset"/>.</summary>
    public static void SetByte(byte[] data, byte val, int offset) => data[offset] = val;

    /// <summary>Two upper-case hex digits per byte, high nibble first; null for null.</summary>
    public static string? HexArrayToString(byte[]? buffer) =>
        buffer is null ? null : Convert.ToHexString(buffer);

    /// <summary>
    /// The bytes of a hex text; null for null, for fewer than 2 characters, for an odd length
    /// and for any character other than 0-9 and A-Z (either case). Letters past F still count
    /// as digit values 16 to 35 and the byte is cut to 8 bits, as peers that write such texts expect.
    /// </summary>
    public static byte[]? StringToHexArray(string? src)
    {
        if (src is null || src.Length < 2 || src.Length % 2 != 0)
            return null;

        var result = new byte[src.Length / 2];
        for (int i = 0; i < result.Length; i++)
        {
            int high = DigitValue(src[2 * i]);
            int low = DigitValue(src[2 * i + 1]);
            if (high < 0 || low < 0)
                return null;
            result[i] = unchecked((byte)((high << 4) | low));
        }
        return result;
    }

    private static int DigitValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'Z' => c - 'A' + 10,
        >= 'a' and <= 'z' => c - 'a' + 10,
        _ => -1,
    };
}
