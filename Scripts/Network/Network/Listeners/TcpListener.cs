using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>Accepts TCP connections on a port; each becomes a <see cref="TcpConnection"/>, secure when the listener is.</summary>
public class TcpListener : SocketListener
{
    /// <summary>A listener of plain connections.</summary>
    public TcpListener()
        : this(false)
    {
    }

    /// <summary>A listener whose connections are secure (key exchange, then encrypted frames) when <paramref name="secure"/> is true.</summary>
    public TcpListener(bool secure)
        : base(secure)
    {
        CreateSocket();
    }

    /// <inheritdoc/>
    protected override SocketConnection CreateConnection(Socket accepted) => new TcpConnection(accepted, m_secure);

    /// <inheritdoc/>
    protected override void CreateSocket()
    {
        // InterNetwork means IPv4 only, so this socket cannot bind an IPv6 address.
        m_socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    }
}
