using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>Connection for accepted UDP sockets; it carries no traffic.</summary>
public class UdpConnection : SocketConnection
{
    private const string NotImplementedMessage = "The method or operation is not implemented.";

    /// <summary>A connection with a fresh UDP socket.</summary>
    public UdpConnection()
    {
        InitSocket();
    }

    /// <summary>A connection over <paramref name="socket"/>.</summary>
    public UdpConnection(Socket? socket, bool secure)
        : base(socket, secure)
    {
    }

    /// <summary>Releases the connection and gives it a fresh UDP socket: events are never raised directly for it.</summary>
    public void InitSocket()
    {
        m_userclose = true;
        Dispose(true);
        m_socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    }

    /// <summary>Not supported: throws <see cref="NotImplementedException"/>.</summary>
    public override void SendPacket(Packet packet, bool encrypt_if_need) => throw new NotImplementedException(NotImplementedMessage);

    /// <summary>Not supported: throws <see cref="NotImplementedException"/>.</summary>
    protected override void CreateSocket() => throw new NotImplementedException(NotImplementedMessage);

    /// <summary>Not supported: throws <see cref="NotImplementedException"/>.</summary>
    protected override void StartSecureValidate() => throw new NotImplementedException(NotImplementedMessage);

    /// <summary>Not supported: throws <see cref="NotImplementedException"/>.</summary>
    protected override void OnReceivedDataCallBack(byte[] data, int length) => throw new NotImplementedException(NotImplementedMessage);
}
