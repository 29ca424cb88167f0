/*
 * Serves the load cases as the library's end of an echo, and gives their raw sockets the matching
 * wire format. Echo answers inside the packet handler, on the connection the frame came from,
 * while Frame and FrameLengthAt let a client build and split frames without the library. Accepted
 * connections are kept so that Dispose can release them after the listener.
 */
using System.Buffers.Binary;
using Benchmarks.Network.Peers;
using Ostrel.Network;
using TcpListener = Ostrel.Network.TcpListener;

namespace Benchmarks.Network.Load;

/// <summary>The library's plain listener: each connection's handler sends every data frame straight back.</summary>
internal sealed class LibraryEchoServer : EchoServer
{
    public const int DataId = 300;

    private readonly TcpListener m_listener = new(false);
    private readonly List<TcpConnection> m_accepted = [];

    /// <summary>
    /// One reply packet per handler thread: handlers running at once on different threads never
    /// share a writer, and no echo after a thread's first allocates a packet.
    /// </summary>
    [ThreadStatic]
    private static Packet? t_echo;

    public LibraryEchoServer()
    {
        var reactor = new PacketReactor();
        reactor.RegisterHandler(DataId, Echo);
        m_listener.Accepted += (args, state) =>
        {
            var connection = (TcpConnection)args.Client;
            connection.Reactor = reactor;
            // Dispose walks this list from another thread than the one that may be adding here, so
            // both take the lock.
            lock (m_accepted)
            {
                m_accepted.Add(connection);
            }
        };
        m_listener.MaxConnections = 4096;
        m_listener.Listen(System.Net.IPAddress.Loopback, 0);
    }

    public override string Name => PeerNames.LibraryPlain;

    public override int Port => m_listener.LocalEndPoint!.Port;

    public override int HeaderLength => 16;

    public override void Frame(Span<byte> frame, long stamp, int serial)
    {
        // Clearing first keeps stale bytes of a reused buffer out of the header fields not set
        // below.
        frame[..HeaderLength].Clear();
        // The length counts the header too: 16 + 64 = 80. FrameLengthAt reads it back from the
        // same offset.
        BinaryPrimitives.WriteInt16LittleEndian(frame[2..], (short)FrameLength);
        BinaryPrimitives.WriteInt32LittleEndian(frame[4..], DataId);
        BinaryPrimitives.WriteInt32LittleEndian(frame[8..], serial);
        BinaryPrimitives.WriteInt64LittleEndian(frame[HeaderLength..], stamp);
    }

    protected override int FrameLengthAt(ReadOnlySpan<byte> data) => BinaryPrimitives.ReadInt16LittleEndian(data[2..]);

    private static void Echo(PacketReader reader, object? state)
    {
        Packet packet = t_echo ??= new Packet();
        packet.Reset(DataId, true);
        // Eight longs make up the 64 bytes, copied in order, so the stamp stays first.
        for (int word = 0; word < PayloadLength; word += sizeof(long))
        {
            packet.Writer.Write(reader.ReadInt64());
        }

        ((TcpConnection)reader.Client!).SendPacket(packet, false);
    }

    public override void Dispose()
    {
        m_listener.Release();
        lock (m_accepted)
        {
            foreach (TcpConnection connection in m_accepted)
            {
                connection.Release();
            }
        }
    }
}
