using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ostrel.Crypto;

/// <summary>
/// The same cipher on many blocks at once: blocks are independent, so each takes a lane of a
/// vector chain, and a frame of a few blocks costs about one block's chain of rounds. Without
/// AVX-512, sixteen blocks go through two 8-lane chains at a time.
/// </summary>
public partial class TeaEncryption
{
    private const int GroupBytes = 16 * BlockSize;

    private static bool UseVectors => BitConverter.IsLittleEndian && Vector256.IsHardwareAccelerated;

    private unsafe void EncryptInLanes(Span<byte> blocks)
    {
        fixed (byte* p = blocks)
        {
            InLanes(p, blocks.Length / BlockSize, encrypt: true);
        }
    }

    private unsafe void DecryptInLanes(Span<byte> blocks)
    {
        fixed (byte* p = blocks)
        {
            InLanes(p, blocks.Length / BlockSize, encrypt: false);
        }
    }

    /// <summary>Ciphers <paramref name="count"/> blocks from <paramref name="p"/> in place, in the widest lanes there are.</summary>
    private unsafe void InLanes(byte* p, int count, bool encrypt)
    {
        if (Use512)
        {
            InLanes512(p, count, encrypt);
        }
        else
        {
            InGroups(new Span<byte>(p, count * BlockSize), encrypt);
        }
    }

    private void InGroups(Span<byte> blocks, bool encrypt)
    {
        int at = 0;
        for (; blocks.Length - at >= GroupBytes; at += GroupBytes)
        {
            Group(ref blocks[at], encrypt);
        }

        int rest = blocks.Length - at;
        if (rest > 0)
        {
            // The last blocks share one pass with unused lanes.
            Span<byte> group = stackalloc byte[GroupBytes];
            blocks[at..].CopyTo(group);
            Group(ref group[0], encrypt);
            group[..rest].CopyTo(blocks[at..]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Group(ref byte p, bool encrypt)
    {
        ref ulong words = ref Unsafe.As<byte, ulong>(ref p);
        Vector256<ulong> b0 = Vector256.LoadUnsafe(ref words, 0);
        Vector256<ulong> b1 = Vector256.LoadUnsafe(ref words, 4);
        Vector256<ulong> b2 = Vector256.LoadUnsafe(ref words, 8);
        Vector256<ulong> b3 = Vector256.LoadUnsafe(ref words, 12);
        Vector256<uint> y0 = Vector256.Narrow(b0, b1);
        Vector256<uint> z0 = Vector256.Narrow(Vector256.ShiftRightLogical(b0, 32), Vector256.ShiftRightLogical(b1, 32));
        Vector256<uint> y1 = Vector256.Narrow(b2, b3);
        Vector256<uint> z1 = Vector256.Narrow(Vector256.ShiftRightLogical(b2, 32), Vector256.ShiftRightLogical(b3, 32));

        if (encrypt)
        {
            Encrypt(ref y0, ref z0, ref y1, ref z1);
        }
        else
        {
            Decrypt(ref y0, ref z0, ref y1, ref z1);
        }

        (b0, b1) = Join(y0, z0);
        (b2, b3) = Join(y1, z1);
        b0.StoreUnsafe(ref words, 0);
        b1.StoreUnsafe(ref words, 4);
        b2.StoreUnsafe(ref words, 8);
        b3.StoreUnsafe(ref words, 12);
    }

    private static (Vector256<ulong> Lower, Vector256<ulong> Upper) Join(Vector256<uint> y, Vector256<uint> z)
    {
        (Vector256<ulong> yLow, Vector256<ulong> yHigh) = Vector256.Widen(y);
        (Vector256<ulong> zLow, Vector256<ulong> zHigh) = Vector256.Widen(z);
        return (yLow | Vector256.ShiftLeft(zLow, 32), yHigh | Vector256.ShiftLeft(zHigh, 32));
    }

    private void Encrypt(ref Vector256<uint> y0, ref Vector256<uint> z0, ref Vector256<uint> y1, ref Vector256<uint> z1)
    {
        Vector256<uint> k0 = Vector256.Create(a), k1 = Vector256.Create(b), k2 = Vector256.Create(c), k3 = Vector256.Create(d);
        Vector256<uint> delta = Vector256.Create(m_delta);
        Vector256<uint> sum = Vector256<uint>.Zero;
        Vector256<uint> ya = y0, za = z0, yb = y1, zb = z1;
        for (int n = 0; n < m_loop; n++)
        {
            sum += delta;
            ya += (Vector256.ShiftLeft(za, 4) + k0) ^ (za + sum) ^ (Vector256.ShiftRightLogical(za, 5) + k1);
            yb += (Vector256.ShiftLeft(zb, 4) + k0) ^ (zb + sum) ^ (Vector256.ShiftRightLogical(zb, 5) + k1);
            za += (Vector256.ShiftLeft(ya, 4) + k2) ^ (ya + sum) ^ (Vector256.ShiftRightLogical(ya, 5) + k3);
            zb += (Vector256.ShiftLeft(yb, 4) + k2) ^ (yb + sum) ^ (Vector256.ShiftRightLogical(yb, 5) + k3);
        }

        (y0, z0, y1, z1) = (ya, za, yb, zb);
    }

    private void Decrypt(ref Vector256<uint> y0, ref Vector256<uint> z0, ref Vector256<uint> y1, ref Vector256<uint> z1)
    {
        Vector256<uint> k0 = Vector256.Create(a), k1 = Vector256.Create(b), k2 = Vector256.Create(c), k3 = Vector256.Create(d);
        Vector256<uint> delta = Vector256.Create(m_delta);
        Vector256<uint> sum = Vector256.Create(m_sum);
        Vector256<uint> ya = y0, za = z0, yb = y1, zb = z1;
        for (int n = 0; n < m_loop; n++)
        {
            za -= (Vector256.ShiftLeft(ya, 4) + k2) ^ (ya + sum) ^ (Vector256.ShiftRightLogical(ya, 5) + k3);
            zb -= (Vector256.ShiftLeft(yb, 4) + k2) ^ (yb + sum) ^ (Vector256.ShiftRightLogical(yb, 5) + k3);
            ya -= (Vector256.ShiftLeft(za, 4) + k0) ^ (za + sum) ^ (Vector256.ShiftRightLogical(za, 5) + k1);
            yb -= (Vector256.ShiftLeft(zb, 4) + k0) ^ (zb + sum) ^ (Vector256.ShiftRightLogical(zb, 5) + k1);
            sum -= delta;
        }

        (y0, z0, y1, z1) = (ya, za, yb, zb);
    }
}
