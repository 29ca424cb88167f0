using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// The system's liblzo2 (Debian liblzo2-2) as an independent LZO1X peer. One instance owns
/// the compressors' work memory, so an instance is used by one thread at a time.
/// </summary>
public sealed unsafe partial class LibLzo2 : IDisposable
{
    private const string Library = "liblzo2.so.2";
    private const int LzoOk = 0;
    private const uint LzoVersion = 0x20a0;

    // Work memory of lzo1x_999, the larger of the two compressors (14 * 16384 shorts).
    private const int WorkMemorySize = 14 * 16384 * sizeof(short);

    private static readonly int s_initResult = Init();
    private void* m_workMemory = NativeMemory.AlignedAlloc(WorkMemorySize, 64);

    public LibLzo2()
    {
        if (s_initResult != LzoOk)
            throw new InvalidOperationException($"lzo_init failed with {s_initResult}.");
    }

    public int Compress1(ReadOnlySpan<byte> src, Span<byte> dst) => Compress(src, dst, level999: false);

    public int Compress999(ReadOnlySpan<byte> src, Span<byte> dst) => Compress(src, dst, level999: true);

    public byte[] Compress1(byte[] src) => Compressed(src, level999: false);

    public byte[] Compress999(byte[] src) => Compressed(src, level999: true);

    /// <summary>lzo1x_decompress_safe: the restored length, or liblzo2's negative error code.</summary>
    public static int DecompressSafe(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        nuint length = (nuint)dst.Length;
        fixed (byte* s = src)
        fixed (byte* d = dst)
        {
            int result = lzo1x_decompress_safe(s, (nuint)src.Length, d, &length, null);
            return result == LzoOk ? (int)length : result;
        }
    }

    public void Dispose()
    {
        NativeMemory.AlignedFree(m_workMemory);
        m_workMemory = null;
    }

    private byte[] Compressed(byte[] src, bool level999)
    {
        var dst = new byte[src.Length + src.Length / 16 + 67];
        int length = Compress(src, dst, level999);
        return dst[..length];
    }

    private int Compress(ReadOnlySpan<byte> src, Span<byte> dst, bool level999)
    {
        if (dst.Length < src.Length + src.Length / 16 + 67)
            throw new ArgumentException("The output area is smaller than LZO1X's worst case.", nameof(dst));
        nuint length = (nuint)dst.Length;
        fixed (byte* s = src)
        fixed (byte* d = dst)
        {
            int result = level999
                ? lzo1x_999_compress(s, (nuint)src.Length, d, &length, m_workMemory)
                : lzo1x_1_compress(s, (nuint)src.Length, d, &length, m_workMemory);
            if (result != LzoOk)
                throw new InvalidOperationException($"liblzo2 compression failed with {result}.");
            return (int)length;
        }
    }

    /// <summary>
    /// lzo_init(): the library checks that our view of its types matches its own. The sizes
    /// are those of an LP64 Unix, where long, size_t and pointers have the pointer's size.
    /// </summary>
    private static int Init()
    {
        int pointer = IntPtr.Size;
        const int callbackFields = 6; // three function pointers, a pointer and two lzo_xint
        return __lzo_init_v2(LzoVersion, sizeof(short), sizeof(int), pointer, sizeof(uint), pointer,
            pointer, pointer, pointer, callbackFields * pointer);
    }

    [LibraryImport(Library)]
    private static partial int __lzo_init_v2(uint version, int s1, int s2, int s3, int s4, int s5, int s6, int s7, int s8, int s9);

    [LibraryImport(Library)]
    private static partial int lzo1x_1_compress(byte* src, nuint srcLen, byte* dst, nuint* dstLen, void* wrkmem);

    [LibraryImport(Library)]
    private static partial int lzo1x_999_compress(byte* src, nuint srcLen, byte* dst, nuint* dstLen, void* wrkmem);

    [LibraryImport(Library)]
    private static partial int lzo1x_decompress_safe(byte* src, nuint srcLen, byte* dst, nuint* dstLen, void* wrkmem);
}
