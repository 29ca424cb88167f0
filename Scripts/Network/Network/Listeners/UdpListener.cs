using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>A listener on a UDP socket, whose connections are <see cref="UdpConnection"/>s: they carry no traffic.</summary>
public class UdpListener : SocketListener
{
    /// <summary>A listener of plain connections.</summary>
    public UdpListener()
        : this(false)
    {
    }

    /// <summary>A listener whose connections are secure when <paramref name="secure"/> is true.</summary>
    public UdpListener(bool secure)
        : base(secure)
    {
        CreateSocket();
    }

    /// <inheritdoc/>
    protected override SocketConnection CreateConnection(Socket accepted) => new UdpConnection(accepted, m_secure);

    /// <inheritdoc/>
    protected override void CreateSocket()
    {
        // Dgram keeps message boundaries but guarantees neither delivery nor order.
        m_socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    }
}
