using FireNet;
using Ostrel.Network;

namespace GameServer.Tests;

/// <summary>A library client through the secure handshake that sends whatever the test writes and notes what the server says of it.</summary>
internal sealed class HandshakenPeer : IDisposable
{
    private readonly TcpConnection _connection = new();
    private volatile bool _lost;
    private int _dropped;
    private int _roundStarts;
    private int _welcomes;
    private volatile bool _resumed;

    public HandshakenPeer(int port)
    {
        var reactor = new PacketReactor();
        reactor.RegisterHandler(GamePacketID.Dropped, (reader, _) => Volatile.Write(ref _dropped, reader.ReadInt32()));
        reactor.RegisterHandler(GamePacketID.RoundStart, (_, _) => Interlocked.Increment(ref _roundStarts));
        reactor.RegisterHandler(GamePacketID.Welcome, (reader, _) =>
        {
            reader.ReadInt32();
            _resumed = reader.ReadBoolean();
            Interlocked.Increment(ref _welcomes);
        });
        reactor.RegisterDefaultHandler((_, _) => { });
        _connection.Reactor = reactor;
        _connection.ConnectionLost += (_, _, _) => _lost = true;
        _connection.Connect("127.0.0.1", port, true);
        Wait.Until(() => _connection.IsConnected, "the handshake", limit: TimeSpan.FromMinutes(2));
    }

    public bool Lost => _lost;

    /// <summary>Why the server said it dropped this peer; null when it said nothing.</summary>
    public DropReason? DroppedFor => Volatile.Read(ref _dropped) is var reason and not 0 ? (DropReason)reason : null;

    public int RoundStarts => Volatile.Read(ref _roundStarts);

    public int Welcomes => Volatile.Read(ref _welcomes);

    /// <summary>What the last welcome said: whether the join went on with an earlier round.</summary>
    public bool Resumed => _resumed;

    public void Send(int packetId, byte[]? payload)
    {
        var packet = new Packet(packetId, true);
        if (payload is not null) packet.Writer.Write(payload);
        _connection.SendPacket(packet);
    }

    public void Send(Packet packet) => _connection.SendPacket(packet);

    public void Dispose() => _connection.Release();
}
