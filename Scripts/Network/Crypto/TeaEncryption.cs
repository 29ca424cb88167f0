using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostrel.Util;

namespace Ostrel.Crypto;

/// <summary>
/// TEA over independent 8-byte blocks, in place. The round count is a parameter (16 by
/// default) and block halves and key words are little-endian; peers must share both choices.
/// A trailing partial block is left as it is.
/// </summary>
public partial class TeaEncryption
{
    private const uint m_delta = 0x9E3779B9;
    private const int BlockSize = 8;
    private const int KeySize = 16;

    /// <summary>Up to this many blocks, a scalar pair is done before one vector chain would be.</summary>
    private const int ScalarBlocks = 2;

    private readonly int m_loop;
    private readonly uint m_sum;
    private uint a, b, c, d;
    private byte[]? m_key;

    /// <summary>A cipher of 16 rounds, without a key until one is set.</summary>
    public TeaEncryption() : this(16)
    {
    }

    /// <summary>A cipher of <paramref name="loop"/> rounds, without a key until one is set.</summary>
    public TeaEncryption(int loop)
    {
        m_loop = loop;
        m_sum = unchecked((uint)loop * m_delta);
    }

    /// <summary>
    /// The key. Only an array of exactly 16 bytes is taken (by reference, not copied); any
    /// other value is ignored and the previous key stays.
    /// </summary>
    public byte[]? Key
    {
        get => m_key;
        set
        {
            if (value is { Length: KeySize })
            {
                m_key = value;
                Genericabcd();
            }
        }
    }

    /// <summary>Makes a new key: bytes 0 to 14 random in 0..254, byte 15 zero.</summary>
    public void GenericKey()
    {
        var key = new byte[KeySize];
        for (int i = 0; i < KeySize - 1; i++)
            key[i] = (byte)Utility.Randomizer.Next(0, 255);
        m_key = key;
        Genericabcd();
    }

    /// <summary>Derives the key words from the key; all zero without a key.</summary>
    public void Genericabcd()
    {
        if (m_key is not { Length: KeySize } key)
        {
            a = b = c = d = 0;
            return;
        }
        a = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(0));
        b = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(4));
        c = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(8));
        d = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(12));
    }

    /// <summary>Encrypts in place the whole 8-byte blocks of the <paramref name="length"/> bytes from <paramref name="offset"/>; a shorter rest stays as it is.</summary>
    public void Encrypt(byte[] data, int offset, int length) => EncryptBlocks(WholeBlocks(data, offset, length));

    /// <summary>Decrypts in place the whole 8-byte blocks of the <paramref name="length"/> bytes from <paramref name="offset"/>; a shorter rest stays as it is.</summary>
    public void Decrypt(byte[] data, int offset, int length) => DecryptBlocks(WholeBlocks(data, offset, length));

    private void EncryptBlocks(Span<byte> blocks)
    {
        if (UseVectors && blocks.Length > ScalarBlocks * BlockSize)
        {
            EncryptInLanes(blocks);
            return;
        }

        EncryptScalar(blocks);
    }

    private void DecryptBlocks(Span<byte> blocks)
    {
        if (UseVectors && blocks.Length > ScalarBlocks * BlockSize)
        {
            DecryptInLanes(blocks);
            return;
        }

        DecryptScalar(blocks);
    }

    /// <summary>
    /// The form without vectors, two blocks at a time so that their rounds overlap (an odd last
    /// block is ciphered as both of a pair); the lanes must give the same bytes.
    /// </summary>
    internal void EncryptScalar(Span<byte> blocks)
    {
        uint k0 = a, k1 = b, k2 = c, k3 = d;
        int loop = m_loop;
        int last = (blocks.Length / BlockSize - 1) * BlockSize;
        ref byte p = ref MemoryMarshal.GetReference(blocks);
        for (int i = 0; i <= last; i += 2 * BlockSize)
        {
            int j = Math.Min(i + BlockSize, last);
            uint y0 = ReadWord(ref p, i), z0 = ReadWord(ref p, i + 4);
            uint y1 = ReadWord(ref p, j), z1 = ReadWord(ref p, j + 4);
            uint sum = 0;
            for (int n = 0; n < loop; n++)
            {
                unchecked
                {
                    sum += m_delta;
                    y0 += ((z0 << 4) + k0) ^ (z0 + sum) ^ ((z0 >> 5) + k1);
                    y1 += ((z1 << 4) + k0) ^ (z1 + sum) ^ ((z1 >> 5) + k1);
                    z0 += ((y0 << 4) + k2) ^ (y0 + sum) ^ ((y0 >> 5) + k3);
                    z1 += ((y1 << 4) + k2) ^ (y1 + sum) ^ ((y1 >> 5) + k3);
                }
            }
            WriteWord(ref p, i, y0);
            WriteWord(ref p, i + 4, z0);
            WriteWord(ref p, j, y1);
            WriteWord(ref p, j + 4, z1);
        }
    }

    /// <summary>The inverse of <see cref="EncryptScalar"/>.</summary>
    internal void DecryptScalar(Span<byte> blocks)
    {
        uint k0 = a, k1 = b, k2 = c, k3 = d;
        int loop = m_loop;
        int last = (blocks.Length / BlockSize - 1) * BlockSize;
        ref byte p = ref MemoryMarshal.GetReference(blocks);
        for (int i = 0; i <= last; i += 2 * BlockSize)
        {
            int j = Math.Min(i + BlockSize, last);
            uint y0 = ReadWord(ref p, i), z0 = ReadWord(ref p, i + 4);
            uint y1 = ReadWord(ref p, j), z1 = ReadWord(ref p, j + 4);
            uint sum = m_sum;
            for (int n = 0; n < loop; n++)
            {
                unchecked
                {
                    z0 -= ((y0 << 4) + k2) ^ (y0 + sum) ^ ((y0 >> 5) + k3);
                    z1 -= ((y1 << 4) + k2) ^ (y1 + sum) ^ ((y1 >> 5) + k3);
                    y0 -= ((z0 << 4) + k0) ^ (z0 + sum) ^ ((z0 >> 5) + k1);
                    y1 -= ((z1 << 4) + k0) ^ (z1 + sum) ^ ((z1 >> 5) + k1);
                    sum -= m_delta;
                }
            }
            WriteWord(ref p, i, y0);
            WriteWord(ref p, i + 4, z0);
            WriteWord(ref p, j, y1);
            WriteWord(ref p, j + 4, z1);
        }
    }

    private static Span<byte> WholeBlocks(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        int byteCount = WholeBlockBytes(length);
        if (byteCount == 0)
            return default;
        CheckInside(data, offset, byteCount);
        return data.AsSpan(offset, byteCount);
    }

    private static int WholeBlockBytes(int length) => length < BlockSize ? 0 : length / BlockSize * BlockSize;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckInside(byte[] data, int offset, int byteCount)
    {
        if (offset < 0 || offset > data.Length - byteCount)
            ThrowOutside(data, offset, byteCount);
    }

    [DoesNotReturn]
    private static void ThrowOutside(byte[] data, int offset, int byteCount) => throw new IndexOutOfRangeException(
        $"The {byteCount} bytes of whole blocks from index {offset} do not lie inside the array of {data.Length} bytes.");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReadWord(ref byte p, int index)
    {
        uint value = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, index));
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteWord(ref byte p, int index, uint value)
    {
        if (!BitConverter.IsLittleEndian)
            value = BinaryPrimitives.ReverseEndianness(value);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref p, index), value);
    }
}
