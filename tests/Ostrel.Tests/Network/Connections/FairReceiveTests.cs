/*
 * Checks that an echo server with two pool threads keeps answering one ordinary client while eight
 * others flood it. The server runs in a child process, so its small pool is its own. The flooders
 * write without pause on threads of this process, and the test starts measuring only when each has
 * got through a set volume.
 */
using System.Net;
using System.Net.Sockets;

namespace Ostrel.Tests.Network.Connections;

/// <summary>Connections that always have data waiting take turns on the pool's threads with everyone else.</summary>
[Trait("Category", "Process")]
[Collection(NetworkTestCollection.Name)]
public sealed class FairReceiveTests
{
    private const int FloodId = 11;

    [Fact]
    public void Peers_that_always_have_data_waiting_leave_the_pool_threads_to_an_honest_client_in_turn()
    {
        // Two pool threads and four times as many peers that write frames as fast as they can.
        using EchoServerProcess child = EchoServerProcess.Start(descriptors: 1024, poolThreads: 2);
        using RawPeer honest = RawPeer.ConnectTo(child.Port);
        // An echo before the flood shows that the honest connection is accepted and served.
        AssertEchoes(honest, 0);

        using var stop = new CancellationTokenSource();
        var written = new long[8];
        // Each thread counts into its own array slot, which the test reads while it runs.
        Thread[] flooders = Enumerable.Range(0, written.Length).Select(i => new Thread(() => Flood(child.Port, ref written[i], stop.Token)) { IsBackground = true }).ToArray();
        foreach (Thread flooder in flooders)
        {
            flooder.Start();
        }

        try
        {
            // More than 4 MiB each, over 64 full buffers.
            Wait.Until(() => written.All(w => Volatile.Read(ref w) > 4 * 1024 * 1024), "every flooder under way");
            // A new mark each round keeps a late echo from passing for the current one.
            for (byte mark = 1; mark <= 20; mark++)
            {
                AssertEchoes(honest, mark);
            }
        }
        finally
        {
            // Runs on failure too, so no flooder outlives the test.
            stop.Cancel();
            foreach (Thread flooder in flooders)
            {
                flooder.Join();
            }
        }

        child.Stop();
    }

    // Frames of a header alone, with an id the server has no handler for, written until stopped.
    private static void Flood(int port, ref long written, CancellationToken stop)
    {
        byte[] frames = new byte[64 * 1024];
        // 65536 / 16 gives 4096 header-only frames per send.
        for (int at = 0; at < frames.Length; at += 16)
        {
            TestFrame.Plain(FloodId, 0, []).CopyTo(frames, at);
        }

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        // A blocked Send gives up after 500 ms, so the loop can see the stop request.
        socket.SendTimeout = 500;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                Interlocked.Add(ref written, socket.Send(frames));
            }
            catch (SocketException error) when (error.SocketErrorCode == SocketError.TimedOut)
            {
            }
        }
    }

    private static void AssertEchoes(RawPeer peer, byte mark)
    {
        peer.WritePlain(EchoServerProcess.EchoId, [mark, 7, 7]);
        byte[] echo = peer.ReadFrame();
        Assert.Equal(EchoServerProcess.EchoId, TestFrame.Id(echo));
        Assert.Equal(new byte[] { mark, 7, 7 }, echo[16..]);
    }
}
