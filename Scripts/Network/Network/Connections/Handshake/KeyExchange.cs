using Ostrel.Crypto;
using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>
/// The key blocks of the two-message key exchange of a secure connection: the client's first key,
/// once in the clear and once encrypted with itself, and the server's session key encrypted under
/// the first key. It only hides frames from casual inspection: the first key travels in the clear.
/// </summary>
internal static class KeyExchange
{
    private const int KeyLength = FrameLayout.KeyLength;
    private const int KeyBlockLength = FrameLayout.KeyBlockLength;

    /// <summary>Client step 1: a fresh first key, <paramref name="first"/> keyed with it, and the block that carries it.</summary>
    public static byte[] FirstKeyBlock(TeaEncryption first, out byte[] firstKey)
    {
        firstKey = new byte[KeyLength];
        FillRandom(firstKey);

        var block = new byte[KeyBlockLength];
        FillRandom(block);
        Buffer.BlockCopy(firstKey, 0, block, 0, KeyLength);
        Buffer.BlockCopy(firstKey, 0, block, KeyLength, KeyLength);

        first.Key = firstKey;
        first.Encrypt(block, KeyLength, KeyLength);
        return block;
    }

    /// <summary>
    /// Server step, reading a public-key message of the right length: its checksum request, the first
    /// key and the key's encrypted copy. False when the message holds no key.
    /// </summary>
    public static bool TryReadFirstKey(PacketReader reader, out bool checksummed, out byte[] firstKey, out byte[] copy)
    {
        checksummed = reader.ReadInt32() == (int)PacketFlag.Compress_Need_Checksum;
        firstKey = reader.ReadBuffer(KeyLength)!;
        copy = reader.ReadBuffer(KeyLength)!;
        return firstKey != null && copy != null;
    }

    /// <summary>Server step, checking: keys <paramref name="first"/> with the first key; true when the copy decrypts to it.</summary>
    public static bool CopyMatches(TeaEncryption first, byte[] firstKey, byte[] copy)
    {
        first.Key = firstKey;
        first.Decrypt(copy, 0, KeyLength);
        for (int i = 0; i < KeyLength; i++)
        {
            if (copy[i] != firstKey[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Server step, answering: the block that carries the key of <paramref name="session"/> encrypted under <paramref name="first"/>.</summary>
    public static byte[] SessionKeyBlock(TeaEncryption first, TeaEncryption session)
    {
        var sessionKey = (byte[])session.Key!.Clone();
        first.Encrypt(sessionKey, 0, KeyLength);
        var block = new byte[KeyBlockLength];
        FillRandom(block);
        Buffer.BlockCopy(sessionKey, 0, block, 0, KeyLength);
        return block;
    }

    /// <summary>Client step 2, reading: the encrypted session key of a session-key message; none when the message is not valid.</summary>
    public static byte[]? ReadSessionKey(PacketReader reader)
    {
        byte[]? sessionKey = reader.ReadBuffer(KeyLength);
        return sessionKey == null || reader.Size != FrameLayout.SessionKeyFrameLength ? null : sessionKey;
    }

    /// <summary>Client step 2, opening: decrypts the session key in place with <paramref name="first"/>.</summary>
    public static void OpenSessionKey(TeaEncryption first, byte[] sessionKey) => first.Decrypt(sessionKey, 0, KeyLength);

    private static void FillRandom(byte[] buffer) => Utility.Randomizer.NextBytes(buffer);
}
