using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ostrel.Crypto;

/// <summary>
/// The same cipher on many blocks at once: blocks are independent, so each takes a lane of a
/// vector chain, and a frame of a few blocks costs about one block's chain of rounds. Blocks
/// reach the lanes in rows of eight, each row anywhere in memory, and two rows fill 16 lanes:
/// one 16-lane chain with AVX-512, two 8-lane chains without.
/// </summary>
public unsafe partial class TeaEncryption
{
    private const int RowBlocks = 8;
    private const int RowBytes = RowBlocks * BlockSize;
    private const int PassRows = 16;
    private const int PassBlocks = PassRows * RowBlocks;

    private static bool UseVectors => BitConverter.IsLittleEndian && Vector256.IsHardwareAccelerated;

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
            return;
        }

        int j = 0;
        for (; count >= 2 * RowBlocks; j += 2, count -= 2 * RowBlocks)
        {
            Group(rows[j], rows[j + 1], encrypt);
        }

        if (count > 0)
        {
            // The last blocks share one pass with unused lanes.
            byte* group = stackalloc byte[2 * RowBytes];
            int low = Math.Min(count, RowBlocks) * BlockSize, high = count * BlockSize - low;
            Unsafe.CopyBlockUnaligned(group, rows[j], (uint)low);
            Unsafe.CopyBlockUnaligned(group + RowBytes, rows[j + 1], (uint)high);
            Group(group, group + RowBytes, encrypt);
            Unsafe.CopyBlockUnaligned(rows[j], group, (uint)low);
            Unsafe.CopyBlockUnaligned(rows[j + 1], group + RowBytes, (uint)high);
        }
    }

    /// <summary>Two rows in two 8-lane chains.</summary>
    private void Group(byte* low, byte* high, bool encrypt)
    {
        Vector256<ulong> b0 = Vector256.Load((ulong*)low);
        Vector256<ulong> b1 = Vector256.Load((ulong*)low + 4);
        Vector256<ulong> b2 = Vector256.Load((ulong*)high);
        Vector256<ulong> b3 = Vector256.Load((ulong*)high + 4);
        Vector256<uint> y0 = Vector256.Narrow(b0, b1);
        Vector256<uint> z0 = Vector256.Narrow(Vector256.ShiftRightLogical(b0, 32), Vector256.ShiftRightLogical(b1, 32));
        Vector256<uint> y1 = Vector256.Narrow(b2, b3);
        Vector256<uint> z1 = Vector256.Narrow(Vector256.ShiftRightLogical(b2, 32), Vector256.ShiftRightLogical(b3, 32));
        Vector256<uint> k0 = Vector256.Create(a), k1 = Vector256.Create(b), k2 = Vector256.Create(c), k3 = Vector256.Create(d);
        Vector256<uint> delta = Vector256.Create(m_delta);
        if (encrypt)
        {
            Vector256<uint> sum = Vector256<uint>.Zero;
            for (int n = 0; n < m_loop; n++)
            {
                sum += delta;
                y0 += Mix(z0, sum, k0, k1);
                y1 += Mix(z1, sum, k0, k1);
                z0 += Mix(y0, sum, k2, k3);
                z1 += Mix(y1, sum, k2, k3);
            }
        }
        else
        {
            Vector256<uint> sum = Vector256.Create(m_sum);
            for (int n = 0; n < m_loop; n++)
            {
                z0 -= Mix(y0, sum, k2, k3);
                z1 -= Mix(y1, sum, k2, k3);
                y0 -= Mix(z0, sum, k0, k1);
                y1 -= Mix(z1, sum, k0, k1);
                sum -= delta;
            }
        }

        (b0, b1) = Join(y0, z0);
        (b2, b3) = Join(y1, z1);
        b0.Store((ulong*)low);
        b1.Store((ulong*)low + 4);
        b2.Store((ulong*)high);
        b3.Store((ulong*)high + 4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Mix(Vector256<uint> v, Vector256<uint> sum, Vector256<uint> kLeft, Vector256<uint> kRight)
        => (Vector256.ShiftLeft(v, 4) + kLeft) ^ (v + sum) ^ (Vector256.ShiftRightLogical(v, 5) + kRight);

    private static (Vector256<ulong> Lower, Vector256<ulong> Upper) Join(Vector256<uint> y, Vector256<uint> z)
    {
        (Vector256<ulong> yLow, Vector256<ulong> yHigh) = Vector256.Widen(y);
        (Vector256<ulong> zLow, Vector256<ulong> zHigh) = Vector256.Widen(z);
        return (yLow | Vector256.ShiftLeft(zLow, 32), yHigh | Vector256.ShiftLeft(zHigh, 32));
    }
}
