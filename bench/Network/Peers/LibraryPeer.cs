using Ostrel.Network;
using TcpListener = Ostrel.Network.TcpListener;

namespace Benchmarks.Network.Peers;

/// <summary>
/// The library's <see cref="TcpConnection"/> on both sides, secure (TEA after the handshake) or
/// plain: the listener's connections send every data frame straight back from their handler.
/// </summary>
internal sealed class LibraryPeer : EchoPeer
{
    public const int DataId = 300;

    private static readonly TimeSpan s_hangBound = TimeSpan.FromSeconds(60);

    private readonly TcpListener m_listener;
    private readonly List<TcpConnection> m_clients = [];
    private readonly List<TcpConnection> m_servers = [];
    private readonly bool m_secure;

    public LibraryPeer(int connections, bool secure)
        : base(connections)
    {
        m_secure = secure;
        m_listener = new TcpListener(secure);
        var serverReactor = new PacketReactor();
        serverReactor.RegisterHandler(DataId, Echo);
        m_listener.Accepted += (args, state) =>
        {
            var server = (TcpConnection)args.Client;
            server.Reactor = serverReactor;
            lock (m_servers)
            {
                m_servers.Add(server);
            }
        };
        m_listener.Listen(0);
        int port = m_listener.LocalEndPoint!.Port;

        var clientReactor = new PacketReactor();
        clientReactor.RegisterHandler(DataId, (reader, state) => Count(ref ((Received)state!).Frames, 1));
        using var connected = new CountdownEvent(connections);
        for (int i = 0; i < connections; i++)
        {
            var client = new TcpConnection { Reactor = clientReactor, PacketHandlerCallbackArgument = new Received() };
            client.Connected += (args, state) => connected.Signal();
            m_clients.Add(client);
            client.Connect("127.0.0.1", port, secure);
        }

        if (!connected.Wait(s_hangBound) || !SpinWait.SpinUntil(() => ServerCount == connections, s_hangBound))
        {
            throw new InvalidOperationException($"Only {connections - connected.CurrentCount} of {connections} connections came up.");
        }
    }

    private int ServerCount
    {
        get
        {
            lock (m_servers)
            {
                return m_servers.Count;
            }
        }
    }

    protected override void SendPipelined(int framesPerConnection)
    {
        if (Connections == 1)
        {
            Send(m_clients[0], framesPerConnection);
            return;
        }

        SendOnEveryClient(framesPerConnection);
    }

    // Apart, so that the closure is made only when there are several connections: a round trip allocates nothing.
    private void SendOnEveryClient(int framesPerConnection) =>
        Parallel.ForEach(m_clients, client => Send(client, framesPerConnection));

    /// <summary>One packet, reset for every frame: the connection copies each frame as it is sent.</summary>
    private void Send(TcpConnection client, int frames)
    {
        Packet packet = Packet.Create();
        for (int i = 0; i < frames; i++)
        {
            packet.Reset(DataId, true);
            for (int word = 0; word < PayloadLength; word += sizeof(long))
            {
                packet.Writer.Write(BitConverter.ToInt64(Payload, word));
            }

            client.SendPacket(packet, m_secure);
        }

        packet.Release();
    }

    // The connection copies each frame as it is sent, so one packet per receiving thread serves every echo.
    [ThreadStatic]
    private static Packet? t_echo;

    /// <summary>Writes the payload back word by word, so the echo allocates nothing.</summary>
    private void Echo(PacketReader reader, object? state)
    {
        Packet packet = t_echo ??= new Packet();
        packet.Reset(DataId, true);
        for (int word = 0; word < PayloadLength; word += sizeof(long))
        {
            packet.Writer.Write(reader.ReadInt64());
        }

        ((TcpConnection)reader.Client!).SendPacket(packet, m_secure);
    }

    /// <summary>A client's echoes so far, handed to its handler; one receive runs at a time per connection.</summary>
    private sealed class Received
    {
        public int Frames;
    }

    public override void Dispose()
    {
        foreach (TcpConnection client in m_clients)
        {
            client.Release();
        }

        lock (m_servers)
        {
            foreach (TcpConnection server in m_servers)
            {
                server.Release();
            }
        }

        m_listener.Release();
    }
}
