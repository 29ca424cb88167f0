/*
 * Sends packets through real sockets and lets PacketReactor handlers record what arrives. Profile
 * writes the fields, Read consumes them in the same order and Expected builds the same text from
 * the level alone, so one string comparison covers the values and their order. Where callbacks may
 * run off the test thread, results go into concurrent queues that Wait.Until polls before the
 * assertions. Clients created directly are released in a finally block, so a failed assertion
 * leaves no open connection.
 */
using System.Collections.Concurrent;
using Ostrel.Network;
using Ostrel.Tests.Network.Connections;

namespace Ostrel.Tests.Network.Dispatch;

/// <summary>
/// Packets written with every writer encoding travel over a real loopback connection (plain and
/// after the key handshake, so encrypted), are dispatched by id, kept beyond the handler call and
/// forwarded back unchanged with <see cref="PacketReader.ToPacket"/>.
/// </summary>
[Collection(NetworkTestCollection.Name)]
public class PacketDispatchLoopbackTests
{
    private const int ProfileId = 700;

    private static Packet Profile(int level)
    {
        // The level also serves as dispatcher id, which is why Read and Expected both start with
        // it twice.
        var packet = new Packet(ProfileId, level);
        PacketWriter w = packet.Writer;
        w.Write(level);
        w.Write(-1234567890123L);
        w.Write(2.25f);
        w.WriteCompressInt(level * 1000);
        w.WriteString("名字 " + level);
        w.WriteAscii("field", 12);
        w.WriteCUTF8("counted ✓");
        return packet;
    }

    /// <summary>
    /// The order of reads and the ASCII width of 12 must match Profile. The last part is true only
    /// when no bytes are left, so a field read too short is noticed as well.
    /// </summary>
    private static string Read(PacketReader r) =>
        string.Join("|", r.DispatcherID, r.ReadInt32(), r.ReadInt64(), r.ReadFloat(), r.ReadCompressInt(),
            r.ReadString(), r.ReadAscii(12), r.ReadUTF8FromCPPServer(), r.ReadLeftBuffer() == null);

    private static string Expected(int level) =>
        string.Join("|", level, level, -1234567890123L, 2.25f, level * 1000, "名字 " + level, "field", "counted ✓", true);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Packets_arrive_field_for_field_and_come_back_forwarded(bool secure, bool immediate)
    {
        var kept = new ConcurrentQueue<byte[]>();
        var serverReactor = new PacketReactor();
        serverReactor.RegisterHandler(ProfileId, (reader, _) =>
        {
            // Forwarded before the frame is kept: a reader that owns its array lends it to the packet,
            // and sending may encrypt that array in place.
            Packet forward = reader.ToPacket();
            kept.Enqueue(reader.DataBuffer);
            ((IConnection)reader.Client!).SendPacket(forward, true);
        });

        var echoed = new ConcurrentQueue<string>();
        var clientReactor = new PacketReactor();
        clientReactor.RegisterHandler(ProfileId, (reader, _) => echoed.Enqueue(Read(reader)));

        using var server = new TestServer(secure, reactor: serverReactor);
        var client = new TcpConnection { Reactor = clientReactor, UseAsyncNetCallBack = immediate };
        try
        {
            client.Connect("127.0.0.1", server.Port, secure, null);
            Wait.Until(() => client.State == ConnectionState.Connected, "client connected");
            // The client can be connected before the server has announced its side; waiting here
            // makes sure the server connection has its reactor before the first packet is sent.
            server.Single();

            for (int level = 1; level <= 20; level++)
            {
                client.SendPacket(Profile(level), true);
            }

            // With immediate set to false the client's handlers depend on Update, so the wait
            // calls it on each pass.
            Wait.Until(() => echoed.Count == 20, "20 forwarded packets", () => client.Update(null));

            // Comparing whole sequences also proves that levels 1 to 20 came back in sending
            // order.
            Assert.Equal(Enumerable.Range(1, 20).Select(Expected), echoed);
            // The kept frames are parsed by new readers after all forwarding is done, so a buffer
            // that was reused or encrypted meanwhile would give a different string.
            Assert.Equal(Enumerable.Range(1, 20).Select(Expected),
                kept.Select(frame => Read(new PacketReader(frame, frame.Length, 0, true, null))));
        }
        finally
        {
            client.Release();
        }
    }

    [Fact]
    public void Frames_without_a_handler_reach_the_default_handler_with_their_own_id()
    {
        var seen = new ConcurrentQueue<int>();
        var serverReactor = new PacketReactor();
        // The sign tells which handler ran: id 5 is recorded as -5 by its own handler, while id 6
        // is recorded as 6 by the default one.
        serverReactor.RegisterHandler(5, (reader, _) => seen.Enqueue(-reader.PacketID));
        serverReactor.RegisterDefaultHandler((reader, _) => seen.Enqueue(reader.PacketID));

        using var server = new TestServer(secure: false, reactor: serverReactor);
        var client = new TcpConnection();
        try
        {
            client.Connect("127.0.0.1", server.Port, false, null);
            Wait.Until(() => client.State == ConnectionState.Connected, "client connected");
            server.Single();

            foreach (int id in new[] { 5, 6, 499, 500, 3014, 5 })
            {
                client.SendPacket(new Packet(id, true), true);
            }

            Wait.Until(() => seen.Count == 6, "six dispatched frames");
            Assert.Equal(new[] { -5, 6, 499, 500, 3014, -5 }, seen);
        }
        finally
        {
            client.Release();
        }
    }

    [Fact]
    public void In_queued_mode_a_frame_without_handler_is_dropped_and_ends_the_drain()
    {
        var calls = new List<(int Pass, int Id)>();
        int pass = 0;
        var reactor = new PacketReactor();
        reactor.RegisterHandler(10, (reader, _) => calls.Add((pass, reader.PacketID)));
        reactor.RegisterHandler(12, (reader, _) => calls.Add((pass, reader.PacketID)));

        using ClientPeer pair = ClientPeer.Start(reactor, async: false);
        // Three frames of 16 bytes, header only, are joined into one array of 48 bytes; id 11 in
        // the middle has no handler.
        pair.Deliver(TestFrame.Join(TestFrame.Plain(10, 0, []), TestFrame.Plain(11, 1, []), TestFrame.Plain(12, 2, [])));

        // The pass number rises before Update, so a handler records the number of the Update call
        // that ran it.
        Wait.Until(() => calls.Count == 2, "frames 10 and 12 handled", () =>
        {
            pass++;
            pair.Client.Update(null);
        });

        Assert.Equal([10, 12], calls.Select(c => c.Id));
        // For example, pass 1 handles 10 and stops at 11, and pass 2 handles 12.
        Assert.True(calls[1].Pass > calls[0].Pass, "frame 12 must wait for the Update after the one that dropped 11");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_largest_frame_arrives_whole(bool secure)
    {
        // The frame length is a signed 16-bit field, so 32767 is its maximum, and the 16-byte
        // header leaves 32751 bytes of payload. Multiplying by 7 before the cast gives a pattern
        // that repeats only every 256 bytes, so most lost or shifted pieces would show.
        byte[] payload = Enumerable.Range(0, 32767 - 16).Select(i => (byte)(i * 7)).ToArray();
        var received = new ConcurrentQueue<(int Size, byte[]? Payload)>();
        var serverReactor = new PacketReactor();
        serverReactor.RegisterHandler(ProfileId, (reader, _) => received.Enqueue((reader.Size, reader.ReadLeftBuffer())));

        using var server = new TestServer(secure, reactor: serverReactor);
        var client = new TcpConnection();
        try
        {
            client.Connect("127.0.0.1", server.Port, secure, null);
            Wait.Until(() => client.State == ConnectionState.Connected, "client connected");
            server.Single();

            var packet = new Packet(ProfileId, true);
            packet.Writer.Write(payload);
            client.SendPacket(packet, true);

            Wait.Until(() => received.Count == 1, "the largest frame");
            (int size, byte[]? bytes) = Assert.Single(received);
            Assert.Equal(32767, size);
            Assert.Equal(payload, bytes);
        }
        finally
        {
            client.Release();
        }
    }
}
