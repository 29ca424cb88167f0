using System.Runtime.InteropServices;

namespace Ostrel.Tests.Network.Connections;

/// <summary>The C library liblzo2, so that compressed frames come from a compressor we did not write.</summary>
internal static partial class Lzo2
{
    private const string Library = "liblzo2.so.2";

    // LZO1X_1_MEM_COMPRESS is 16384 dictionary entries of pointer size.
    private static readonly byte[] WorkMemory = new byte[16384 * 8];

    public static byte[] Compress(ReadOnlySpan<byte> source)
    {
        var output = new byte[source.Length + source.Length / 16 + 64 + 3];
        nuint length = (nuint)output.Length;
        lock (WorkMemory)
        {
            int result = lzo1x_1_compress(source, (nuint)source.Length, output, ref length, WorkMemory);
            if (result != 0)
            {
                throw new InvalidOperationException("lzo1x_1_compress failed: " + result);
            }
        }

        return output.AsSpan(0, (int)length).ToArray();
    }

    [LibraryImport(Library)]
    private static partial int lzo1x_1_compress(ReadOnlySpan<byte> src, nuint srcLen, Span<byte> dst, ref nuint dstLen, Span<byte> wrkmem);
}
