/*
 * Runs the block cipher on up to sixteen blocks at a time, using 128-bit vectors. InRows128 feeds
 * pairs of rows to Rows2 and sends a remainder through a stack buffer. Rows2 loads both rows
 * through Split, runs the rounds entirely in registers, and stores the result over the input
 * through Merge. The key words, delta, start sum and round count are instance fields that are only
 * read here.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ostrel.Crypto;

/// <summary>
/// The lanes where only 128-bit vectors are accelerated (ARM64, or x86 without AVX2): a row of
/// eight blocks is two 4-lane chains, and two rows run as four interleaved chains.
/// </summary>
public unsafe partial class TeaEncryption
{
    /// <summary>As <see cref="InRows"/>, two rows at a time.</summary>
    private void InRows128(byte** rows, int count, bool encrypt)
    {
        int j = 0;
        for (; count >= 2 * RowBlocks; j += 2, count -= 2 * RowBlocks)
        {
            Rows2(rows[j], rows[j + 1], encrypt);
        }

        if (count > 0)
        {
            // The last blocks share one pass with unused lanes.
            byte* pair = stackalloc byte[2 * RowBytes];
            // With 20 blocks, the loop takes 16 and leaves j = 2 and count = 4, so low = 4 and
            // high = 0, and copying 0 blocks does nothing. Working in the buffer matters because
            // Rows2 always rewrites 16 blocks, which in place would alter data past the count.
            int low = Math.Min(count, RowBlocks), high = count - low;
            CopyBlocks(rows[j], pair, low);
            CopyBlocks(rows[j + 1], pair + RowBytes, high);
            Rows2(pair, pair + RowBytes, encrypt);
            CopyBlocks(pair, rows[j], low);
            CopyBlocks(pair + RowBytes, rows[j + 1], high);
        }
    }

    private void Rows2(byte* low, byte* high, bool encrypt)
    {
        Split(low, out Vector128<uint> y0, out Vector128<uint> z0);
        Split(low + RowBytes / 2, out Vector128<uint> y1, out Vector128<uint> z1);
        Split(high, out Vector128<uint> y2, out Vector128<uint> z2);
        Split(high + RowBytes / 2, out Vector128<uint> y3, out Vector128<uint> z3);
        Vector128<uint> k0 = Vector128.Create(a), k1 = Vector128.Create(b), k2 = Vector128.Create(c), k3 = Vector128.Create(d);
        Vector128<uint> delta = Vector128.Create(m_delta);
        if (encrypt)
        {
            // The sum grows before its first use, and y changes before z because z mixes in the
            // new y.
            Vector128<uint> sum = Vector128<uint>.Zero;
            for (int n = 0; n < m_loop; n++)
            {
                sum += delta;
                y0 += Mix(z0, sum, k0, k1);
                y1 += Mix(z1, sum, k0, k1);
                y2 += Mix(z2, sum, k0, k1);
                y3 += Mix(z3, sum, k0, k1);
                z0 += Mix(y0, sum, k2, k3);
                z1 += Mix(y1, sum, k2, k3);
                z2 += Mix(y2, sum, k2, k3);
                z3 += Mix(y3, sum, k2, k3);
            }
        }
        else
        {
            // Decryption undoes each round backwards: z before y, and the sum shrinks only after
            // use. This inverts encryption only if m_sum equals the sum after its last round.
            Vector128<uint> sum = Vector128.Create(m_sum);
            for (int n = 0; n < m_loop; n++)
            {
                z0 -= Mix(y0, sum, k2, k3);
                z1 -= Mix(y1, sum, k2, k3);
                z2 -= Mix(y2, sum, k2, k3);
                z3 -= Mix(y3, sum, k2, k3);
                y0 -= Mix(z0, sum, k0, k1);
                y1 -= Mix(z1, sum, k0, k1);
                y2 -= Mix(z2, sum, k0, k1);
                y3 -= Mix(z3, sum, k0, k1);
                sum -= delta;
            }
        }

        Merge(low, y0, z0);
        Merge(low + RowBytes / 2, y1, z1);
        Merge(high, y2, z2);
        Merge(high + RowBytes / 2, y3, z3);
    }

    /// <summary>The first halves of four blocks into <paramref name="y"/>, the second halves into <paramref name="z"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Split(byte* blocks, out Vector128<uint> y, out Vector128<uint> z)
    {
        Vector128<ulong> low = Vector128.Load((ulong*)blocks), high = Vector128.Load((ulong*)blocks + 2);
        // Narrowing keeps the low 32 bits of each block, its first four bytes in little-endian
        // order. Bytes 01 00 00 00 02 00 00 00 give y = 1 and z = 2.
        y = Vector128.Narrow(low, high);
        z = Vector128.Narrow(Vector128.ShiftRightLogical(low, 32), Vector128.ShiftRightLogical(high, 32));
    }

    /// <summary>The inverse of <see cref="Split(byte*, out Vector128{uint}, out Vector128{uint})"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Merge(byte* blocks, Vector128<uint> y, Vector128<uint> z)
    {
        (Vector128<ulong> yLow, Vector128<ulong> yHigh) = Vector128.Widen(y);
        (Vector128<ulong> zLow, Vector128<ulong> zHigh) = Vector128.Widen(z);
        (yLow | Vector128.ShiftLeft(zLow, 32)).Store((ulong*)blocks);
        (yHigh | Vector128.ShiftLeft(zHigh, 32)).Store((ulong*)blocks + 2);
    }

    /// <summary>
    /// Additions wrap per lane. With v = 32, sum = 1 and zero keys: 512 ^ 33 ^ 1 = 544.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> Mix(Vector128<uint> v, Vector128<uint> sum, Vector128<uint> kLeft, Vector128<uint> kRight)
        => (Vector128.ShiftLeft(v, 4) + kLeft) ^ (v + sum) ^ (Vector128.ShiftRightLogical(v, 5) + kRight);
}
