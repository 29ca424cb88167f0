using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ostrel.Crypto;

/// <summary>
/// The same cipher on many blocks at once: blocks are independent, so each takes a lane of a
/// vector chain, and a frame of a few blocks costs about one block's chain of rounds. Blocks
/// reach the lanes in rows of eight, each row anywhere in memory: two rows fill a 16-lane chain
/// with AVX-512, one row an 8-lane chain with AVX2, or two 4-lane chains with 128-bit vectors
/// alone. One chain waits on its dependent rounds, so independent chains run interleaved.
/// </summary>
public unsafe partial class TeaEncryption
{
    private const int RowBlocks = 8;
    private const int RowBytes = RowBlocks * BlockSize;
    private const int PassRows = 16;
    private const int PassBlocks = PassRows * RowBlocks;

    private static bool UseVectors => BitConverter.IsLittleEndian && (Use256 || Vector128.IsHardwareAccelerated);

    private void EncryptInLanes(Span<byte> blocks)
    {
        fixed (byte* p = blocks)
        {
            InLanes(p, blocks.Length / BlockSize, encrypt: true);
        }
    }

    private void DecryptInLanes(Span<byte> blocks)
    {
        fixed (byte* p = blocks)
        {
            InLanes(p, blocks.Length / BlockSize, encrypt: false);
        }
    }

    /// <summary>Ciphers <paramref name="count"/> blocks from <paramref name="p"/> in place.</summary>
    private void InLanes(byte* p, int count, bool encrypt)
    {
        byte** rows = stackalloc byte*[PassRows];
        while (count > 0)
        {
            int take = Math.Min(count, PassBlocks);
            int lastRow = (take - 1) / RowBlocks;
            for (int j = 0; j < PassRows; j++)
            {
                rows[j] = p + Math.Min(j, lastRow) * RowBytes;
            }

            InRows(rows, take, encrypt);
            p += take * BlockSize;
            count -= take;
        }
    }

    /// <summary>
    /// Ciphers in place the first <paramref name="count"/> (at most 128) of the blocks that
    /// <paramref name="rows"/> point to, eight to a row; a row past them is not touched.
    /// </summary>
    private void InRows(byte** rows, int count, bool encrypt)
    {
        if (Use512)
        {
            InRows512(rows, count, encrypt);
        }
        else if (Use256)
        {
            InRows256(rows, count, encrypt);
        }
        else
        {
            InRows128(rows, count, encrypt);
        }
    }

    /// <summary>
    /// Copies <paramref name="count"/> blocks between ranges that do not overlap, 16 bytes at a
    /// time; the last 16 overlap what was copied before them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyBlocks(byte* from, byte* to, int count)
    {
        int bytes = count * BlockSize;
        if (bytes >= 16)
        {
            for (int at = 0; at < bytes - 16; at += 16)
            {
                Vector128.Load(from + at).Store(to + at);
            }

            Vector128.Load(from + bytes - 16).Store(to + bytes - 16);
        }
        else if (bytes == BlockSize)
        {
            *(ulong*)to = *(ulong*)from;
        }
    }
}
