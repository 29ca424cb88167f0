using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>A library client connected to a hand-driven peer that plays the server.</summary>
internal sealed class ClientPeer : IDisposable
{
    private long m_written;

    private ClientPeer(ProbedConnection client, RawPeer peer, EventLog events)
    {
        Client = client;
        Peer = peer;
        Events = events;
    }

    public ProbedConnection Client { get; }

    public RawPeer Peer { get; }

    public EventLog Events { get; }

    /// <summary>
    /// Connects; a secure client is brought through the handshake by the peer unless
    /// <paramref name="handshake"/> is false. Waits until the client is <see cref="ConnectionState.Connected"/>
    /// (or, without handshake, handshaking).
    /// </summary>
    public static ClientPeer Start(PacketReactor? reactor, bool secure = false, bool async = true, object? state = null, bool handshake = true)
    {
        using var listening = RawPeer.ListenOnLoopback(out int port);
        var client = new ProbedConnection { Reactor = reactor, UseAsyncNetCallBack = async };
        EventLog events = EventLog.Attach(client);
        client.Connect("127.0.0.1", port, secure, state);
        RawPeer peer = RawPeer.Accept(listening);
        var pair = new ClientPeer(client, peer, events);
        if (secure && handshake)
        {
            peer.HandshakeAsServer();
            pair.m_written = 144;
        }

        ConnectionState expected = secure && !handshake ? ConnectionState.ConnectionSSLInit : ConnectionState.Connected;
        Wait.Until(() => client.State == expected, "client " + expected);
        if (secure && handshake)
        {
            pair.WaitReceived();
        }

        return pair;
    }

    /// <summary>Writes bytes and waits until the client has received them, so that each write is one read on the client.</summary>
    public void Deliver(byte[] bytes)
    {
        Peer.Write(bytes);
        m_written += bytes.Length;
        WaitReceived();
    }

    /// <summary>
    /// Writes frames and, in queued mode, waits until the client has parsed them into its receive
    /// queue (the byte count rises before the frames are parsed).
    /// </summary>
    public void DeliverQueued(byte[] bytes, int frames)
    {
        Peer.Write(bytes);
        m_written += bytes.Length;
        Wait.Until(() => Client.QueuedPackets >= frames, frames + " packets queued");
    }

    /// <summary>Writes bytes after which the client is expected to close itself.</summary>
    public void DeliverAndExpectClose(byte[] bytes)
    {
        Peer.Write(bytes);
        Wait.Until(() => Client.State == ConnectionState.Uninitialised, "client closed");
        Assert.True(Peer.WaitForClose());
    }

    private void WaitReceived()
    {
        long target = m_written;
        Wait.Until(() => Client.TotalReceived >= target || Client.State == ConnectionState.Uninitialised, "client received " + target);
    }

    public void Dispose()
    {
        Client.Release();
        Peer.Dispose();
    }

    internal sealed class ProbedConnection : TcpConnection
    {
        public int ReceiveBufferLength => m_RecvBuffer.Length;

        public bool HasDecodeBuffer => m_lastPacketData != null;

        public int QueuedPackets
        {
            get
            {
                Queue<PacketReader>? queue = m_recvqueue;
                if (queue == null)
                {
                    return 0;
                }

                lock (queue)
                {
                    return queue.Count;
                }
            }
        }
    }
}
