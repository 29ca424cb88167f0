using System.Net;

namespace Ostrel.Network;

/// <summary>A connection as the application sees it: its events, state, counters and traffic operations.</summary>
public interface IConnection
{
    /// <summary>Raised once a connect succeeds (after the key exchange on a secure connection).</summary>
    event ConnectionCallback? Connected;

    /// <summary>Raised when a connect fails, with the error.</summary>
    event ConnectionFailedCallback? ConnectionFailed;

    /// <summary>Raised when an established connection breaks (the peer hung up, a send or receive failed, a queue overflowed); not when its owner closes it.</summary>
    event ConnectionFailedCallback? ConnectionLost;

    /// <summary>The dispatch table received packets are looked up in; not owned by the connection.</summary>
    PacketReactor? Reactor { get; set; }

    /// <summary>True: events and packets are delivered on the network threads; false: from <see cref="Update"/>.</summary>
    bool UseAsyncNetCallBack { get; set; }

    /// <summary>Where the connection stands now.</summary>
    ConnectionState State { get; }

    /// <summary>Local wall-clock time of the last established connection.</summary>
    DateTime ConnectedTime { get; }

    /// <summary>Bytes sent since the connection was made.</summary>
    long TotalSent { get; }

    /// <summary>Bytes received since the connection was made.</summary>
    long TotalReceived { get; }

    /// <summary>Bytes per second sent since <see cref="ConnectedTime"/>.</summary>
    int SentRate { get; }

    /// <summary>Bytes per second received since <see cref="ConnectedTime"/>.</summary>
    int ReceivedRate { get; }

    /// <summary>True while an asynchronous send is outstanding.</summary>
    bool IsSendOver { get; }

    /// <summary>True while the socket is open and the connection is established.</summary>
    bool IsConnected { get; }

    /// <summary>The local end of the socket; null while not connected.</summary>
    IPEndPoint? LocalIP { get; }

    /// <summary>The peer's end of the socket; null while not connected.</summary>
    IPEndPoint? RemoteIP { get; }

    /// <summary>Starts connecting to a host name or address; the outcome arrives as <see cref="Connected"/> or <see cref="ConnectionFailed"/>. Returns 0 once started, -1 when it could not start (also raised as <see cref="ConnectionFailed"/>).</summary>
    int Connect(string hostName, int port, bool secure, object? state);

    /// <summary>Starts connecting to an address; the outcome arrives as <see cref="Connected"/> or <see cref="ConnectionFailed"/>.</summary>
    int Connect(IPEndPoint endPoint, bool secure, object? state);

    /// <summary>Queues the packet's frame to send (a copy: the packet may be reused at once); on a secure connection it is encrypted when <paramref name="encrypt_if_need"/> is true.</summary>
    void SendPacket(Packet packet, bool encrypt_if_need);

    /// <summary>Delivers what was held back for the owner's thread (synchronous delivery mode).</summary>
    void Update(object? state);

    /// <summary>Closes the connection for good and releases its socket; no event is raised afterwards.</summary>
    void Release();

    /// <summary>Closes the socket and resets the connection so that it can connect again.</summary>
    void CloseConnection();
}
