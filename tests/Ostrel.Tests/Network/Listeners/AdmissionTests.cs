/*
 * Tests how a listener holds up when more clients come than it may or can keep. The first two
 * tests run the server in this process and follow its live count as connections are refused, lost
 * and released. The other two start an echo server as a child process with a low descriptor limit,
 * flood it with raw sockets, and check that an early client still gets echoes and that new clients
 * are served after the flood leaves. AssertEchoes is the round trip used as proof of life, TryEcho
 * makes it pollable, and Flood keeps many sockets busy at once.
 */
using System.Net.Sockets;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>A flood of connections meets a cap on live connections and, at the descriptor limit, an accept loop that waits.</summary>
[Trait("Category", "Process")]
[Collection(NetworkTestCollection.Name)]
public sealed class AdmissionTests
{
    [Fact]
    public void A_connection_beyond_the_live_limit_is_closed_at_once_and_a_freed_place_is_taken_again()
    {
        var log = new PacketLog(10);
        using var server = new TestServer(secure: false, reactor: log.Reactor);
        server.Listener.MaxLiveConnections = 2;
        // The error counter is shared by the whole process, so the test looks for a rise and not
        // for an exact number.
        int refusedBefore = NetworkErrorReporter.Instance.nConnectionRefused;
        RawPeer first = RawPeer.ConnectTo(server.Port);
        using RawPeer second = RawPeer.ConnectTo(server.Port);
        Wait.Until(() => server.Count == 2, "two announced");

        using (RawPeer third = RawPeer.ConnectTo(server.Port))
        {
            // The third connect itself succeeds, since the system completes it before the listener
            // decides; the refusal shows as a close right after.
            Assert.True(third.WaitForClose());
        }

        // The refused client was never announced, so the count of announcements stays at 2.
        Assert.Equal(2, server.Count);
        Assert.True(NetworkErrorReporter.Instance.nConnectionRefused > refusedBefore);
        second.WritePlain(10, [1, 2, 3]);
        Wait.Until(() => log.Count == 1, "the second client's packet");

        first.Dispose();
        // The place has to be free before the fourth client arrives; while the live count is still
        // 2 it would be turned away like the third.
        Wait.Until(() => server.Listener.LiveConnectionCount == 1, "the first connection closed");
        using RawPeer fourth = RawPeer.ConnectTo(server.Port);
        // Announcements add up and do not fall when a client leaves, so the fourth client makes 3
        // although only two connections are live.
        Wait.Until(() => server.Count == 3, "a new client in the freed place");
        fourth.WritePlain(10, [4]);
        Wait.Until(() => log.Count == 2, "the new client's packet");
    }

    [Fact]
    public void Released_and_lost_connections_leave_the_live_count()
    {
        using var server = new TestServer(secure: false);
        using RawPeer lost = RawPeer.ConnectTo(server.Port);
        using RawPeer kept = RawPeer.ConnectTo(server.Port);
        Wait.Until(() => server.Count == 2, "two announced");
        Assert.Equal(2, server.Listener.LiveConnectionCount);

        lost.Reset();
        Wait.Until(() => server.Listener.LiveConnectionCount == 1, "the lost one left");
        // The lost connection has dropped out by now, so the first one still connected is the kept
        // one.
        server.Accepted.First(a => a.Connection.IsConnected).Connection.Release();
        // Read without waiting: Release has to take the connection off the live count before it
        // returns. The loss above is noticed on another thread and is therefore polled.
        Assert.Equal(0, server.Listener.LiveConnectionCount);
    }

    [Fact]
    public void At_the_descriptor_limit_accepting_waits_existing_connections_keep_working_and_accepting_resumes()
    {
        using EchoServerProcess child = EchoServerProcess.Start(descriptors: 160);
        using RawPeer early = RawPeer.ConnectTo(child.Port);
        AssertEchoes(early, 1);

        // More connections than the child has descriptors: the rest wait in its listen backlog.
        var flood = new List<Socket>();
        // A connect completes as soon as the system has queued it, even if the child never accepts
        // it, so these blocking calls get through while the child is out of descriptors.
        for (int i = 0; i < 300; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(System.Net.IPAddress.Loopback, child.Port);
            flood.Add(socket);
        }

        // Makes sure the limit has really been hit before the early client is tried again.
        Wait.Until(() => child.Errors.Contains("Accepting a connection failed"), "the failed accept logged");
        AssertEchoes(early, 2);

        // Closing the flood gives the child its descriptors back, which is what lets accepting
        // resume.
        foreach (Socket socket in flood)
        {
            socket.Dispose();
        }

        Wait.Until(() => child.Errors.Contains("Accepting resumed"), "accepting resumed");
        using RawPeer late = RawPeer.ConnectTo(child.Port);
        AssertEchoes(late, 3);
        AssertEchoes(early, 4);

        int failedAccepts = child.Stop().FailedAccepts;
        string[] lines = child.Errors.Split('\n');
        int failureLines = lines.Count(l => l.Contains("Accepting a connection failed"));
        int resumedLines = lines.Count(l => l.Contains("Accepting resumed"));
        // A resumed line can only follow a failure line, and there must be at least one.
        Assert.InRange(resumedLines, 1, failureLines);
        // The two messages alternate, so failures lead by at most one: with 2 resumed lines there
        // are 2 or 3 failure lines.
        Assert.InRange(failureLines, resumedLines, resumedLines + 1);
        // Failed attempts may outnumber the lines, because repeated failures in one stretch need
        // not each be logged.
        Assert.True(failedAccepts >= failureLines);
    }

    [Fact]
    public void With_the_default_cap_400_clients_at_256_descriptors_leave_the_server_up_and_new_clients_are_served_once_they_leave()
    {
        Assert.Equal(120, ListenerSettings.FromDescriptorLimit(256, open: 40));
        // The cap is an int, so an unlimited descriptor count must end at int.MaxValue and not
        // overflow.
        Assert.Equal(int.MaxValue, ListenerSettings.FromDescriptorLimit(long.MaxValue, open: 40));
        using EchoServerProcess child = EchoServerProcess.Start(descriptors: 256, defaults: true);
        using RawPeer early = RawPeer.ConnectTo(child.Port);
        AssertEchoes(early, 1);

        // The clients send frames for a while: those beyond the cap are turned away, the others echo.
        var flood = new List<Socket>();
        for (int i = 0; i < 400; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(System.Net.IPAddress.Loopback, child.Port);
            // Set only after the blocking connect; from here on one full or silent socket cannot
            // hold up the round in Flood.
            socket.Blocking = false;
            flood.Add(socket);
        }

        int echoed = Flood(flood, TimeSpan.FromSeconds(2));
        AssertEchoes(early, 2);

        foreach (Socket socket in flood)
        {
            socket.Dispose();
        }

        // Once the flood has left, every new client is served again.
        Wait.Until(() => TryEcho(child.Port), "a new client served after the flood left");
        var late = new List<RawPeer>();
        // All 100 are connected before the first is tested, so they are live together. With the
        // early client that makes 101, below the 120 calculated at the top.
        for (int i = 0; i < 100; i++)
        {
            late.Add(RawPeer.ConnectTo(child.Port));
        }

        for (int i = 0; i < late.Count; i++)
        {
            AssertEchoes(late[i], (byte)i);
            late[i].Dispose();
        }

        AssertEchoes(early, 3);
        (int _, int refused) = child.Stop();
        // At least one flood client must have been served, and far fewer than all 400.
        Assert.InRange(echoed, 1, 159);
        // Whoever got no echo must have been refused, with one client of leeway: 119 echoed means
        // at least 280 refused.
        Assert.True(refused >= 400 - echoed - 1, $"{refused} refused, {echoed} echoed");
    }

    // Sends echo frames on every socket and reads what comes back, until the time is up; returns
    // how many sockets had an echo.
    private static int Flood(List<Socket> sockets, TimeSpan duration)
    {
        byte[] frame = TestFrame.Plain(EchoServerProcess.EchoId, 0, [5, 5, 5]);
        byte[] sink = new byte[65536];
        // A set, so a socket that echoes many times counts once, and it stays counted if it is
        // closed later.
        var echoed = new HashSet<Socket>();
        var gone = new HashSet<Socket>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time is checked between rounds only, so a round that has begun still visits every
        // socket.
        while (clock.Elapsed < duration)
        {
            foreach (Socket socket in sockets)
            {
                if (gone.Contains(socket))
                {
                    continue;
                }

                try
                {
                    socket.Send(frame);
                    // Available is checked first because Receive on an empty non-blocking socket
                    // throws. The bytes are discarded; that some came back is enough.
                    if (socket.Available > 0 && socket.Receive(sink) > 0)
                    {
                        echoed.Add(socket);
                    }
                }
                catch (SocketException error) when (error.SocketErrorCode == SocketError.WouldBlock)
                {
                }
                catch (SocketException)
                {
                    // Any error other than a full send buffer means the connection is over, so
                    // later rounds skip it. A full buffer is only passed over until the next
                    // round.
                    gone.Add(socket);
                }
            }
        }

        return echoed.Count;
    }

    /// <summary>
    /// Being cut off yields false so that the caller can poll again; an echo with wrong content
    /// still fails the test, as assertion errors are not caught.
    /// </summary>
    private static bool TryEcho(int port)
    {
        using RawPeer peer = RawPeer.ConnectTo(port);
        try
        {
            AssertEchoes(peer, 9);
            return true;
        }
        catch (Exception error) when (error is SocketException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>
    /// Callers pass a different mark for each round trip on a connection, so a late reply to an
    /// earlier request cannot pass for the current one. The payload begins at byte 16, after the
    /// header.
    /// </summary>
    private static void AssertEchoes(RawPeer peer, byte mark)
    {
        peer.WritePlain(EchoServerProcess.EchoId, [mark, 7, 7]);
        byte[] echo = peer.ReadFrame();
        Assert.Equal(EchoServerProcess.EchoId, TestFrame.Id(echo));
        Assert.Equal(new byte[] { mark, 7, 7 }, echo[16..]);
    }
}
