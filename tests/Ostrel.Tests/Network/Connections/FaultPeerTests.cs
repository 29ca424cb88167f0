/*
 * Drives a listener or a client pair into failure and checks which events come out and whether
 * service goes on. The listener tests connect a RawPeer to a TestServer, wait until the server has
 * reached a known state, then break the exchange and examine the EventLog of the accepted
 * connection. Several end in AssertStillAccepting, which proves the listener by connecting once
 * more. The queued-mode tests need no listener of their own: they fill a client's queue and drain
 * it through Update.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>Peers that misbehave at the listener: the library raises the documented event or closes silently, and keeps accepting.</summary>
[Collection(NetworkTestCollection.Name)]
public sealed class FaultPeerTests
{
    [Fact]
    public void ResetInTheMiddleOfAFrameIsALoss()
    {
        var log = new PacketLog(10);
        using var server = new TestServer(secure: false, reactor: log.Reactor);
        RawPeer peer = RawPeer.ConnectTo(server.Port);
        TestServer.Announced accepted = server.Single();

        // The whole frame is 116 bytes, so 60 bytes are the header and 44 of 100 payload bytes.
        // The wait for all 60 must come before the reset, because a TCP reset can discard data the
        // receiver has not read yet.
        peer.Write(TestFrame.Plain(10, 0, new byte[100])[..60]);
        Wait.Until(() => accepted.Connection.TotalReceived == 60, "half a frame received");
        peer.Reset();

        Wait.Until(() => accepted.Events.Count == 1, "ConnectionLost");
        EventLog.Raised lost = accepted.Events.Snapshot()[0];
        Assert.Equal(("ConnectionLost", ErrorType.ReceiveFailed), (lost.Kind, lost.Type));
        Assert.Equal(0, log.Count);
        AssertStillAccepting(server);
    }

    [Fact]
    public void RandomBytesNeverReachTheOwnerAsAnError()
    {
        var log = new PacketLog();
        // Noise can happen to form a valid frame with any id, so a default handler takes whatever
        // is routed.
        log.Reactor.RegisterDefaultHandler((reader, state) => log.Items.Enqueue(new PacketLog.Received(reader.PacketID, [], 0, state, reader.Client)));
        using var server = new TestServer(secure: false, reactor: log.Reactor);
        // The fixed seed repeats the same lengths and bytes from run to run.
        var random = new Random(1234);
        for (int round = 0; round < 20; round++)
        {
            using RawPeer peer = RawPeer.ConnectTo(server.Port);
            // The upper bound is exclusive, so lengths run from 1 to 69999 bytes.
            var noise = new byte[random.Next(1, 70000)];
            random.NextBytes(noise);
            peer.Write(noise);
        }

        // All 20 must be announced first: the next condition looks at the accepted connections
        // alone and would hold at once for an empty list.
        Wait.Until(() => server.Count == 20, "all announced");
        Wait.Until(() => server.Accepted.All(a => a.Connection.State == ConnectionState.Uninitialised), "all connections ended");
        // A connection with no events passes too, since a silent close is allowed; what fails is
        // an event of another kind.
        Assert.All(server.Accepted, a => Assert.All(a.Events.Items, e => Assert.Equal("ConnectionLost", e.Kind)));
        AssertStillAccepting(server);
    }

    [Fact]
    public void HeaderThenStallKeepsTheConnectionOpenWithNothingRouted()
    {
        var log = new PacketLog(10);
        using var server = new TestServer(secure: false, reactor: log.Reactor);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        TestServer.Announced accepted = server.Single();

        // These 26 bytes are the full header and 10 of 100 payload bytes, so the length is known
        // but the frame cannot complete.
        peer.Write(TestFrame.Plain(10, 0, new byte[100])[..26]);
        Wait.Until(() => accepted.Connection.TotalReceived == 26, "header received");

        Assert.True(accepted.Connection.IsConnected);
        Assert.Equal(0, log.Count);
        Assert.Equal(0, accepted.Events.Count);

        // Ends the stall with an orderly close. The using declaration disposes the peer again at
        // the end of the test, so Dispose has to bear a second call.
        peer.Dispose();
        Wait.Until(() => accepted.Events.Count == 1, "ConnectionLost");
        Assert.Equal("connection closed.", accepted.Events.Snapshot()[0].Description);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CloseDuringTheHandshakeTakesTheConnectionOffTheTimeOutList(bool reset)
    {
        using var server = new TestServer(secure: true);
        RawPeer peer = RawPeer.ConnectTo(server.Port);
        // The watch count is static and shared by all servers in the process, so the exact values
        // 1 and 0 hold only while no other handshake is running.
        Wait.Until(() => HandshakeWatch.WatchedCount == 1, "under time-out watch");
        // Sends 70 of 148 bytes, which leaves the handshake frame incomplete when the peer goes
        // away.
        peer.Write(TestFrame.Plain(1, 0, new byte[132])[..70]);

        if (reset)
        {
            peer.Reset();
        }
        else
        {
            peer.Dispose();
        }

        Wait.Until(() => HandshakeWatch.WatchedCount == 0, "off the time-out list");
        // The connection was never announced, because on a secure server that comes after the
        // handshake.
        Assert.Equal(0, server.Count);
        AssertStillAccepting(server);
    }

    [Fact]
    public void ThrowingHandlerInImmediateModeIsALossWithItsMessage()
    {
        var reactor = new PacketReactor();
        reactor.RegisterHandler(10, (reader, state) => throw new InvalidOperationException("handler broke"));
        using var server = new TestServer(secure: false, reactor: reactor);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        TestServer.Announced accepted = server.Single();

        peer.WritePlain(10, [1]);

        Wait.Until(() => accepted.Events.Count == 1, "ConnectionLost");
        EventLog.Raised lost = accepted.Events.Snapshot()[0];
        Assert.Equal(("ConnectionLost", ErrorType.ReceiveFailed, "handler broke"), (lost.Kind, lost.Type, lost.Description));
        Assert.True(peer.WaitForClose());
    }

    [Fact]
    public void ThrowingHandlerInQueuedModeIsLoggedAndStopsThisDrainOnly()
    {
        var lines = new List<string>();
        // The lock guards the list against log lines written from other threads while the test
        // reads it.
        Action<string> capture = line => { lock (lines) { lines.Add(line); } };
        var handled = new List<int>();
        var reactor = new PacketReactor();
        reactor.RegisterHandler(10, (reader, state) => handled.Add(reader.ReadInt32()));
        reactor.RegisterHandler(11, (reader, state) => throw new InvalidOperationException("queued handler broke"));
        Logger.LineWritten += capture;
        try
        {
            using ClientPeer pair = ClientPeer.Start(reactor, async: false);
            pair.DeliverQueued(TestFrame.Join(
                TestFrame.Plain(10, 0, BitConverter.GetBytes(1)),
                TestFrame.Plain(11, 0, []),
                TestFrame.Plain(10, 0, BitConverter.GetBytes(2))), 3);

            // Handlers run inside Update, so the results can be checked without waiting. The first
            // call handles 1 and stops at the throwing packet; that packet is used up, so the
            // second call goes straight on to 2.
            pair.Client.Update(null);
            Assert.Equal([1], handled);
            lock (lines)
            {
                Assert.Contains("queued handler broke", lines);
            }

            pair.Client.Update(null);
            Assert.Equal([1, 2], handled);
            Assert.True(pair.Client.IsConnected);
        }
        finally
        {
            // The event is static: a handler left on it would go on capturing lines from later
            // tests.
            Logger.LineWritten -= capture;
        }
    }

    [Fact]
    public void QueuedPacketWithoutHandlerIsDroppedAndTheRestWaitForTheNextUpdate()
    {
        // Id 11 is left without a handler on purpose. It ends the first Update after packet 10,
        // and packet 12 stays queued for the second.
        var log = new PacketLog(10, 12);
        object state = new();
        using ClientPeer pair = ClientPeer.Start(log.Reactor, async: false);
        pair.DeliverQueued(TestFrame.Join(TestFrame.Plain(10, 0, []), TestFrame.Plain(11, 0, []), TestFrame.Plain(12, 0, [])), 3);

        pair.Client.Update(state);
        Assert.Equal([10], log.Snapshot().Select(r => r.Id));
        Assert.Same(state, log.Snapshot()[0].State);
        Assert.True(log.Snapshot()[0].Client == pair.Client);

        pair.Client.Update(state);
        Assert.Equal([10, 12], log.Snapshot().Select(r => r.Id));
    }

    private static void AssertStillAccepting(TestServer server)
    {
        // Taken before connecting, since the new client may be counted at any moment after that.
        int before = server.Count;
        using RawPeer another = RawPeer.ConnectTo(server.Port);
        if (server.Listener.Secure)
        {
            // A secure server announces a client after its handshake, so without this step the
            // count would not rise.
            another.HandshakeAsClient();
        }

        Wait.Until(() => server.Count == before + 1, "a new client accepted");
    }
}
