/*
 * Exercises the listener over real loopback sockets: announcing clients, queueing them until
 * Update, binding, stopping, and retrying a port that is taken. Most tests go through TestServer,
 * which records each announcement; those about binding and lifetime create a TcpListener directly
 * and usually wrap it in ListenerGuard so that it is released. Accepting and receiving happen on
 * other threads, so results are polled with Wait.Until or awaited on events. Two short tests at
 * the end pin down that the UDP classes carry no traffic.
 */
using System.Net;
using System.Net.Sockets;
using Ostrel.Network;
using TcpListener = Ostrel.Network.TcpListener;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// Tests of one collection do not run in parallel with each other. The time-out thread test depends
/// on this, because HandshakeWatch counts the listeners of the whole process.
/// </summary>
[Collection(NetworkTestCollection.Name)]
public sealed class ListenerTests
{
    [Fact]
    public void PlainListenerAnnouncesAClientBeforeAnyOfItsBytesAreProcessed()
    {
        var log = new PacketLog(10);
        object state = new();
        using var server = new TestServer(secure: false, reactor: log.Reactor, state: state);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        // Written without waiting for the accept, so the bytes may already be there when the
        // client is announced.
        peer.WritePlain(10, [7]);

        TestServer.Announced accepted = server.Single();
        // State and byte count were captured at the announcement; reading them from the connection
        // now would race with the first frame.
        Assert.Equal(ConnectionState.Connected, accepted.StateWhenAnnounced);
        Assert.Equal(0, accepted.ReceivedWhenAnnounced);
        Assert.Same(state, accepted.State);
        Assert.Equal(0, accepted.Id);
        Assert.Equal(IPAddress.Loopback, accepted.Connection.RemoteIP!.Address);

        // The reactor set in the Accepted handler already sees the first frame.
        Wait.Until(() => log.Count == 1, "first frame");
    }

    /// <summary>An Accepted subscriber that throws neither stops the accept loop nor leaves the new connection deaf.</summary>
    [Fact]
    public void ThrowingAcceptedSubscriberLeavesTheConnectionReceivingAndTheLoopAccepting()
    {
        var log = new PacketLog(10);
        using var server = new TestServer(secure: false, reactor: log.Reactor);
        // Added after the server's own subscriber, which therefore records the client before this
        // one throws.
        server.Listener.Accepted += (args, state) => throw new InvalidOperationException("subscriber broke");

        using RawPeer first = RawPeer.ConnectTo(server.Port);
        first.WritePlain(10, [7]);
        using RawPeer second = RawPeer.ConnectTo(server.Port);
        second.WritePlain(10, [8]);

        Wait.Until(() => log.Count == 2, "a frame from each client");
        Assert.Equal(2, server.Count);
    }

    [Fact]
    public void QueuedListenerKeepsClientsUntilSubscribedThenAnnouncesTheLiveOnesAndReleasesTheDead()
    {
        // With async off, accepted clients wait in PendingAccepts until Update is called, and
        // nobody is subscribed yet.
        using var server = new TestServer(secure: false, async: false, subscribe: false);
        using RawPeer live = RawPeer.ConnectTo(server.Port);
        RawPeer dead = RawPeer.ConnectTo(server.Port);
        Wait.Until(() => server.Listener.PendingAccepts.Length == 2, "two accepted");
        // Without a subscriber, Update must leave both clients queued; announcing them to nobody
        // would lose them.
        server.Listener.Update(null);
        Assert.Equal(2, server.Listener.PendingAccepts.Length);

        dead.Reset();
        Wait.Until(() => server.Listener.PendingAccepts.Count(c => c.State == ConnectionState.Uninitialised) == 1, "reset noticed");
        // Keeps a reference to the dead connection, because the next Update empties the queue and
        // it could not be found there any more.
        SocketConnection deadConnection = server.Listener.PendingAccepts.Single(c => c.State == ConnectionState.Uninitialised);
        server.Subscribe();
        // Only the live client is announced now, yet both leave the queue: the dead one is dropped
        // without an announcement.
        server.Listener.Update(null);

        TestServer.Announced accepted = Assert.Single(server.Accepted);
        Assert.True(accepted.Connection.IsConnected);
        Assert.Empty(server.Listener.PendingAccepts);
        Assert.False(deadConnection.IsSocketConnectedWithForceCheck);
    }

    /// <summary>
    /// The first client's bytes are already waiting when its receive loop starts, and their handler
    /// blocks until a second client has been announced: the accept loop must not wait for that handler.
    /// </summary>
    [Fact]
    public void BlockingHandlerOfAFreshClientDoesNotHoldUpTheNextAccept()
    {
        using var firstAnnounced = new ManualResetEventSlim();
        using var firstWritten = new ManualResetEventSlim();
        using var secondAnnounced = new ManualResetEventSlim();
        var reactor = new PacketReactor();
        // Blocks the first client's packet handler until the second client is announced. If the
        // accept loop ran this handler itself, the second announcement could not come in time.
        reactor.RegisterHandler(10, (reader, state) => secondAnnounced.Wait(Wait.Limit));
        using var server = new TestServer(secure: false, reactor: reactor);
        server.Listener.Accepted += (args, state) =>
        {
            // For the first client the announcement is held open until its bytes are written,
            // which ensures that data is waiting when its receive loop starts. Any later client
            // only sets the event.
            if (!firstAnnounced.IsSet)
            {
                firstAnnounced.Set();
                firstWritten.Wait(Wait.Limit);
            }
            else
            {
                secondAnnounced.Set();
            }
        };

        using RawPeer first = RawPeer.ConnectTo(server.Port);
        // The order matters: the first client must be inside its announcement before it writes,
        // and the second connects only once the first has been let go.
        Assert.True(firstAnnounced.Wait(Wait.Limit), "first client announced");
        first.WritePlain(10, [1]);
        firstWritten.Set();
        using RawPeer second = RawPeer.ConnectTo(server.Port);

        Assert.True(secondAnnounced.Wait(Wait.Limit), "second client announced");
    }

    [Fact]
    public void ReleasedQueuedListenerFinishesTheClientsItNeverAnnounced()
    {
        // Disposed in the middle of the test, as that is the act under test, so there is no using
        // here.
        var server = new TestServer(secure: false, async: false, subscribe: false);
        using RawPeer waiting = RawPeer.ConnectTo(server.Port);
        Wait.Until(() => server.Listener.PendingAccepts.Length == 1, "accepted, not announced");
        // Fetched before Dispose, which empties the queue.
        SocketConnection connection = server.Listener.PendingAccepts[0];

        server.Dispose();

        Assert.True(waiting.WaitForClose());
        Assert.Empty(server.Listener.PendingAccepts);
        Assert.Equal(ConnectionState.Uninitialised, connection.State);
    }

    [Fact]
    public void BacklogDoesNotLimitTheNumberOfAcceptedConnections()
    {
        using var server = new TestServer(secure: false, backlog: 5);
        // ToList makes the six connections now and keeps them open together; a lazy sequence would
        // connect anew each time it is walked.
        var peers = Enumerable.Range(0, 6).Select(_ => RawPeer.ConnectTo(server.Port)).ToList();

        Wait.Until(() => server.Count == 6, "six announced");

        // MaxConnections gives back the backlog of 5, although six clients are being served.
        Assert.Equal(5, server.Listener.MaxConnections);
        peers.ForEach(p => p.Dispose());
    }

    [Fact]
    public void StopThenListenAcceptsOnANewSocket()
    {
        using var server = new TestServer(secure: false);
        using (RawPeer.ConnectTo(server.Port))
        {
            Wait.Until(() => server.Count == 1, "first client");
        }

        // Saved first, because the end point is gone once the listener has stopped.
        int oldPort = server.Port;
        server.Listener.Stop();
        Assert.Null(server.Listener.LocalEndPoint);
        Assert.ThrowsAny<SocketException>(() => RawPeer.ConnectTo(oldPort));

        // Port 0 may bring a different port this time, so the next client takes the number from
        // the end point.
        server.Listener.Listen(0);
        using RawPeer second = RawPeer.ConnectTo(server.Listener.LocalEndPoint!.Port);
        // The subscription survives the restart: the first client's announcement still counts, and
        // the new one makes 2.
        Wait.Until(() => server.Count == 2, "client of the new socket");
    }

    [Fact]
    public void ListenerOnLoopbackTakesAFreePortThatAcceptsAndShowsItUntilStopped()
    {
        // Signalling beyond the initial count of 1 throws, so the test allows for a single
        // announcement.
        using var announced = new CountdownEvent(1);
        using var listener = new ListenerGuard(new TcpListener());
        listener.Value.Accepted += (args, state) => announced.Signal();
        Assert.Null(listener.Value.LocalEndPoint);

        listener.Value.Listen(IPAddress.Loopback, 0);
        IPEndPoint bound = listener.Value.LocalEndPoint!;
        Assert.Equal(IPAddress.Loopback, bound.Address);
        Assert.NotEqual(0, bound.Port);

        using (RawPeer.ConnectTo(bound.Port))
        {
            Assert.True(announced.Wait(Wait.Limit), "the client was announced");
        }

        listener.Value.Stop();
        Assert.Null(listener.Value.LocalEndPoint);
        Assert.ThrowsAny<SocketException>(() => RawPeer.ConnectTo(bound.Port));
    }

    /// <summary>Every address of 127/8 is this machine's, but a socket bound to 127.0.0.1 answers on that one only.</summary>
    [Fact]
    public void ListenerOnOneAddressRefusesConnectionsToAnotherAddressOfTheMachine()
    {
        using var listener = new ListenerGuard(new TcpListener());
        listener.Value.Listen(IPAddress.Loopback, 0);
        int port = listener.Value.LocalEndPoint!.Port;

        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        SocketException refused = Assert.Throws<SocketException>(() => other.Connect(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port)));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public void ListenerWithoutAnAddressBindsEveryIPv4Address()
    {
        using var listener = new ListenerGuard(new TcpListener());
        // Only the port is passed, 0 for a free one; the address is left to the listener.
        listener.Value.Listen(0);

        Assert.Equal(IPAddress.Any, listener.Value.LocalEndPoint!.Address);
        using RawPeer peer = RawPeer.ConnectTo(listener.Value.LocalEndPoint.Port);
    }

    /// <summary>The listening socket is IPv4: an IPv6 address could never be bound, so it is refused instead of retried.</summary>
    [Fact]
    public void ListenerRefusesAnIPv6AddressWithoutBinding()
    {
        using var listener = new ListenerGuard(new TcpListener());

        Assert.Throws<ArgumentException>(() => listener.Value.Listen(IPAddress.IPv6Loopback, 0));
        // No failed bind is counted, which shows that the address was rejected before the retry
        // loop began.
        Assert.Equal(0, listener.Value.BindFailures);
        Assert.Null(listener.Value.LocalEndPoint);
    }

    [Fact]
    public void StopFromAnotherThreadEndsABindRetry()
    {
        using Socket holder = RawPeer.ListenOnLoopback(out int port);
        var listener = new TcpListener();
        // Listen does not return while the port is taken, so it needs its own thread. As a
        // background thread it cannot keep the test process alive if it hangs.
        var listen = new Thread(() => listener.Listen(port)) { IsBackground = true };
        listen.Start();
        // Stop must meet a retry in progress; called before the first failed bind, it would test
        // something else.
        Wait.Until(() => listener.BindFailures >= 1, "a failed bind");

        listener.Stop();

        Assert.True(listen.Join(Wait.Limit), "Listen returned");
        Assert.Null(listener.LocalEndPoint);
        listener.Release();
    }

    [Fact]
    public void BindRetrySucceedsOnceThePortIsFree()
    {
        Socket holder = RawPeer.ListenOnLoopback(out int port);
        using var listener = new ListenerGuard(new TcpListener());
        var listen = new Thread(() => listener.Value.Listen(port)) { IsBackground = true };
        listen.Start();
        Wait.Until(() => listener.Value.BindFailures >= 1, "a failed bind");

        // Frees the port while Listen is still retrying, so a later attempt can bind it.
        holder.Dispose();

        Assert.True(listen.Join(Wait.Limit), "Listen returned");
        Assert.Equal(port, listener.Value.LocalEndPoint!.Port);
    }

    [Fact]
    public void TimeOutThreadLivesWhileAnyListenerDoes()
    {
        // The watch is shared by the process, so the counts below hold only once listeners of
        // earlier tests are gone.
        Wait.Until(() => !HandshakeWatch.IsRunning, "no thread left from earlier tests");
        Assert.Equal(0, HandshakeWatch.ListenerCount);
        var first = new TcpListener();
        var second = new TcpListener(true);
        // Constructing a listener is enough to be counted; neither of them has called Listen.
        Assert.Equal(2, HandshakeWatch.ListenerCount);
        Assert.True(HandshakeWatch.IsRunning);

        first.Release();
        // The second Release of the same listener must not count again: the number goes from 2 to
        // 1 and not to 0, which would end the thread under the second listener.
        first.Release();
        Assert.Equal(1, HandshakeWatch.ListenerCount);
        Assert.True(HandshakeWatch.IsRunning);

        second.Release();
        // The thread ends some time after the last Release, so this is polled.
        Wait.Until(() => !HandshakeWatch.IsRunning, "time-out thread ended");
        Assert.Equal(0, HandshakeWatch.ListenerCount);
    }

    [Fact]
    public void UdpListenerCannotListen()
    {
        var listener = new UdpListener();
        // A datagram socket cannot listen, so the error comes from the socket layer.
        Assert.ThrowsAny<SocketException>(() => listener.Listen(0));
        listener.Release();
    }

    [Fact]
    public void UdpConnectionCarriesNoTrafficAndStartsReleased()
    {
        var connection = new UdpConnection();
        EventLog events = EventLog.Attach(connection);

        NotImplementedException error = Assert.Throws<NotImplementedException>(() => connection.SendPacket(new Packet(), true));
        Assert.Equal("The method or operation is not implemented.", error.Message);
        // Connect reports failure by returning -1 and raises no event, as the next line checks.
        Assert.Equal(-1, connection.Connect("127.0.0.1", 9, false, null));
        Assert.Equal(0, events.Count);
        connection.Release();
    }

    /// <summary>
    /// Lets a using statement call Release, even when an assertion fails. A listener left behind
    /// would keep HandshakeWatch running and upset the test that waits for it to end.
    /// </summary>
    private sealed class ListenerGuard(TcpListener value) : IDisposable
    {
        public TcpListener Value { get; } = value;

        public void Dispose() => Value.Release();
    }
}
