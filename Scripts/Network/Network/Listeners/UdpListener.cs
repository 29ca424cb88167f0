/*
 * Opens an IPv4 datagram socket during construction and wraps a socket passed to CreateConnection
 * in a UdpConnection that gets the listener's secure setting.
 */
using System.Net.Sockets;

namespace Ostrel.Network;

public class UdpListener : SocketListener
{
    public UdpListener()
        : this(false)
    {
    }

    public UdpListener(bool secure)
        : base(secure)
    {
        CreateSocket();
    }

    protected override SocketConnection CreateConnection(Socket accepted) => new UdpConnection(accepted, m_secure);

    protected override void CreateSocket()
    {
        // Dgram keeps message boundaries but guarantees neither delivery nor order.
        m_socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    }
}
