/*
 * Opens an IPv4 TCP socket during construction and wraps a socket passed to CreateConnection in a
 * TcpConnection that gets the listener's secure setting.
 */
using System.Net.Sockets;

namespace Ostrel.Network;

public class TcpListener : SocketListener
{
    public TcpListener()
        : this(false)
    {
    }

    public TcpListener(bool secure)
        : base(secure)
    {
        CreateSocket();
    }

    protected override SocketConnection CreateConnection(Socket accepted) => new TcpConnection(accepted, m_secure);

    protected override void CreateSocket()
    {
        // InterNetwork means IPv4 only, so this socket cannot bind an IPv6 address.
        m_socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    }
}
