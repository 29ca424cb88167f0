/*
 * Echoes length-prefixed frames with blocking calls, as a thread-based server for the load
 * clients. One background thread accepts connections and starts an Echo thread for each, which
 * gathers bytes in its own buffer until they hold whole frames. The accepted sockets are shared
 * with Dispose through m_accepted, under its lock. Dispose closes the sockets, and that is what
 * ends threads blocked in Accept or Receive.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Benchmarks.Network.Peers;

namespace Benchmarks.Network.Load;

/// <summary>Plain blocking sockets, a thread per connection that sends every whole frame of a receive back in one call.</summary>
internal sealed class SocketLoopsEchoServer : EchoServer
{
    private readonly Socket m_listening;
    private readonly List<Socket> m_accepted = [];
    private volatile bool m_disposed;

    public SocketLoopsEchoServer()
    {
        m_listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_listening.Listen(4096);
        // Started after Listen, so Accept has a listening socket; clients that connect before the
        // thread runs wait in the backlog.
        new Thread(AcceptLoop) { IsBackground = true }.Start();
    }

    public override string Name => PeerNames.SocketLoops;

    public override int Port => ((IPEndPoint)m_listening.LocalEndPoint!).Port;

    public override int HeaderLength => LengthPrefixedFrames.PrefixLength;

    public override void Frame(Span<byte> frame, long stamp, int serial)
    {
        BinaryPrimitives.WriteInt32LittleEndian(frame, PayloadLength);
        BinaryPrimitives.WriteInt64LittleEndian(frame[HeaderLength..], stamp);
    }

    protected override int FrameLengthAt(ReadOnlySpan<byte> data) => HeaderLength + BinaryPrimitives.ReadInt32LittleEndian(data);

    private void AcceptLoop()
    {
        try
        {
            while (!m_disposed)
            {
                Socket server = m_listening.Accept();
                server.NoDelay = true;
                lock (m_accepted)
                {
                    m_accepted.Add(server);
                }

                new Thread(() => Echo(server), 256 * 1024) { IsBackground = true }.Start();
            }
        }
        catch (Exception) when (m_disposed)
        {
        }
    }

    private void Echo(Socket server)
    {
        var buffer = new byte[16 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                // Appends behind the partial frame kept from earlier receives, so a frame has to
                // fit in the 16 KiB buffer.
                int n = server.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0)
                {
                    return;
                }

                filled += n;
                int whole = LengthPrefixedFrames.WholeFrames(buffer.AsSpan(0, filled), out _);
                if (whole > 0)
                {
                    int sent = 0;
                    while (sent < whole)
                    {
                        sent += server.Send(buffer, sent, whole - sent, SocketFlags.None);
                    }

                    // Moves the partial frame to the front, where the next receive continues it.
                    // With 68-byte frames and 200 bytes filled, 136 are echoed and 64 move down;
                    // BlockCopy allows the two ranges to overlap.
                    Buffer.BlockCopy(buffer, whole, buffer, 0, filled - whole);
                    filled -= whole;
                }
            }
        }
        catch (Exception)
        {
            // The client left, or the server is disposed.
        }
    }

    public override void Dispose()
    {
        // Set before the listener closes, because the blocked Accept then throws and AcceptLoop
        // swallows the exception only while this flag is true; left unhandled on that thread, it
        // would end the process.
        m_disposed = true;
        m_listening.Dispose();
        lock (m_accepted)
        {
            foreach (Socket socket in m_accepted)
            {
                socket.Dispose();
            }
        }
    }
}
