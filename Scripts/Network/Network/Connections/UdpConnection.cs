using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>Connection for accepted UDP sockets; it carries no traffic.</summary>
public class UdpConnection : SocketConnection
{
    private const string NotImplementedMessage = "The method or operation is not implemented.";

    public UdpConnection()
    {
        InitSocket();
    }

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

    /// <inheritdoc/>
    public override void SendPacket(Packet packet, bool encrypt_if_need) => throw new NotImplementedException(NotImplementedMessage);

    /// <inheritdoc/>
    protected override void CreateSocket() => throw new NotImplementedException(NotImplementedMessage);

    /// <inheritdoc/>
    protected override void StartSecureValidate() => throw new NotImplementedException(NotImplementedMessage);

    /// <inheritdoc/>
    protected override void OnReceivedDataCallBack(byte[] data, int length) => throw new NotImplementedException(NotImplementedMessage);
}
