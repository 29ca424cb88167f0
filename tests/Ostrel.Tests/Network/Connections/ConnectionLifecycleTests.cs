/*
 * Drives a TcpConnection over loopback through connecting, failing, losing its peer, releasing and
 * connecting again, and checks which events come out, how often, on which thread and with which
 * state object. A hand-driven RawPeer plays the server, either accepted by the test itself or
 * through ClientPeer.Start, which returns once the client is connected. Where UseAsyncNetCallBack
 * is left alone or true, events arrive without any Update call, so the tests poll with Wait.Until.
 * Where it is false, events wait until the test calls Update on its own thread. Two small
 * subclasses reach protected members to force orderings that real traffic would not give on
 * demand.
 */
using System.Net;
using System.Net.Sockets;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters for those
/// below that compare counters on the shared NetworkErrorReporter.Instance.
/// </summary>
[Collection(NetworkTestCollection.Name)]
public sealed class ConnectionLifecycleTests
{
    /// <summary>
    /// Valid ports run from 0 to 65535, so the first two values sit one step outside either end and
    /// the third is the negative extreme.
    /// </summary>
    [Theory]
    [InlineData(65536)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void PortOutsideRangeIsRaisedToTheCallerBeforeAnythingHappens(int port)
    {
        var connection = new TcpConnection();
        EventLog events = EventLog.Attach(connection);

        // The first argument is the expected parameter name, so renaming Connect's port parameter,
        // or this method's, breaks the test.
        Assert.Throws<ArgumentOutOfRangeException>(nameof(port), () => connection.Connect("127.0.0.1", port, false, null));

        // A bad argument is reported by exception alone; a ConnectionFailed event on top would
        // tell the caller twice.
        Assert.Equal(0, events.Count);
        connection.Release();
    }

    [Fact]
    public void MissingEndpointIsRaisedToTheCaller()
    {
        var connection = new TcpConnection();
        // The cast gives the null an endpoint type for overload resolution, and "endPoint" has to
        // match the parameter name in Connect.
        Assert.Throws<ArgumentNullException>("endPoint", () => connection.Connect((IPEndPoint)null!, false, null));
        connection.Release();
    }

    [Fact]
    public void HostNameLookupErrorReachesTheCaller()
    {
        var connection = new TcpConnection();
        EventLog events = EventLog.Attach(connection);

        // The .invalid top-level domain is reserved and never resolves. ThrowsAny also accepts
        // types derived from SocketException.
        Assert.ThrowsAny<SocketException>(() => connection.Connect("no-such-host.invalid", 80, false, null));

        Assert.Equal(0, events.Count);
        connection.Release();
    }

    [Fact]
    public void ConnectThatCannotStartRaisesConnectionFailedAtOnceAndReturnsMinusOne()
    {
        // An IPv6 literal cannot be reached from the connection's IPv4 socket.
        var connection = new TcpConnection();
        EventLog events = EventLog.Attach(connection);
        object state = new();

        // The string overload turns a failure to start into an event plus a return value of -1,
        // where a connect that gets under way returns 0.
        int result = connection.Connect("::1", 80, false, state);

        Assert.Equal(-1, result);
        // No wait is needed before this check, because the event must already have been raised
        // when Connect returns.
        EventLog.Raised raised = Assert.Single(events.Items);
        Assert.Equal("ConnectionFailed", raised.Kind);
        Assert.Equal(ErrorType.ConnectingFailed, raised.Type);
        Assert.False(string.IsNullOrEmpty(raised.Description));
        Assert.Same(state, raised.State);
        // The same thread id shows that the event was raised inside the Connect call, not by a
        // completion.
        Assert.Equal(Environment.CurrentManagedThreadId, raised.ThreadId);
        connection.Release();
    }

    [Fact]
    public void EndpointConnectThatCannotStartReachesTheCallerWithoutEvent()
    {
        var connection = new TcpConnection();
        EventLog events = EventLog.Attach(connection);

        // The address is as unreachable as in the string case, but the endpoint overload lets the
        // exception through instead of raising ConnectionFailed and returning -1. The exact
        // exception type is left open.
        Assert.ThrowsAny<Exception>(() => connection.Connect(new IPEndPoint(IPAddress.IPv6Loopback, 80), false, null));

        Assert.Equal(0, events.Count);
        connection.Release();
    }

    /// <summary>A Connected subscriber that throws must not leave the connection deaf: it still receives and notices the loss.</summary>
    [Fact]
    public void ThrowingConnectedSubscriberDoesNotStopTheReceiveLoop()
    {
        using var listening = RawPeer.ListenOnLoopback(out int port);
        var log = new PacketLog(10);
        var connection = new TcpConnection { Reactor = log.Reactor };
        EventLog events = EventLog.Attach(connection);
        // Subscribers run in the order they were added, so the log, attached first, has noted
        // Connected before this one throws.
        connection.Connected += (args, state) => throw new InvalidOperationException("subscriber broke");
        connection.Connect("127.0.0.1", port, false, null);
        using RawPeer peer = RawPeer.Accept(listening);
        Wait.Until(() => connection.IsConnected, "connected");

        peer.WritePlain(10, [1, 2, 3]);
        // A parsed frame proves that receiving began although the event had thrown.
        Wait.Until(() => log.Count == 1, "frame after the failed subscriber");
        // Closed here, ahead of the end of the using scope, so that the loss can be observed while
        // the test still runs.
        peer.Dispose();

        Wait.Until(() => events.Count == 2, "ConnectionLost");
        Assert.Equal(["Connected", "ConnectionLost"], events.Kinds());
        connection.Release();
    }

    [Fact]
    public void RefusedConnectRaisesConnectionFailedWithMessageOnACompletionThread()
    {
        using Socket closed = ClosedPort(out int port);
        var connection = new TcpConnection();
        EventLog events = EventLog.Attach(connection);
        object state = new();
        // The counter belongs to a shared instance and may already be above zero, so only its
        // growth is checked.
        int failuresBefore = NetworkErrorReporter.Instance.nSocketAsyncConnectFailed;

        // Zero means only that the attempt has started; the refusal comes later through the event.
        Assert.Equal(0, connection.Connect("127.0.0.1", port, false, state));

        Wait.Until(() => events.Count == 1, "ConnectionFailed");
        EventLog.Raised raised = events.Snapshot()[0];
        Assert.Equal(("ConnectionFailed", ErrorType.ConnectingFailed), (raised.Kind, raised.Type));
        Assert.False(string.IsNullOrEmpty(raised.Description));
        Assert.Same(state, raised.State);
        // A different thread id rules out that the event was raised from within Connect, in
        // contrast to a connect that cannot start.
        Assert.NotEqual(Environment.CurrentManagedThreadId, raised.ThreadId);
        Assert.Equal(ConnectionState.Uninitialised, connection.State);
        Assert.True(NetworkErrorReporter.Instance.nSocketAsyncConnectFailed > failuresBefore);
        connection.Release();
    }

    [Fact]
    public void QueuedConnectFailureWaitsForASubscriberAndIsDeliveredOnce()
    {
        using Socket closed = ClosedPort(out int port);
        var connection = new TcpConnection { UseAsyncNetCallBack = false };
        object state = new();
        int failuresBefore = NetworkErrorReporter.Instance.nSocketAsyncConnectFailed;

        connection.Connect("127.0.0.1", port, false, state);
        // With queued events and no subscriber yet, the failure counter is the sign used here that
        // the connect has failed.
        Wait.Until(() => NetworkErrorReporter.Instance.nSocketAsyncConnectFailed > failuresBefore, "connect failure");
        // This Update finds nobody subscribed and must leave the failure pending; if it consumed
        // it, the wait below would time out.
        connection.Update(null);

        EventLog events = EventLog.Attach(connection);
        Wait.Until(() => { connection.Update(null); return events.Count > 0; }, "deferred ConnectionFailed");
        // One more Update after delivery: a failure that stayed queued would be raised again and
        // break Assert.Single.
        connection.Update(null);

        EventLog.Raised raised = Assert.Single(events.Items);
        // A queued failure carries no description, whereas the directly raised one has a message.
        Assert.Equal(("ConnectionFailed", ErrorType.ConnectingFailed, (string?)null), (raised.Kind, raised.Type, raised.Description));
        Assert.Same(state, raised.State);
        Assert.Equal(Environment.CurrentManagedThreadId, raised.ThreadId);
        connection.Release();
    }

    /// <summary>An orderly close by the peer and a reset both end in one ConnectionLost from the receive path.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PeerGoingAwayRaisesConnectionLostOnce(bool reset)
    {
        object state = new();
        using ClientPeer pair = ClientPeer.Start(null, state: state);

        if (reset)
        {
            pair.Peer.Reset();
        }
        else
        {
            pair.Peer.Dispose();
        }

        // Connected is already entry 0 when Start was given no queued mode, so a count of 2 means
        // that entry 1 is the loss.
        Wait.Until(() => pair.Events.Count == 2, "ConnectionLost");
        EventLog.Raised lost = pair.Events.Snapshot()[1];
        Assert.Equal(("ConnectionLost", ErrorType.ReceiveFailed), (lost.Kind, lost.Type));
        Assert.Same(state, lost.State);
        // Only the orderly close has a fixed text; after a reset the description is not checked.
        if (!reset)
        {
            Assert.Equal("connection closed.", lost.Description);
        }

        Assert.False(pair.Client.IsConnected);
        Assert.Equal(0, pair.Client.TotalReceived);
        Assert.Equal(0, pair.Client.SentRate);
    }

    [Fact]
    public void SendingIntoAResetConnectionRaisesOneLossOffTheSendersThread()
    {
        using ClientPeer pair = ClientPeer.Start(null);
        pair.Peer.Reset();

        // Each poll sends another packet, since a single send need not be the one that reveals the
        // reset.
        Wait.Until(() =>
        {
            pair.Client.SendPacket(new Packet(50, true));
            return pair.Events.Count == 2;
        }, "ConnectionLost");

        EventLog.Raised lost = pair.Events.Snapshot()[1];
        Assert.Equal("ConnectionLost", lost.Kind);
        // The send path and the receive path race to notice the reset, so either error type is
        // right, but only one event may come.
        Assert.Contains(lost.Type, new ErrorType?[] { ErrorType.SendFailed, ErrorType.ReceiveFailed });
        Assert.NotEqual(Environment.CurrentManagedThreadId, lost.ThreadId);
        // Sending on a connection already lost must neither throw nor raise a third event.
        pair.Client.SendPacket(new Packet(50, true));
        Assert.Equal(2, pair.Events.Count);
    }

    [Fact]
    public void QueuedEventsArriveFromUpdateOnTheOwnersThread()
    {
        object state = new();
        using ClientPeer pair = ClientPeer.Start(null, async: false, state: state);
        // The client is already connected at this point, yet nothing has been raised, because
        // queued events wait for Update.
        Assert.Equal(0, pair.Events.Count);

        pair.Client.Update(null);
        Assert.Equal(["Connected"], pair.Events.Kinds());

        pair.Peer.Dispose();
        // The state changes without Update, so it can be polled here while the event itself is
        // still pending.
        Wait.Until(() => pair.Client.State == ConnectionState.Uninitialised, "loss noticed");
        pair.Client.Update(null);
        // The second call checks that the loss is handed out once only.
        pair.Client.Update(null);

        EventLog.Raised[] raised = pair.Events.Snapshot();
        Assert.Equal(["Connected", "ConnectionLost"], raised.Select(r => r.Kind));
        // In queued mode a loss is reported as ErrorType.ConnectionLost without text; the direct
        // mode gives ReceiveFailed and a description.
        Assert.Equal((ErrorType.ConnectionLost, (string?)null), (raised[1].Type, raised[1].Description));
        Assert.All(raised, r => Assert.Same(state, r.State));
        Assert.All(raised, r => Assert.Equal(Environment.CurrentManagedThreadId, r.ThreadId));
    }

    [Fact]
    public void LossBeforeUpdateSawTheConnectIsReportedAsOneFailedConnect()
    {
        using ClientPeer pair = ClientPeer.Start(null, async: false);
        pair.Peer.Dispose();
        // Connect and loss must both have happened before the first Update, or it would report
        // Connected and the case would be a different one.
        Wait.Until(() => pair.Client.State == ConnectionState.Uninitialised, "loss noticed");

        pair.Client.Update(null);
        pair.Client.Update(null);

        // The owner never heard of the connect, so a ConnectionLost would make no sense to it; the
        // two changes collapse into one ConnectionFailed.
        EventLog.Raised raised = Assert.Single(pair.Events.Items);
        Assert.Equal(("ConnectionFailed", ErrorType.ConnectingFailed, (string?)null), (raised.Kind, raised.Type, raised.Description));
    }

    [Fact]
    public void QueuedEventWhoseSubscriberThrowsIsNotRaisedAgain()
    {
        using ClientPeer pair = ClientPeer.Start(null, async: false);
        int calls = 0;
        pair.Client.Connected += (args, state) =>
        {
            calls++;
            throw new InvalidOperationException("subscriber broke");
        };

        // In queued mode the subscriber's exception travels through Update to its caller.
        Assert.Throws<InvalidOperationException>(() => pair.Client.Update(null));
        // The event counts as delivered even though its subscriber threw: this call must not
        // throw, and calls stays at 1 instead of reaching 2.
        pair.Client.Update(null);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void SecondLossReportRaisesNoSecondEvent()
    {
        using var listening = RawPeer.ListenOnLoopback(out int port);
        var connection = new LossReportingConnection();
        EventLog events = EventLog.Attach(connection);
        connection.Connect("127.0.0.1", port, false, null);
        using RawPeer peer = RawPeer.Accept(listening);
        Wait.Until(() => events.Count == 1, "Connected");

        // ReportLoss runs on this thread and raises the event before it returns, so the log can be
        // checked without waiting.
        connection.ReportLoss();
        connection.ReportLoss();

        Assert.Equal(["Connected", "ConnectionLost"], events.Kinds());
        connection.Release();
    }

    /// <summary>A send and a receive may notice the same loss at once: the second report, made while the first one's subscriber runs, raises nothing.</summary>
    [Fact]
    public void LossReportedWhileTheFirstIsBeingRaisedRaisesNoSecondEvent()
    {
        using var listening = RawPeer.ListenOnLoopback(out int port);
        var connection = new LossReportingConnection();
        using var inside = new ManualResetEventSlim();
        using var carryOn = new ManualResetEventSlim();
        int losses = 0;
        connection.ConnectionLost += (args, error, state) =>
        {
            // Only the first loss parks here. A second one, wrongly raised, would pass straight
            // through and make the count 2 instead of blocking the test.
            if (Interlocked.Increment(ref losses) == 1)
            {
                inside.Set();
                carryOn.Wait(Wait.Limit);
            }
        };
        connection.Connect("127.0.0.1", port, false, null);
        using RawPeer peer = RawPeer.Accept(listening);
        Wait.Until(() => connection.IsConnected, "connected");

        // The first report needs its own thread, as it stays blocked in the subscriber until
        // carryOn is set.
        var first = new Thread(connection.ReportLoss);
        first.Start();
        Assert.True(inside.Wait(Wait.Limit), "first loss raised");
        // Made while the first subscriber is still running, so the connection must have marked the
        // loss as reported before raising the event, not after.
        connection.ReportLoss();
        carryOn.Set();
        // Joining before the count is read ensures that the first report has ended completely.
        first.Join();

        Assert.Equal(1, losses);
        connection.Release();
    }

    [Fact]
    public void ReleaseSilencesLossAndFailure()
    {
        using ClientPeer pair = ClientPeer.Start(null);
        // Released before the peer closes, so the close that follows has to go unreported.
        pair.Client.Release();
        pair.Peer.Dispose();
        Assert.Equal(ConnectionState.Uninitialised, pair.Client.State);

        var released = new TcpConnection();
        EventLog events = EventLog.Attach(released);
        released.Release();
        // The failure still shows in the return value of -1, but after Release no ConnectionFailed
        // is raised.
        Assert.Equal(-1, released.Connect("::1", 80, false, null));

        Assert.Equal(["Connected"], pair.Events.Kinds());
        Assert.Equal(0, events.Count);
    }

    [Fact]
    public void SameObjectConnectsAgainAndNumbersFromZero()
    {
        using var listening = RawPeer.ListenOnLoopback(out int port);
        var connection = new TcpConnection();
        EventLog events = EventLog.Attach(connection);

        // Both rounds use the same connection object and listener; the second must look to the
        // peer just like the first.
        foreach (int round in new[] { 1, 2 })
        {
            connection.Connect(new IPEndPoint(IPAddress.Loopback, port));
            using RawPeer peer = RawPeer.Accept(listening);
            Wait.Until(() => connection.IsConnected, "connected, round " + round);
            connection.SendPacket(new Packet(50, true));
            connection.SendPacket(new Packet(50, true));
            Assert.Equal([0, 1], new[] { TestFrame.Serial(peer.ReadFrame()), TestFrame.Serial(peer.ReadFrame()) });
            // Two packets without payload are two 16-byte headers, hence 32. The peer can read
            // them before the client has booked them, so the total is polled.
            Wait.Until(() => connection.TotalSent == 32, "sends booked");
            connection.CloseConnection();
            Assert.Equal(0, connection.TotalSent);
        }

        // Two Connected and nothing else: closing the connection oneself is not reported as a
        // loss.
        Assert.Equal(["Connected", "Connected"], events.Kinds());
        connection.Release();
    }

    /// <summary>
    /// A handler connects the same object again while the rest of its read waits: what came on
    /// the old connection is dropped with it, and the new one parses its own bytes from their start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandlerThatConnectsAgainLeavesTheRestOfTheOldReadBehind(bool secondFrameWhole)
    {
        using var listening = RawPeer.ListenOnLoopback(out int port);
        var log = new PacketLog(11);
        var connection = new TcpConnection { Reactor = log.Reactor };
        using var handled = new ManualResetEventSlim();
        // Runs while the bytes behind frame 10 are still unprocessed. Packet 20 goes out on the
        // old connection and 21 on the new one, both before the handler returns.
        log.Reactor.RegisterHandler(10, (reader, state) =>
        {
            connection.SendPacket(new Packet(20, true));
            connection.Connect(new IPEndPoint(IPAddress.Loopback, port));
            Wait.Until(() => connection.IsConnected, "connected again from the handler");
            connection.SendPacket(new Packet(21, true));
            handled.Set();
        });

        connection.Connect(new IPEndPoint(IPAddress.Loopback, port));
        using RawPeer first = RawPeer.Accept(listening);
        Wait.Until(() => connection.IsConnected, "connected");
        // This frame has 18 bytes, a 16-byte header and 2 of payload, so the first 9 bytes are
        // only part of a header.
        byte[] rest = TestFrame.Plain(11, 1, [2, 2]);
        // Joined into one write so that the rest can sit in the same read as the frame whose
        // handler reconnects.
        first.Write(TestFrame.Join(TestFrame.Plain(10, 0, [1]), secondFrameWhole ? rest : rest[..9]));

        using RawPeer second = RawPeer.Accept(listening);
        Wait.Until(() => connection.IsConnected, "the second connection");
        second.WritePlain(11, [3, 3, 3]);
        second.WritePlain(11, [4]);

        // Also ends if the connection drops, so that the comparison below fails with the frames
        // seen instead of a bare timeout.
        Wait.Until(() => log.Count >= 2 || !connection.IsConnected, "the frames of the second connection");
        // A whole leftover frame would show up here as [2, 2]; a leftover fragment would be taken
        // for the start of the new stream and garble its frames.
        Assert.Equal([[3, 3, 3], [4]], log.Snapshot().Select(r => r.Payload));

        // What the handler sent on the new connection leaves, numbered from zero, and so does what follows it.
        Assert.True(handled.Wait(Wait.Limit), "the handler ended");
        // Sent only after the handler has ended, which fixes the order 21 before 22.
        connection.SendPacket(new Packet(22, true));
        byte[][] sent = [second.ReadFrame(), second.ReadFrame()];
        Assert.Equal([21, 22], sent.Select(TestFrame.Id));
        // Packet 20 used a number on the old connection only, so 21 is numbered 0 and 22 is
        // numbered 1.
        Assert.Equal([0, 1], sent.Select(TestFrame.Serial));
        connection.Release();
    }

    /// <summary>
    /// A frame sent while a connect has closed the old socket and not yet made the new one (here
    /// from inside the making, as another thread's send would come) is dropped without a number:
    /// the next connection still numbers from zero.
    /// </summary>
    [Fact]
    public void FrameSentBetweenTheCloseAndTheNewSocketLeavesNoGapInTheNumbering()
    {
        using var listening = RawPeer.ListenOnLoopback(out int port);
        var connection = new SendingWhileClosedConnection();

        foreach (int round in new[] { 1, 2 })
        {
            connection.Connect(new IPEndPoint(IPAddress.Loopback, port));
            using RawPeer peer = RawPeer.Accept(listening);
            Wait.Until(() => connection.IsConnected, "connected, round " + round);
            connection.SendPacket(new Packet(50, true));
            byte[] frame = peer.ReadFrame();
            // Each connect first tries to send packet 49 from CreateSocket. Had it taken a number,
            // packet 50 would arrive as 1; had it been kept, 49 would be read first.
            Assert.Equal((50, 0), (TestFrame.Id(frame), TestFrame.Serial(frame)));
        }

        connection.Release();
    }

    [Fact]
    public void RatesAreZeroBeforeConnectAndAfterClose()
    {
        var connection = new TcpConnection();
        Assert.Equal((0, 0), (connection.SentRate, connection.ReceivedRate));

        using ClientPeer pair = ClientPeer.Start(null);
        pair.Client.SendPacket(new Packet(50, true));
        // Waits for the 16 bytes of the empty packet to be counted, so that the close has a
        // non-zero total behind it.
        Wait.Until(() => pair.Client.TotalSent == 16, "send booked");
        pair.Client.CloseConnection();

        Assert.Equal((0, 0), (pair.Client.SentRate, pair.Client.ReceivedRate));
        connection.Release();
    }

    /// <summary>
    /// While the peer does not read, sends pile up behind the one outstanding send; once it reads,
    /// every byte arrives in order and the send marker drops.
    /// </summary>
    [Fact]
    public void SendsBehindAStalledSendAreCoalescedAndArriveInOrder()
    {
        using ClientPeer pair = ClientPeer.Start(null);
        var payload = new byte[8000];
        int sent = 0;
        // IsSendOver is true while a send is outstanding. The loop runs until that is seen after
        // at least 200 packets, about 1.6 MB at 8016 bytes a frame.
        while (!pair.Client.IsSendOver || sent < 200)
        {
            // The packet's index goes into the first four payload bytes, independent of the serial
            // in the header.
            BitConverter.TryWriteBytes(payload, sent);
            var packet = new Packet(60, true);
            packet.Writer.Write(payload);
            pair.Client.SendPacket(packet);
            sent++;
            // Keeps the loop from running forever if the peer's system went on taking the data.
            Assert.True(sent < 20000, "the send never stalled");
        }

        for (int i = 0; i < sent; i++)
        {
            byte[] frame = pair.Peer.ReadFrame();
            Assert.Equal((60, i), (TestFrame.Id(frame), TestFrame.Serial(frame)));
            // The payload starts after the 16-byte header; index and serial must agree, so a lost,
            // doubled or swapped frame is caught.
            Assert.Equal(i, BitConverter.ToInt32(frame, 16));
        }

        Wait.Until(() => !pair.Client.IsSendOver, "send marker dropped");
        // Each frame counts with header and payload: 200 packets would give 200 × 8016 = 1,603,200
        // bytes.
        Assert.Equal(sent * (16L + payload.Length), pair.Client.TotalSent);
    }

    /// <summary>
    /// A loopback port that refuses connects: bound but not listening, and held for the test, so
    /// that neither another test's socket nor the connect's own local end can take it meanwhile.
    /// </summary>
    private static Socket ClosedPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below. Listen is never
        // called, so connects are refused; the caller must keep the socket open and dispose it.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    private sealed class SendingWhileClosedConnection : TcpConnection
    {
        /// <summary>
        /// The send has to come before the base call, while the connection has no new socket yet.
        /// </summary>
        protected override void CreateSocket()
        {
            SendPacket(new Packet(49, true));
            base.CreateSocket();
        }
    }

    private sealed class LossReportingConnection : TcpConnection
    {
        /// <summary>
        /// Lets a test report a loss at a chosen moment and from a chosen thread, without a real
        /// socket error.
        /// </summary>
        public void ReportLoss() => CatchConnectionLost(ErrorType.ReceiveFailed, "test");
    }
}
