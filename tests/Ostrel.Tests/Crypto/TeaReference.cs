/*
 * Enciphers and deciphers byte arrays with TEA, giving tests expected values that do not depend on
 * the code under test. Blocks reads the key as four little-endian words, walks a range in steps of
 * eight bytes and passes two words at a time to EncryptBlock or DecryptBlock. Nothing is shared
 * between calls, and the input array is left untouched.
 */
using System.Buffers.Binary;

namespace Ostrel.Tests.Crypto;

/// <summary>The textbook TEA loop on little-endian words, written out independently of the library.</summary>
internal static class TeaReference
{
    public static (uint Y, uint Z) EncryptBlock(uint y, uint z, uint[] k, int rounds)
    {
        uint sum = 0;
        for (int i = 0; i < rounds; i++)
        {
            unchecked
            {
                sum += 0x9E3779B9;
                // z must be updated from the new y, so these two lines cannot be swapped.
                y += ((z << 4) + k[0]) ^ (z + sum) ^ ((z >> 5) + k[1]);
                z += ((y << 4) + k[2]) ^ (y + sum) ^ ((y >> 5) + k[3]);
            }
        }
        return (y, z);
    }

    public static (uint Y, uint Z) DecryptBlock(uint y, uint z, uint[] k, int rounds)
    {
        // Decryption starts from the sum encryption ended with, modulo 2^32: for 2 rounds,
        // 0x3C6EF372.
        uint sum = unchecked((uint)rounds * 0x9E3779B9);
        for (int i = 0; i < rounds; i++)
        {
            unchecked
            {
                // Undoes the encryption steps backwards: z first, then y, and the sum last.
                z -= ((y << 4) + k[2]) ^ (y + sum) ^ ((y >> 5) + k[3]);
                y -= ((z << 4) + k[0]) ^ (z + sum) ^ ((z >> 5) + k[1]);
                sum -= 0x9E3779B9;
            }
        }
        return (y, z);
    }

    /// <summary>A copy of <paramref name="data"/> with the whole blocks of [offset, offset + length) ciphered.</summary>
    public static byte[] Blocks(byte[] data, int offset, int length, byte[] key, int rounds, bool encrypt = true)
    {
        var k = new uint[4];
        for (int i = 0; i < 4; i++)
            k[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(4 * i));
        var result = (byte[])data.Clone();
        // A tail shorter than eight bytes stays as copied: length 20 ciphers blocks at 0 and 8 and
        // leaves four bytes.
        for (int at = offset; at + 8 <= offset + length; at += 8)
        {
            uint y = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
            uint z = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4));
            (y, z) = encrypt ? EncryptBlock(y, z, k, rounds) : DecryptBlock(y, z, k, rounds);
            BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(at), y);
            BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(at + 4), z);
        }
        return result;
    }

    public static byte[] Blocks(byte[] data, byte[] key, int rounds) => Blocks(data, 0, data.Length, key, rounds);
}
