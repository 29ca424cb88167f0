using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Ostrel.Crypto;

/// <summary>
/// The same cipher on many blocks at once: blocks are independent, so each takes a lane of a
/// vector chain, and a frame of a few blocks costs about one block's chain of rounds. Blocks
/// reach the lanes in rows of eight, each row anywhere in memory: two rows fill a 16-lane chain
/// with AVX-512, one row an 8-lane chain without. One chain waits on its dependent rounds, so
/// independent chains run interleaved.
/// </summary>
public unsafe partial class TeaEncryption
{
    private const int RowBlocks = 8;
    private const int RowBytes = RowBlocks * BlockSize;
    private const int PassRows = 16;
    private const int PassBlocks = PassRows * RowBlocks;

    private static bool UseVectors => BitConverter.IsLittleEndian && Vector256.IsHardwareAccelerated && Avx2.IsSupported;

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

    /// <summary>The inverse of <see cref="Split"/>: lanes past <paramref name="count"/> write no memory.</summary>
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

    /// <summary>
    /// Copies <paramref name="count"/> blocks between ranges that do not overlap, in whole vectors:
    /// the last one overlaps what was copied before it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyBlocks(byte* from, byte* to, int count)
    {
        int bytes = count * BlockSize;
        if (bytes >= 32)
        {
            for (int at = 0; at < bytes - 32; at += 32)
            {
                Vector256.Load(from + at).Store(to + at);
            }

            Vector256.Load(from + bytes - 32).Store(to + bytes - 32);
        }
        else if (bytes >= 16)
        {
            Vector128<byte> head = Vector128.Load(from), tail = Vector128.Load(from + bytes - 16);
            head.Store(to);
            tail.Store(to + bytes - 16);
        }
        else if (bytes == BlockSize)
        {
            *(ulong*)to = *(ulong*)from;
        }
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
