/*
 * Echoes length-prefixed frames over blocking loopback sockets, with an echo thread and a reader
 * thread for each connection. In a pipelined operation the caller publishes the expected count,
 * releases each reader through its semaphore and sends batches; each reader reports to the shared
 * counter once its echoes are in. A round trip bypasses readers and counter and uses the first
 * client socket directly. That works only because readers stay parked on their semaphores between
 * operations. Disposal sets a flag, then wakes or breaks off whatever the threads are blocked on.
 */
using System.Net;
using System.Net.Sockets;

namespace Benchmarks.Network.Peers;

/// <summary>
/// Plain blocking sockets, a thread per connection on each side. The echo thread sends every whole
/// frame of a receive back in one call; the sender sends 32 KiB batches. A round trip is one send
/// and one receive on the benchmark thread, with no reader thread in between.
/// </summary>
internal sealed class SocketLoopsPeer : EchoPeer
{
    private readonly Socket m_listening;
    private readonly List<Socket> m_clients = [];
    private readonly List<Socket> m_servers = [];
    private readonly List<Thread> m_threads = [];
    private readonly byte[] m_batch;
    private readonly int m_framesPerBatch;
    private readonly byte[] m_roundTripBuffer = new byte[LengthPrefixedFrames.FrameLength];
    private readonly SemaphoreSlim[] m_readerGo;
    /// <summary>
    /// Written by the disposing thread and read by the loops, both as a stop signal and to tell
    /// expected socket errors from real ones.
    /// </summary>
    private volatile bool m_disposed;
    private readonly long[] m_expectedPerConnection;

    public SocketLoopsPeer(int connections)
        : base(connections)
    {
        m_batch = LengthPrefixedFrames.Batch(Payload, out m_framesPerBatch);
        m_listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_listening.Listen(connections);
        m_readerGo = new SemaphoreSlim[connections];
        m_expectedPerConnection = new long[connections];
        for (int i = 0; i < connections; i++)
        {
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect(m_listening.LocalEndPoint!);
            Socket server = m_listening.Accept();
            server.NoDelay = true;
            m_clients.Add(client);
            m_servers.Add(server);
            Start(() => Echo(server));
            // The loop variable is shared by all iterations, so the lambda needs its own copy; the
            // server socket is already declared per iteration.
            int index = i;
            m_readerGo[i] = new SemaphoreSlim(0);
            Start(() => Read(index));
        }
    }

    protected override void SendPipelined(int framesPerConnection)
    {
        for (int i = 0; i < Connections; i++)
        {
            // Stored before the release, so that the woken reader finds this operation's count.
            // Readers start before any sending because undrained echoes could fill the socket
            // buffers, block the echo threads and in turn stall the sends below.
            Volatile.Write(ref m_expectedPerConnection[i], framesPerConnection);
            m_readerGo[i].Release();
        }

        // Round robin, one batch per connection at a time, so that every connection is busy.
        int left = framesPerConnection;
        while (left > 0)
        {
            // For 1000 frames the rounds carry 481, 481 and 38. All frames are identical, so a
            // short round is just the start of the same batch.
            int frames = Math.Min(left, m_framesPerBatch);
            foreach (Socket client in m_clients)
            {
                SendAll(client, m_batch, frames * LengthPrefixedFrames.FrameLength);
            }

            left -= frames;
        }
    }

    public override void RoundTrip()
    {
        Socket client = m_clients[0];
        SendAll(client, m_batch, LengthPrefixedFrames.FrameLength);
        int received = 0;
        // TCP may deliver the 68 bytes in pieces, so each receive continues where the last one
        // stopped.
        while (received < LengthPrefixedFrames.FrameLength)
        {
            received += client.Receive(m_roundTripBuffer, received, LengthPrefixedFrames.FrameLength - received, SocketFlags.None);
        }
    }

    private void Start(ThreadStart loop)
    {
        var thread = new Thread(loop) { IsBackground = true };
        m_threads.Add(thread);
        thread.Start();
    }

    private static void SendAll(Socket socket, byte[] data, int count)
    {
        int sent = 0;
        // A send may accept fewer bytes than offered; the loop resumes from the first unsent byte.
        while (sent < count)
        {
            sent += socket.Send(data, sent, count - sent, SocketFlags.None);
        }
    }

    private void Echo(Socket server)
    {
        var buffer = new byte[64 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                // Appends after any partial frame left over. That remainder is shorter than one
                // 68-byte frame, so there is always room and a result of 0 means the other side
                // closed.
                int n = server.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0)
                {
                    return;
                }

                filled += n;
                int whole = LengthPrefixedFrames.WholeFrames(buffer.AsSpan(0, filled), out _);
                if (whole > 0)
                {
                    SendAll(server, buffer, whole);
                    // Moves the partial frame to the front, where the next receive completes it:
                    // of 100 bytes, 68 are echoed and 32 move to offset 0.
                    Buffer.BlockCopy(buffer, whole, buffer, 0, filled - whole);
                    filled -= whole;
                }
            }
        }
        catch (Exception) when (m_disposed)
        {
        }
    }

    /// <summary>Takes the echoes of one connection during a pipelined operation only, so a round trip reads its own.</summary>
    private void Read(int index)
    {
        Socket client = m_clients[index];
        var buffer = new byte[64 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                // Parked here, the reader leaves the socket to the round trip, which would
                // otherwise lose bytes to it.
                m_readerGo[index].Wait();
                if (m_disposed)
                {
                    return;
                }

                long left = Volatile.Read(ref m_expectedPerConnection[index]);
                while (left > 0)
                {
                    int n = client.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                    if (n == 0)
                    {
                        return;
                    }

                    filled += n;
                    int whole = LengthPrefixedFrames.WholeFrames(buffer.AsSpan(0, filled), out int frames);
                    Buffer.BlockCopy(buffer, whole, buffer, 0, filled - whole);
                    filled -= whole;
                    left -= frames;
                }

                // Added in one go after the last echo, so the operation cannot finish while this
                // reader still has frames to receive.
                Echoes.Add(Volatile.Read(ref m_expectedPerConnection[index]));
            }
        }
        catch (Exception) when (m_disposed)
        {
        }
    }

    public override void Dispose()
    {
        // Must precede the releases and the socket disposal: woken readers test the flag, and the
        // catch filters swallow exceptions only once it is set.
        m_disposed = true;
        foreach (SemaphoreSlim go in m_readerGo)
        {
            go.Release();
        }

        // Disposing the sockets ends receives that are still blocking, which the semaphores cannot
        // reach.
        foreach (Socket socket in m_clients.Concat(m_servers))
        {
            socket.Dispose();
        }

        m_listening.Dispose();
        foreach (Thread thread in m_threads)
        {
            thread.Join(1000);
        }
    }
}
