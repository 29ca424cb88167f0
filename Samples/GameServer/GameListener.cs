using System.Net.Sockets;
using Ostrel.Network;

namespace GameServer;

/// <summary>The library's secure listener, making player connections for what it accepts.</summary>
internal sealed class GameListener() : Ostrel.Network.TcpListener(true)
{
    protected override SocketConnection CreateConnection(Socket accepted) => new PlayerConnection(accepted, m_secure);
}
