/*
 * Plays both ends of the key exchange by passing KeyExchange's blocks through packets that Reader
 * turns into readers. The order is fixed: the client's first key block, the server's check of the
 * copy, the server's session key block, and its opening with the client's first cipher.
 */
using Ostrel.Crypto;
using Ostrel.Network;
using Xunit;

namespace Ostrel.Tests.Network.Connections.Handshake;

/// <summary>The key blocks of the secure handshake, exchanged as messages without a connection.</summary>
public class KeyExchangeTests
{
    [Theory]
    [InlineData((int)PacketFlag.Compress_Need_Checksum, true)]
    [InlineData(0, false)]
    public void Both_sides_end_with_the_servers_session_key(int flagWord, bool checksummed)
    {
        var clientFirst = new TeaEncryption();
        byte[] firstBlock = KeyExchange.FirstKeyBlock(clientFirst, out byte[] firstKey);

        var serverFirst = new TeaEncryption();
        Assert.True(KeyExchange.TryReadFirstKey(Reader(new SendPublicKeyPacket(flagWord, firstBlock)), out bool asked, out byte[] readKey, out byte[] copy));
        Assert.Equal(checksummed, asked);
        Assert.Equal(firstKey, readKey);
        // Must come before SessionKeyBlock: nothing else here gives serverFirst the client's key,
        // which it needs to wrap the session key.
        Assert.True(KeyExchange.CopyMatches(serverFirst, readKey, copy));

        var session = new TeaEncryption();
        session.GenericKey();
        byte[]? sessionKey = KeyExchange.ReadSessionKey(Reader(new SendSessionKeyPacket(KeyExchange.SessionKeyBlock(serverFirst, session))));
        Assert.NotNull(sessionKey);
        // Decrypts the array in place, so the comparison below sees the opened key.
        KeyExchange.OpenSessionKey(clientFirst, sessionKey);

        Assert.Equal(session.Key, sessionKey);
    }

    [Fact]
    public void A_first_key_whose_copy_was_made_with_another_key_does_not_match()
    {
        byte[] block = KeyExchange.FirstKeyBlock(new TeaEncryption(), out _);
        // The copy follows the key in the block, so this flips one bit in its first byte. The
        // block still parses and only the comparison fails.
        block[FrameLayout.KeyLength] ^= 1;

        Assert.True(KeyExchange.TryReadFirstKey(Reader(new SendPublicKeyPacket(0, block)), out _, out byte[] firstKey, out byte[] copy));
        Assert.False(KeyExchange.CopyMatches(new TeaEncryption(), firstKey, copy));
    }

    private static PacketReader Reader(Packet packet)
    {
        byte[] frame = packet.ToArray();
        return new PacketReader(frame, packet.Length, 0, false, null!);
    }
}
