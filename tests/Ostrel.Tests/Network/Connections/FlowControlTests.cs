/*
 * Drives the send queue of a TcpConnection against two kinds of peer: a RawPeer, which reads only
 * when the test tells it to, and a TestServer, whose handlers answer by themselves. The RawPeer
 * tests connect, fill the queue with FillPast, and then read, advance a fake clock, cancel or
 * close to see what becomes of the connection and its waiters. Numbered puts a running number in
 * each frame, so the receiving end can prove that nothing was lost or reordered. One test changes
 * the static socket buffer size and another compares a process-wide error counter, so the class
 * relies on its collection to keep other connection tests from running beside it.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// Past its soft limit a send queue keeps a sender whose peer reads, closes on a peer that drains
/// too little for a grace period, and lets senders wait for it to drain instead of polling.
/// </summary>
[Collection(NetworkTestCollection.Name)]
public sealed class FlowControlTests
{
    /// <summary>
    /// In bytes, 262,144: sixteen frames of FrameBytes (256,000) stay below it and the seventeenth
    /// (272,000) passes it.
    /// </summary>
    private const int SoftLimit = 256 * 1024;
    /// <summary>
    /// The whole frame: a 16-byte header, the 4-byte number and 15,980 bytes of filler.
    /// </summary>
    private const int FrameBytes = 16000;
    private const int KernelBuffer = 16 * 1024;

    [Fact]
    public void A_peer_that_reads_late_keeps_a_sender_that_passed_the_soft_limit_and_gets_every_frame()
    {
        using Socket listening = RawPeer.ListenOnLoopback(out int port);
        var client = new TcpConnection { SendQueueLimit = SoftLimit };
        EventLog events = EventLog.Attach(client);
        client.Connect("127.0.0.1", port);
        using RawPeer peer = RawPeer.Accept(listening);
        Wait.Until(() => client.State == ConnectionState.Connected, "connected");

        int sent = FillPast(client, SoftLimit);
        // The event list is the failure message, so a connection closed too early shows what it
        // raised.
        Assert.True(client.IsConnected, string.Join(",", events.Kinds()));

        for (int i = 0; i < sent; i++)
        {
            // The payload starts after the 16-byte header, so the number sits at offset 16.
            // Comparing it with the loop index catches a lost, repeated or reordered frame.
            byte[] frame = peer.ReadFrame();
            Assert.Equal(i, BitConverter.ToInt32(frame, 16));
        }

        Assert.True(client.IsConnected);
        Assert.DoesNotContain("ConnectionLost", events.Kinds());
        client.Release();
    }

    [Fact]
    public void A_peer_that_drains_less_than_the_minimum_rate_for_the_grace_period_is_lost_and_one_that_drains_enough_is_kept()
    {
        // Grace periods pass only when the test advances this clock, so the real time spent
        // filling the queue and reading does not count towards them.
        var clock = new FakeTimeProvider();
        using Socket listening = RawPeer.ListenOnLoopback(out int port);
        // The hard limit of 256 MiB is far above the 16 MiB queued below (64 x 256 KiB), so it
        // cannot be what closes the connection. With these settings the least that must drain in a
        // period is 10 x 4096 = 40,960 bytes.
        var client = new TcpConnection
        {
            SendQueueLimit = SoftLimit,
            SendQueueHardLimit = 256L * 1024 * 1024,
            MinimumDrainRate = 4096,
            DrainGracePeriod = TimeSpan.FromSeconds(10),
            TimeProvider = clock,
        };
        EventLog events = EventLog.Attach(client);
        client.Connect("127.0.0.1", port);
        using RawPeer peer = RawPeer.Accept(listening);
        Wait.Until(() => client.State == ConnectionState.Connected, "connected");
        // The counter belongs to a process-wide instance that other tests also raise, so only its
        // growth from here is meaningful.
        int fullBefore = NetworkErrorReporter.Instance.nSendQueueFull;

        // Far more waits than the peer reads below: the queue stays over the soft limit throughout.
        FillPast(client, 64 * SoftLimit);

        // The first period: the peer reads until more than 10 s x 4096 bytes have left the queue.
        long sentBefore = client.TotalSent;
        // 41,000 is just above the 40,960 the period demands. Reading at the peer frees socket
        // buffer space, which lets the client hand over more and raises TotalSent.
        Wait.Until(() => client.TotalSent - sentBefore >= 41_000, "the reads drained the queue a little", () => peer.ReadExactly(64 * 1024));
        // A queue that had fallen below the soft limit would be kept whatever its drain rate, and
        // the next step would prove nothing.
        Assert.True(client.QueuedSendBytes > SoftLimit);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(client.IsConnected);

        // The second: nothing is read; just before its end the connection is still kept.
        clock.Advance(TimeSpan.FromSeconds(9.9));
        Assert.True(client.IsConnected);
        // 9.9 s and 0.1 s complete the second period of 10 s.
        clock.Advance(TimeSpan.FromSeconds(0.1));

        Wait.Until(() => events.Kinds().Contains("ConnectionLost"), "the loss");
        EventLog.Raised lost = Assert.Single(events.Snapshot(), e => e.Kind == "ConnectionLost");
        Assert.Equal(ErrorType.SendQueueFull, lost.Type);
        Assert.Contains("drained", lost.Description);
        // The loss also discards what was still queued, so the byte count returns to zero.
        Assert.Equal(0, client.QueuedSendBytes);
        Assert.True(NetworkErrorReporter.Instance.nSendQueueFull > fullBefore);
        Assert.True(peer.WaitForClose());
        client.Release();
    }

    [Fact]
    public async Task A_sender_waits_for_the_queue_to_drain_below_a_mark_and_hears_once_that_it_drained()
    {
        // The waits below must not end while the peer reads nothing, so what the kernel takes off a
        // full queue has to stay well under them: its buffers are made small and fixed on both sides
        // (on loopback they grow to megabytes once the peer has read).
        using Socket listening = RawPeer.ListenOnLoopback(out int port);
        // Accepted sockets take their buffer size from the listening socket, so it has to be set
        // before the client connects.
        listening.ReceiveBufferSize = KernelBuffer;
        // The size is a static setting that applies to other connections too, so the old value is
        // kept here and put back once this client is connected.
        int socketBufferSize = SocketConnection.SocketBufferSize;
        SocketConnection.SocketBufferSize = KernelBuffer;
        var client = new TcpConnection { SendQueueLimit = SoftLimit };
        int drainedEvents = 0;
        client.SendQueueDrained += (args, state) =>
        {
            Assert.Same(client, args.Connection);
            Interlocked.Increment(ref drainedEvents);
        };
        client.Connect("127.0.0.1", port);
        using RawPeer peer = RawPeer.Accept(listening);
        Wait.Until(() => client.State == ConnectionState.Connected, "connected");
        SocketConnection.SocketBufferSize = socketBufferSize;

        // An empty queue is already below a mark of one byte, so the wait is over at once.
        Assert.True(client.WaitForSendQueueBelowAsync(1).AsTask().IsCompletedSuccessfully);
        int sent = FillPast(client, SoftLimit);
        // The mark is 65,536 bytes while more than 262,144 are queued, so this wait can end only
        // after the peer has read.
        Task below = client.WaitForSendQueueBelowAsync(SoftLimit / 4).AsTask();
        Assert.False(below.IsCompleted);
        Assert.Equal(0, Volatile.Read(ref drainedEvents));

        for (int i = 0; i < sent; i++)
        {
            peer.ReadFrame();
        }

        await below.WaitAsync(Wait.Limit);
        Assert.True(client.QueuedSendBytes < SoftLimit / 4);
        // The event may be raised on another thread a little after the waiter has been released,
        // so the count is polled rather than read once.
        Wait.Until(() => Volatile.Read(ref drainedEvents) == 1, "the drained event");

        // A close lets every waiter go on.
        FillPast(client, SoftLimit);
        // Two waiters share the same mark: cancelling one must end only that one, and the other
        // must stay pending until the close.
        Task pending = client.WaitForSendQueueBelowAsync(1).AsTask();
        using var cancel = new CancellationTokenSource();
        Task cancelled = client.WaitForSendQueueBelowAsync(1, cancel.Token).AsTask();
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(Wait.Limit));
        Assert.False(pending.IsCompleted);
        client.CloseConnection();
        await pending.WaitAsync(Wait.Limit);
        client.Release();
    }

    [Fact]
    public void A_handler_that_blocks_until_its_replies_drain_does_not_stall_its_own_connection()
    {
        // 400 replies of 16,000 bytes make 6.4 MB against a limit of 64 KiB, so the handler has to
        // stop and wait many times.
        const int Replies = 400;
        var reactor = new PacketReactor();
        reactor.RegisterHandler(20, (reader, state) =>
        {
            var connection = (TcpConnection)reader.Client!;
            connection.SendQueueLimit = 64 * 1024;
            for (int i = 0; i < Replies; i++)
            {
                connection.SendPacket(Numbered(21, i));
                // Five replies (80,000 bytes) pass the 65,536-byte limit; the handler then blocks
                // until fewer than 32,768 bytes are left. Draining must not need the thread the
                // handler holds, or this wait would run into its time limit.
                if (connection.QueuedSendBytes > connection.SendQueueLimit)
                {
                    Assert.True(connection.WaitForSendQueueBelowAsync(connection.SendQueueLimit / 2).AsTask().Wait(Wait.Limit), "the replies drained");
                }
            }
        });
        using var server = new TestServer(secure: false, reactor: reactor);
        var log = new PacketLog(21);
        var client = new TcpConnection { Reactor = log.Reactor };
        client.Connect("127.0.0.1", server.Port);
        Wait.Until(() => client.State == ConnectionState.Connected, "connected");

        client.SendPacket(Numbered(20, 0));

        Wait.Until(() => log.Count == Replies, "every reply");
        // The replies must arrive as 0 to 399 in that order, which also shows that blocking
        // between sends does not reorder them.
        Assert.Equal(Enumerable.Range(0, Replies), log.Snapshot().Select(r => BitConverter.ToInt32(r.Payload, 0)));
        Assert.True(server.Single().Connection.IsConnected);
        client.Release();
    }

    [Fact]
    public async Task Two_million_pipelined_frames_paced_by_the_queue_all_come_back_echoed()
    {
        const int Frames = 2_000_000;
        var reactor = new PacketReactor();
        reactor.RegisterHandler(10, (reader, state) => ((TcpConnection)reader.Client!).SendPacket(reader.ToPacket()));
        using var server = new TestServer(secure: false, reactor: reactor);
        int echoes = 0;
        var clientReactor = new PacketReactor();
        clientReactor.RegisterHandler(10, (reader, state) => Interlocked.Increment(ref echoes));
        var client = new TcpConnection { Reactor = clientReactor };
        EventLog clientEvents = EventLog.Attach(client);
        client.Connect("127.0.0.1", server.Port);
        Wait.Until(() => client.State == ConnectionState.Connected, "connected");

        Packet packet = Packet.Create();
        // With the 16-byte header each frame is 64 bytes, so the run sends 128 MB one way.
        byte[] payload = new byte[64 - 16];
        for (int i = 0; i < Frames; i++)
        {
            // Waiting down to half the limit, not just below it, lets many frames go out between
            // two waits.
            if (client.QueuedSendBytes > client.SendQueueLimit)
            {
                await client.WaitForSendQueueBelowAsync(client.SendQueueLimit / 2);
            }

            packet.Reset(10, true);
            packet.Writer.Write(payload);
            client.SendPacket(packet);
        }

        // A lost connection ends the wait too, so the next assertion reports both sides' events at
        // once instead of after two minutes.
        await Wait.UntilAsync(() => Volatile.Read(ref echoes) == Frames || !client.IsConnected, "every echo", TimeSpan.FromSeconds(120));
        Assert.True(client.IsConnected, "client: " + string.Join(",", clientEvents.Snapshot().Select(e => e.Kind + " " + e.Type + " " + e.Description))
            + " server: " + string.Join(",", server.Single().Events.Snapshot().Select(e => e.Kind + " " + e.Type + " " + e.Description)));
        Assert.Equal(Frames, Volatile.Read(ref echoes));
        client.Release();
    }

    /// <summary>
    /// A value of 0 means unset and gives 4 x 262,144 = 1,048,576. A set value of 131,072 is below
    /// the soft limit and is raised to 262,144, while 2,621,440 is above it and is kept.
    /// </summary>
    [Theory]
    [InlineData(0, SoftLimit, 4L * SoftLimit)]
    [InlineData(SoftLimit / 2, SoftLimit, SoftLimit)]
    [InlineData(10L * SoftLimit, SoftLimit, 10L * SoftLimit)]
    public void The_hard_ceiling_is_four_times_the_soft_limit_unless_set_and_never_below_it(long set, int soft, long expected)
    {
        var connection = new TcpConnection { SendQueueLimit = soft, SendQueueHardLimit = set };
        Assert.Equal(expected, connection.SendQueueHardLimit);
        Assert.Equal(64 * 1024, connection.MinimumDrainRate);
        Assert.Equal(TimeSpan.FromSeconds(10), connection.DrainGracePeriod);
        connection.Release();
    }

    /// <summary>
    /// The number comes first in the payload, where the tests look for it. The 20 bytes taken off
    /// the filler are the 16-byte header and the number itself.
    /// </summary>
    private static Packet Numbered(int id, int number)
    {
        var packet = new Packet(id, 0);
        packet.Writer.Write(number);
        packet.Writer.Write(new byte[FrameBytes - 20]);
        return packet;
    }

    // Sends numbered frames to a peer that does not read until more than the given bytes wait in
    // the client's queue (the socket buffers fill first); returns how many were sent.
    private static int FillPast(TcpConnection client, long bytes)
    {
        int sent = 0;
        // Runs again until the queue is long enough, adding up to 16 frames each time; the count
        // lives outside the lambda, so the numbering goes on from one pass to the next. The size
        // is checked before every frame, which keeps the overshoot small. A closed connection also
        // ends the wait, and the caller has to check for that.
        Wait.Until(() =>
        {
            for (int i = 0; i < 16 && client.QueuedSendBytes <= bytes; i++)
            {
                client.SendPacket(Numbered(10, sent++));
            }

            return client.QueuedSendBytes > bytes || !client.IsConnected;
        }, "the queue past " + bytes);
        return sent;
    }
}
