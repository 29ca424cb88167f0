/*
 * Pushes the send and receive queues of a connection past their limits and checks the loss that
 * follows: its error type, the limit in its description, the emptied queue and the raised error
 * counter. Wait.Until repeats a step that sends more and calls Update until the ConnectionLost
 * event shows up. Update matters where async callbacks are off, since events and packets then wait
 * for it. Two further tests cover sending under the limit and the refusal of limits that are not
 * positive.
 */
using System.Globalization;
using System.Net.Sockets;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>A peer that never reads, or an owner that never takes its packets, costs a connection a bounded amount.</summary>
[Collection(NetworkTestCollection.Name)]
public sealed class QueueLimitTests
{
    /// <summary>
    /// With their header the packets below are 16,016 bytes, so the seventeenth one waiting passes
    /// this limit.
    /// </summary>
    private const int SendLimit = 256 * 1024;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_peer_that_never_reads_closes_the_connection_once_its_send_queue_passes_the_limit(bool async)
    {
        using Socket listening = RawPeer.ListenOnLoopback(out int port);
        var client = new TcpConnection { UseAsyncNetCallBack = async, SendQueueLimit = SendLimit };
        EventLog events = EventLog.Attach(client);
        client.Connect("127.0.0.1", port);
        using RawPeer peer = RawPeer.Accept(listening);
        // Update runs in both modes; without async callbacks the connection needs it to make
        // progress.
        Wait.Until(() => client.State == ConnectionState.Connected, "connected", () => client.Update(null));
        int fullBefore = NetworkErrorReporter.Instance.nSendQueueFull;

        // The peer reads nothing: once the socket buffers are full, every packet waits in the queue.
        Wait.Until(() => events.Kinds().Contains("ConnectionLost"), "the loss", () =>
        {
            // The state is checked before each packet, because the connection can close in the
            // middle of a batch.
            for (int i = 0; i < 8 && client.State == ConnectionState.Connected; i++)
            {
                var packet = new Packet(10, 0);
                packet.Writer.Write(new byte[16000]);
                client.SendPacket(packet);
            }

            client.Update(null);
        });

        // Single also fails if the loss is raised more than once.
        EventLog.Raised lost = Assert.Single(events.Snapshot(), e => e.Kind == "ConnectionLost");
        Assert.Equal(ErrorType.SendQueueFull, lost.Type);
        // The description names the limit in plain digits, 262144, so the invariant culture keeps
        // group separators out of the expected text.
        Assert.Contains(SendLimit.ToString(CultureInfo.InvariantCulture), lost.Description);
        Assert.Equal(ConnectionState.Uninitialised, client.State);
        Assert.Equal(0, client.QueuedSendBytes);
        Assert.True(NetworkErrorReporter.Instance.nSendQueueFull > fullBefore);
        Assert.True(peer.WaitForClose());
        client.Release();
    }

    [Fact]
    public void Sends_below_the_limit_all_arrive_in_order()
    {
        var log = new PacketLog(10);
        using var server = new TestServer(secure: false, reactor: log.Reactor);
        var client = new TcpConnection { SendQueueLimit = 64 * 1024 };
        client.Connect("127.0.0.1", server.Port);
        Wait.Until(() => client.State == ConnectionState.Connected, "connected");

        // The peer reads all the while, so a burst far larger than the limit passes in small pieces.
        for (int i = 0; i < 200; i++)
        {
            var packet = new Packet(10, 0);
            packet.Writer.Write(i);
            packet.Writer.Write(new byte[100]);
            client.SendPacket(packet);
            Wait.Until(() => client.QueuedSendBytes < 32 * 1024, "the queue drained a little");
        }

        Wait.Until(() => log.Count == 200, "all packets");
        // The number written first in each payload must come back as 0 to 199, which rules out
        // loss, repeats and reordering.
        Assert.Equal(Enumerable.Range(0, 200), log.Snapshot().Select(r => BitConverter.ToInt32(r.Payload, 0)));
        Assert.True(client.IsConnected);
        client.Release();
    }

    [Fact]
    public void Packets_nobody_takes_close_the_connection_once_the_receive_queue_passes_the_limit()
    {
        using ClientPeer pair = ClientPeer.Start(new PacketReactor(), async: false);
        // Without async callbacks arriving packets wait for Update. Each pass adds ten frames of
        // 1,016 bytes and removes one, so the queue grows by about 9 KB and passes 65,536 after
        // several passes.
        pair.Client.ReceiveQueueLimit = 64 * 1024;
        int fullBefore = NetworkErrorReporter.Instance.nReceiveQueueFull;

        // No handler for id 77: each Update drops one packet and stops, while the peer sends ten.
        Wait.Until(() => pair.Events.Kinds().Contains("ConnectionLost"), "the loss", () =>
        {
            // The peer goes on writing until the test sees the loss, so a write can hit a
            // connection that is already gone; that is expected here and must not fail the test.
            try
            {
                for (int i = 0; i < 10; i++)
                {
                    pair.Peer.WritePlain(77, new byte[1000]);
                }
            }
            catch (SocketException)
            {
                // The client has closed and reset the connection.
            }

            pair.Client.Update(null);
        });

        EventLog.Raised lost = Assert.Single(pair.Events.Snapshot(), e => e.Kind == "ConnectionLost");
        Assert.Equal(ErrorType.ReceiveQueueFull, lost.Type);
        Assert.Contains("65536", lost.Description);
        // The packets still waiting are dropped with the connection.
        Assert.Equal(0, pair.Client.QueuedPackets);
        Assert.Equal(ConnectionState.Uninitialised, pair.Client.State);
        Assert.True(NetworkErrorReporter.Instance.nReceiveQueueFull > fullBefore);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_limit_must_be_positive(int limit)
    {
        var connection = new TcpConnection();
        Assert.Throws<ArgumentOutOfRangeException>(() => connection.SendQueueLimit = limit);
        Assert.Throws<ArgumentOutOfRangeException>(() => connection.ReceiveQueueLimit = limit);
        // A refused value leaves the setting as it was, here the default of 16 MiB.
        Assert.Equal(16 * 1024 * 1024, connection.SendQueueLimit);
        Assert.Equal(16 * 1024 * 1024, connection.ReceiveQueueLimit);
        connection.Release();
    }
}
