/*
 * Checks when a connection's receive and decode buffers grow, by passing bytes through a connected
 * ClientPeer pair and then reading the client's buffer properties. A PacketLog supplies the
 * reactor and records what was routed. The tests wait on its count before they look at payloads or
 * buffers, since handling may lag behind the write.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>An idle connection holds small buffers; they grow the first time traffic needs it.</summary>
[Collection(NetworkTestCollection.Name)]
public sealed class ConnectionMemoryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_connection_holds_a_small_receive_buffer_and_no_decode_buffer(bool secure)
    {
        using ClientPeer pair = ClientPeer.Start(new PacketReactor(), secure);

        Assert.Equal(4096, pair.Client.ReceiveBufferLength);
        Assert.False(pair.Client.HasDecodeBuffer);
    }

    [Theory]
    [InlineData(new[] { 4096 })]
    [InlineData(new[] { 100, 3996, 10000 })]
    [InlineData(new[] { 4095, 1, 4096, 20000 })]
    public void A_frame_longer_than_the_first_buffer_arrives_whole_and_the_buffer_keeps_its_full_size(int[] cuts)
    {
        var log = new PacketLog(10, 11);
        using ClientPeer pair = ClientPeer.Start(log.Reactor);
        // With its 16-byte header this frame is 32767 bytes long, the largest value a signed
        // 16-bit length can hold.
        byte[] large = TestFrame.Plain(10, 0, Enumerable.Range(0, 32767 - 16).Select(i => (byte)i).ToArray());
        byte[] stream = TestFrame.Join(large, TestFrame.Plain(11, 0, [9]));

        int start = 0;
        // The cuts are read lengths, and running sums turn them into end offsets: 100, 3996, 10000
        // becomes 100, 4096, 14096, and the stream's end at 32784 comes last. An end at 4096 fills
        // the first buffer exactly while the frame is still incomplete.
        foreach (int cut in cuts.Select((length, i) => cuts[..(i + 1)].Sum()).Append(stream.Length))
        {
            pair.Deliver(stream[start..cut]);
            start = cut;
        }

        Wait.Until(() => log.Count == 2, "both frames");
        Assert.Equal(TestFrame.Payload(large), log.Snapshot()[0].Payload);
        Assert.Equal([9], log.Snapshot()[1].Payload);
        Assert.Equal(SocketConnection.RECEIVE_BUFFER_LENGTH, pair.Client.ReceiveBufferLength);
        Assert.True(pair.Client.IsConnected);
    }

    [Fact]
    public void A_secure_connection_decodes_encrypted_frames_in_place_and_reserves_its_decode_buffer_for_a_compressed_one()
    {
        var log = new PacketLog(10);
        using ClientPeer pair = ClientPeer.Start(log.Reactor, secure: true);

        pair.Peer.WriteEncrypted(10, [1, 2, 3]);
        Wait.Until(() => log.Count == 1, "the encrypted frame");
        Assert.Equal([1, 2, 3], log.Snapshot()[0].Payload);
        Assert.False(pair.Client.HasDecodeBuffer);

        // The frame is built by hand, so its serial must be taken from the peer's counter and the
        // counter advanced here.
        byte[] compressed = TestFrame.Compress(TestFrame.Plain(10, pair.Peer.NextSerial++, new byte[200]), withChecksum: true);
        pair.Peer.Write(TestFrame.Encrypt(compressed, pair.Peer.Session!));
        Wait.Until(() => log.Count == 2, "the compressed frame");
        Assert.Equal(new byte[200], log.Snapshot()[1].Payload);
        Assert.True(pair.Client.HasDecodeBuffer);
    }
}
