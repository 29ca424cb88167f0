using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Ostrel.Crypto;

/// <summary>
/// The lanes with AVX2 and without AVX-512: a row of eight blocks is one 8-lane chain, loaded
/// and stored under a mask where it is partial, and four rows run interleaved.
/// </summary>
public unsafe partial class TeaEncryption
{
    private static bool Use256 => Vector256.IsHardwareAccelerated && Avx2.IsSupported;

    /// <summary>As <see cref="InRows"/>, four rows at a time where it can.</summary>
    private void InRows256(byte** rows, int count, bool encrypt)
    {
        int j = 0;
        for (; count >= 4 * RowBlocks; j += 4, count -= 4 * RowBlocks)
        {
            Rows4(rows + j, encrypt);
        }

        for (; count > 0; j += 2, count -= 2 * RowBlocks)
        {
            Group(rows[j], rows[j + 1], count, encrypt);
        }
    }

    /// <summary>The first <paramref name="count"/> blocks of two rows (all 16 when there are more) in two 8-lane chains.</summary>
    private void Group(byte* low, byte* high, int count, bool encrypt)
    {
        Split(low, count, out Vector256<uint> y0, out Vector256<uint> z0);
        Split(high, count - RowBlocks, out Vector256<uint> y1, out Vector256<uint> z1);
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

        Merge(low, count, y0, z0);
        Merge(high, count - RowBlocks, y1, z1);
    }

    /// <summary>Four rows in four 8-lane chains, which overlap where one alone waits on its rounds.</summary>
    private void Rows4(byte** rows, bool encrypt)
    {
        Split(rows[0], RowBlocks, out Vector256<uint> y0, out Vector256<uint> z0);
        Split(rows[1], RowBlocks, out Vector256<uint> y1, out Vector256<uint> z1);
        Split(rows[2], RowBlocks, out Vector256<uint> y2, out Vector256<uint> z2);
        Split(rows[3], RowBlocks, out Vector256<uint> y3, out Vector256<uint> z3);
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
            Vector256<uint> sum = Vector256.Create(m_sum);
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

        Merge(rows[0], RowBlocks, y0, z0);
        Merge(rows[1], RowBlocks, y1, z1);
        Merge(rows[2], RowBlocks, y2, z2);
        Merge(rows[3], RowBlocks, y3, z3);
    }

    /// <summary>
    /// The first halves of the first <paramref name="count"/> blocks of a row (all eight when
    /// there are more) into <paramref name="y"/>, the second halves into <paramref name="z"/>;
    /// lanes past the count read no memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Split(byte* row, int count, out Vector256<uint> y, out Vector256<uint> z)
    {
        Vector256<ulong> low, high;
        if (count >= RowBlocks)
        {
            low = Vector256.Load((ulong*)row);
            high = Vector256.Load((ulong*)row + 4);
        }
        else
        {
            low = Avx2.MaskLoad((ulong*)row, QuarterMask(count));
            high = Avx2.MaskLoad((ulong*)row + 4, QuarterMask(count - 4));
        }

        y = Vector256.Narrow(low, high);
        z = Vector256.Narrow(Vector256.ShiftRightLogical(low, 32), Vector256.ShiftRightLogical(high, 32));
    }

    /// <summary>The inverse of <see cref="Split(byte*, int, out Vector256{uint}, out Vector256{uint})"/>: lanes past <paramref name="count"/> write no memory.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Merge(byte* row, int count, Vector256<uint> y, Vector256<uint> z)
    {
        (Vector256<ulong> low, Vector256<ulong> high) = Join(y, z);
        if (count >= RowBlocks)
        {
            low.Store((ulong*)row);
            high.Store((ulong*)row + 4);
        }
        else
        {
            Avx2.MaskStore((ulong*)row, QuarterMask(count), low);
            Avx2.MaskStore((ulong*)row + 4, QuarterMask(count - 4), high);
        }
    }

    /// <summary>All lanes below <paramref name="count"/> of four 64-bit lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> QuarterMask(int count)
        => Vector256.GreaterThan(Vector256.Create((long)count), Vector256.Create(0L, 1, 2, 3)).AsUInt64();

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
