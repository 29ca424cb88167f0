/*
 * Runs TEA over up to 128 eight-byte blocks held in 16-lane vectors, with one block per lane.
 * InRows512 picks the smallest of the four chain methods that holds the block count. Each of them
 * gathers block halves through Load, runs m_loop rounds of Mix, and scatters the result back
 * through Store. The chain methods differ only in how many vector pairs they carry, so a change to
 * the round in one belongs in the others too. The key words and round settings come from the
 * instance's fields, which are only read here, and rows and count must describe the same blocks in
 * both Load and Store.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Ostrel.Crypto;

/// <summary>
/// The lanes on AVX-512. A chain of 16-lane vectors takes two rows of blocks, loaded and stored
/// under a mask, so a region of any block count is ciphered where it lies. One chain is bound by
/// the latency of its dependent half-rounds; up to eight independent chains run in its shadow.
/// </summary>
public unsafe partial class TeaEncryption
{
    /// <summary>
    /// 16 blocks, because a 512-bit vector has sixteen 32-bit lanes and a chain keeps one half of
    /// each block in y and the other in z.
    /// </summary>
    private const int ChainBlocks = 2 * RowBlocks;

    /// <summary>
    /// Both tests are needed: the code mixes portable Vector512 operations with direct Avx512F
    /// calls, and the runtime may report 512-bit vectors as not accelerated on a processor that
    /// does have AVX-512F.
    /// </summary>
    private static bool Use512 => Vector512.IsHardwareAccelerated && Avx512F.IsSupported;

    /// <summary>As <see cref="InRows"/>, in as few chains as the blocks need.</summary>
    private void InRows512(byte** rows, int count, bool encrypt)
    {
        // The bounds are 64, 32 and 16 blocks, so 64 blocks go to Chains4 and 65 to Chains8.
        // Nothing here loops, so blocks past the 128th would stay unciphered; the caller has to
        // split larger work.
        if (count > 4 * ChainBlocks)
        {
            Chains8(rows, count, encrypt);
        }
        else if (count > 2 * ChainBlocks)
        {
            Chains4(rows, count, encrypt);
        }
        else if (count > ChainBlocks)
        {
            Chains2(rows, count, encrypt);
        }
        else
        {
            // A count of 0 also lands here: the rounds run on zeros, and the empty masks keep
            // memory untouched.
            Chain1(rows, count, encrypt);
        }
    }

    /// <summary>
    /// Up to 16 blocks in one chain. Both row pointers are fetched from the array even when count
    /// is 8 or less, so rows needs two entries; the second is then not dereferenced.
    /// </summary>
    private void Chain1(byte** rows, int count, bool encrypt)
    {
        Load(rows[0], rows[1], count, out Vector512<uint> y, out Vector512<uint> z);
        // Each key word is repeated in all lanes, as every block is ciphered under the same key.
        Vector512<uint> k0 = Vector512.Create(a), k1 = Vector512.Create(b), k2 = Vector512.Create(c), k3 = Vector512.Create(d);
        Vector512<uint> delta = Vector512.Create(m_delta);
        if (encrypt)
        {
            Vector512<uint> sum = Vector512<uint>.Zero;
            for (int n = 0; n < m_loop; n++)
            {
                sum += delta;
                // The order matters: z must be moved by the y just computed, which is what lets
                // decryption undo the two steps in reverse. Lane additions wrap modulo 2^32, like
                // the unchecked scalar form.
                y += Mix(z, sum, k0, k1);
                z += Mix(y, sum, k2, k3);
            }
        }
        else
        {
            // m_sum is m_loop times m_delta modulo 2^32, the value sum has in the last encryption
            // round; for 16 rounds that is 0xE3779B90.
            Vector512<uint> sum = Vector512.Create(m_sum);
            for (int n = 0; n < m_loop; n++)
            {
                z -= Mix(y, sum, k2, k3);
                y -= Mix(z, sum, k0, k1);
                // Lowered only after both halves are undone, since encryption raised it before
                // either of them and used one value for the whole round.
                sum -= delta;
            }
        }

        Store(rows[0], rows[1], count, y, z);
    }

    /// <summary>
    /// Up to 32 blocks in two chains; rows needs four entries.
    /// </summary>
    private void Chains2(byte** rows, int count, bool encrypt)
    {
        Load(rows[0], rows[1], count, out Vector512<uint> y0, out Vector512<uint> z0);
        // The second chain's count is what the first leaves over. With 20 blocks it is 4, so four
        // lanes of rows[2] are loaded and, at 4 - 8 = -4, none of rows[3].
        Load(rows[2], rows[3], count - ChainBlocks, out Vector512<uint> y1, out Vector512<uint> z1);
        Vector512<uint> k0 = Vector512.Create(a), k1 = Vector512.Create(b), k2 = Vector512.Create(c), k3 = Vector512.Create(d);
        Vector512<uint> delta = Vector512.Create(m_delta);
        if (encrypt)
        {
            Vector512<uint> sum = Vector512<uint>.Zero;
            for (int n = 0; n < m_loop; n++)
            {
                sum += delta;
                // Both y halves come before both z halves: the chains share no data, so the
                // processor can work on one while the other waits for its result.
                y0 += Mix(z0, sum, k0, k1);
                y1 += Mix(z1, sum, k0, k1);
                z0 += Mix(y0, sum, k2, k3);
                z1 += Mix(y1, sum, k2, k3);
            }
        }
        else
        {
            Vector512<uint> sum = Vector512.Create(m_sum);
            for (int n = 0; n < m_loop; n++)
            {
                z0 -= Mix(y0, sum, k2, k3);
                z1 -= Mix(y1, sum, k2, k3);
                y0 -= Mix(z0, sum, k0, k1);
                y1 -= Mix(z1, sum, k0, k1);
                sum -= delta;
            }
        }

        Store(rows[0], rows[1], count, y0, z0);
        Store(rows[2], rows[3], count - ChainBlocks, y1, z1);
    }

    /// <summary>
    /// Up to 64 blocks in four chains; all eight row entries are read, so those past the last used
    /// row must exist, though their targets are not accessed.
    /// </summary>
    private void Chains4(byte** rows, int count, bool encrypt)
    {
        Load(rows[0], rows[1], count, out Vector512<uint> y0, out Vector512<uint> z0);
        Load(rows[2], rows[3], count - ChainBlocks, out Vector512<uint> y1, out Vector512<uint> z1);
        Load(rows[4], rows[5], count - 2 * ChainBlocks, out Vector512<uint> y2, out Vector512<uint> z2);
        Load(rows[6], rows[7], count - 3 * ChainBlocks, out Vector512<uint> y3, out Vector512<uint> z3);
        Vector512<uint> k0 = Vector512.Create(a), k1 = Vector512.Create(b), k2 = Vector512.Create(c), k3 = Vector512.Create(d);
        Vector512<uint> delta = Vector512.Create(m_delta);
        if (encrypt)
        {
            Vector512<uint> sum = Vector512<uint>.Zero;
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
            // All chains share this one sum because their rounds advance in step.
            Vector512<uint> sum = Vector512.Create(m_sum);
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

        Store(rows[0], rows[1], count, y0, z0);
        Store(rows[2], rows[3], count - ChainBlocks, y1, z1);
        Store(rows[4], rows[5], count - 2 * ChainBlocks, y2, z2);
        Store(rows[6], rows[7], count - 3 * ChainBlocks, y3, z3);
    }

    /// <summary>Up to 128 blocks in eight chains, enough to keep every vector unit busy.</summary>
    private void Chains8(byte** rows, int count, bool encrypt)
    {
        // Sixteen row entries are read whatever the count. The caller Pass fills unused ones with
        // rows[0], which is harmless because their remaining count is 0 or less: with 72 blocks,
        // rows[9] gets 72 - 64 - 8 = 0.
        Load(rows[0], rows[1], count, out Vector512<uint> y0, out Vector512<uint> z0);
        Load(rows[2], rows[3], count - ChainBlocks, out Vector512<uint> y1, out Vector512<uint> z1);
        Load(rows[4], rows[5], count - 2 * ChainBlocks, out Vector512<uint> y2, out Vector512<uint> z2);
        Load(rows[6], rows[7], count - 3 * ChainBlocks, out Vector512<uint> y3, out Vector512<uint> z3);
        Load(rows[8], rows[9], count - 4 * ChainBlocks, out Vector512<uint> y4, out Vector512<uint> z4);
        Load(rows[10], rows[11], count - 5 * ChainBlocks, out Vector512<uint> y5, out Vector512<uint> z5);
        Load(rows[12], rows[13], count - 6 * ChainBlocks, out Vector512<uint> y6, out Vector512<uint> z6);
        Load(rows[14], rows[15], count - 7 * ChainBlocks, out Vector512<uint> y7, out Vector512<uint> z7);
        Vector512<uint> k0 = Vector512.Create(a), k1 = Vector512.Create(b), k2 = Vector512.Create(c), k3 = Vector512.Create(d);
        Vector512<uint> delta = Vector512.Create(m_delta);
        if (encrypt)
        {
            Vector512<uint> sum = Vector512<uint>.Zero;
            for (int n = 0; n < m_loop; n++)
            {
                sum += delta;
                y0 += Mix(z0, sum, k0, k1);
                y1 += Mix(z1, sum, k0, k1);
                y2 += Mix(z2, sum, k0, k1);
                y3 += Mix(z3, sum, k0, k1);
                y4 += Mix(z4, sum, k0, k1);
                y5 += Mix(z5, sum, k0, k1);
                y6 += Mix(z6, sum, k0, k1);
                y7 += Mix(z7, sum, k0, k1);
                z0 += Mix(y0, sum, k2, k3);
                z1 += Mix(y1, sum, k2, k3);
                z2 += Mix(y2, sum, k2, k3);
                z3 += Mix(y3, sum, k2, k3);
                z4 += Mix(y4, sum, k2, k3);
                z5 += Mix(y5, sum, k2, k3);
                z6 += Mix(y6, sum, k2, k3);
                z7 += Mix(y7, sum, k2, k3);
            }
        }
        else
        {
            Vector512<uint> sum = Vector512.Create(m_sum);
            for (int n = 0; n < m_loop; n++)
            {
                z0 -= Mix(y0, sum, k2, k3);
                z1 -= Mix(y1, sum, k2, k3);
                z2 -= Mix(y2, sum, k2, k3);
                z3 -= Mix(y3, sum, k2, k3);
                z4 -= Mix(y4, sum, k2, k3);
                z5 -= Mix(y5, sum, k2, k3);
                z6 -= Mix(y6, sum, k2, k3);
                z7 -= Mix(y7, sum, k2, k3);
                y0 -= Mix(z0, sum, k0, k1);
                y1 -= Mix(z1, sum, k0, k1);
                y2 -= Mix(z2, sum, k0, k1);
                y3 -= Mix(z3, sum, k0, k1);
                y4 -= Mix(z4, sum, k0, k1);
                y5 -= Mix(z5, sum, k0, k1);
                y6 -= Mix(z6, sum, k0, k1);
                y7 -= Mix(z7, sum, k0, k1);
                sum -= delta;
            }
        }

        // Storing begins only after all chains are finished, with the same row pairs and counts as
        // the loads; a mismatch would write blocks to the wrong place or drop them.
        Store(rows[0], rows[1], count, y0, z0);
        Store(rows[2], rows[3], count - ChainBlocks, y1, z1);
        Store(rows[4], rows[5], count - 2 * ChainBlocks, y2, z2);
        Store(rows[6], rows[7], count - 3 * ChainBlocks, y3, z3);
        Store(rows[8], rows[9], count - 4 * ChainBlocks, y4, z4);
        Store(rows[10], rows[11], count - 5 * ChainBlocks, y5, z5);
        Store(rows[12], rows[13], count - 6 * ChainBlocks, y6, z6);
        Store(rows[14], rows[15], count - 7 * ChainBlocks, y7, z7);
    }

    /// <summary>One side of a round: the word that the other word of each block is moved by.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> Mix(Vector512<uint> v, Vector512<uint> sum, Vector512<uint> kLeft, Vector512<uint> kRight)
        => (Vector512.ShiftLeft(v, 4) + kLeft) ^ (v + sum) ^ (Vector512.ShiftRightLogical(v, 5) + kRight);

    /// <summary>
    /// The first halves of the first <paramref name="count"/> blocks of two rows into <paramref name="y"/>
    /// and the second halves into <paramref name="z"/>; lanes past the count (which may be 0 or
    /// less) read no memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Load(byte* lowRow, byte* highRow, int count, out Vector512<uint> y, out Vector512<uint> z)
    {
        // Lanes are masked as whole 64-bit blocks, then viewed as 32-bit words, so a block is
        // loaded entirely or not at all. Masked-out lanes become zero and are ciphered along with
        // the rest, but never stored.
        Vector512<uint> low = Avx512F.MaskLoad((ulong*)lowRow, BlockMask(count), Vector512<ulong>.Zero).AsUInt32();
        Vector512<uint> high = Avx512F.MaskLoad((ulong*)highRow, BlockMask(count - RowBlocks), Vector512<ulong>.Zero).AsUInt32();
        // Indices 0 to 15 choose words of low and 16 to 31 words of high. The first half of a
        // block is its even word, so lane 8 of y takes index 16, the first word of the second row.
        y = Avx512F.PermuteVar16x32x2(low, Vector512.Create(0u, 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30), high);
        // The odd words are the second halves, in the same lane order, so lane n of y and of z
        // belong to the same block.
        z = Avx512F.PermuteVar16x32x2(low, Vector512.Create(1u, 3, 5, 7, 9, 11, 13, 15, 17, 19, 21, 23, 25, 27, 29, 31), high);
    }

    /// <summary>The inverse of <see cref="Load"/>: lanes past <paramref name="count"/> write no memory.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(byte* lowRow, byte* highRow, int count, Vector512<uint> y, Vector512<uint> z)
    {
        // Here 0 to 15 mean y and 16 to 31 mean z, so the pairs 0,16 and 1,17 put each block's
        // halves side by side again. This vector rebuilds blocks 0 to 7, the next one blocks 8 to
        // 15.
        Vector512<uint> low = Avx512F.PermuteVar16x32x2(y, Vector512.Create(0u, 16, 1, 17, 2, 18, 3, 19, 4, 20, 5, 21, 6, 22, 7, 23), z);
        Vector512<uint> high = Avx512F.PermuteVar16x32x2(y, Vector512.Create(8u, 24, 9, 25, 10, 26, 11, 27, 12, 28, 13, 29, 14, 30, 15, 31), z);
        // The masks must match those in Load. For a count of 11 they cover all eight blocks of the
        // first row and three of the second, leaving the bytes after them unchanged.
        Avx512F.MaskStore((ulong*)lowRow, BlockMask(count), low.AsUInt64());
        Avx512F.MaskStore((ulong*)highRow, BlockMask(count - RowBlocks), high.AsUInt64());
    }

    /// <summary>All lanes below <paramref name="count"/> of eight 64-bit lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> BlockMask(int count)
        => Vector512.GreaterThan(Vector512.Create((long)count), Vector512.Create(0L, 1, 2, 3, 4, 5, 6, 7)).AsUInt64();
}
