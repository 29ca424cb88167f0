using System.Net;
using System.Net.Sockets;
using Ostrel.Network;

namespace GameServer;

/// <summary>The library's secure listener, making player connections for what it accepts.</summary>
internal sealed class GameListener() : Ostrel.Network.TcpListener(true)
{
    /// <summary>The bound port (after listening on port 0, the one the system chose); 0 before.</summary>
    public int Port => (Volatile.Read(ref m_socket)?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    protected override SocketConnection CreateConnection(Socket accepted) => new PlayerConnection(accepted, m_secure);
}
