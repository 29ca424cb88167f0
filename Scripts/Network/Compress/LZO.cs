using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Ostrel.Compress;

/// <summary>
/// LZO1X streams: the LZO1X-1 compressor with a 14-bit hash dictionary, and the general,
/// bounds-checked LZO1X decompressor that restores the streams of any LZO1X compressor.
/// </summary>
public static unsafe partial class LZO
{
    // Match kinds of the LZO1X format.
    private const uint M2MaxLen = 8;
    private const uint M3MaxLen = 33;
    private const uint M4MaxLen = 9;
    private const uint M2MaxOffset = 0x0800;
    private const uint M3MaxOffset = 0x4000;
    private const uint M4MaxOffset = 0xBFFF;
    private const byte M3Marker = 32;
    private const byte M4Marker = 16;

    /// <summary>A first byte above this value is a literal run of (byte - 17) bytes.</summary>
    private const uint FirstLiteralBias = 17;

    /// <summary>The end of every stream: an M4 code with distance 0.</summary>
    private static ReadOnlySpan<byte> EndMarker => [M4Marker | 1, 0, 0];

    /// <summary>The room the compressor needs for <paramref name="count"/> input bytes (LZO1X-1's worst case).</summary>
    public static int MaxCompressedLength(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        long length = WorstCaseLength(count);
        if (length > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(count), $"{count} bytes may compress to more than an array holds.");
        return (int)length;
    }

    private static long WorstCaseLength(int count) => (long)count + count / 16 + 67;

    /// <summary>Compresses the first <paramref name="count"/> bytes of <paramref name="src"/> into <paramref name="dst"/> from its start; returns the stream's length.</summary>
    public static int Compress(byte[] src, int count, byte[] dst) => Compress(src, 0, count, dst, 0);

    /// <summary>Restores the stream in the first <paramref name="count"/> bytes of <paramref name="src"/> into <paramref name="dst"/> from its start; returns the restored length, or -1 for a malformed stream or output that does not fit.</summary>
    public static int Decompress(byte[] src, int count, byte[] dst) => Decompress(src, 0, count, dst, 0);

    private static void CheckRange(byte[] array, int offset, int count, string arrayName, string offsetName)
    {
        ArgumentNullException.ThrowIfNull(array, arrayName);
        if (offset < 0 || offset > array.Length)
        {
            throw new ArgumentOutOfRangeException(offsetName,
                $"Offset {offset} lies outside {arrayName} of {array.Length} bytes.");
        }

        if (count < 0 || count > array.Length - offset)
        {
            throw new ArgumentOutOfRangeException(nameof(count),
                $"{count} bytes from offset {offset} do not fit in {arrayName} of {array.Length} bytes.");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Load32(byte* p)
    {
        uint v = Unsafe.ReadUnaligned<uint>(p);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    /// <summary>Stores the low 2 bytes of <paramref name="v"/> at <paramref name="p"/>, low byte first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store16(byte* p, uint v)
    {
        ushort u = (ushort)v;
        Unsafe.WriteUnaligned(p, BitConverter.IsLittleEndian ? u : BinaryPrimitives.ReverseEndianness(u));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Load64(byte* p)
    {
        ulong v = Unsafe.ReadUnaligned<ulong>(p);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    /// <summary>
    /// Copies exactly <paramref name="n"/> bytes between ranges that do not overlap; short
    /// lengths as two possibly overlapping moves whose loads come before their stores.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyExact(byte* d, byte* s, nuint n)
    {
        if (n >= 8)
        {
            if (n <= 16)
            {
                ulong a = Unsafe.ReadUnaligned<ulong>(s);
                ulong b = Unsafe.ReadUnaligned<ulong>(s + n - 8);
                Unsafe.WriteUnaligned(d, a);
                Unsafe.WriteUnaligned(d + n - 8, b);
            }
            else
            {
                Unsafe.CopyBlockUnaligned(d, s, (uint)n);
            }
        }
        else if (n >= 4)
        {
            uint a = Unsafe.ReadUnaligned<uint>(s);
            uint b = Unsafe.ReadUnaligned<uint>(s + n - 4);
            Unsafe.WriteUnaligned(d, a);
            Unsafe.WriteUnaligned(d + n - 4, b);
        }
        else if (n >= 2)
        {
            ushort a = Unsafe.ReadUnaligned<ushort>(s);
            ushort b = Unsafe.ReadUnaligned<ushort>(s + n - 2);
            Unsafe.WriteUnaligned(d, a);
            Unsafe.WriteUnaligned(d + n - 2, b);
        }
        else if (n == 1)
        {
            *d = *s;
        }
    }
}
