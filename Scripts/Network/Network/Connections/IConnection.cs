using System.Net;

namespace Ostrel.Network;

/// <summary>A connection as the application sees it: its events, state, counters and traffic operations.</summary>
public interface IConnection
{
    event ConnectionCallback? Connected;

    event ConnectionFailedCallback? ConnectionFailed;

    event ConnectionFailedCallback? ConnectionLost;

    /// <summary>The dispatch table received packets are looked up in; not owned by the connection.</summary>
    PacketReactor? Reactor { get; set; }

    /// <summary>True: events and packets are delivered on the network threads; false: from <see cref="Update"/>.</summary>
    bool UseAsyncNetCallBack { get; set; }

    ConnectionState State { get; }

    /// <summary>Local wall-clock time of the last established connection.</summary>
    DateTime ConnectedTime { get; }

    long TotalSent { get; }

    long TotalReceived { get; }

    /// <summary>Bytes per second sent since <see cref="ConnectedTime"/>.</summary>
    int SentRate { get; }

    /// <summary>Bytes per second received since <see cref="ConnectedTime"/>.</summary>
    int ReceivedRate { get; }

    /// <summary>True while an asynchronous send is outstanding.</summary>
    bool IsSendOver { get; }

    bool IsConnected { get; }

    IPEndPoint? LocalIP { get; }

    IPEndPoint? RemoteIP { get; }

    int Connect(string hostName, int port, bool secure, object? state);

    int Connect(IPEndPoint endPoint, bool secure, object? state);

    void SendPacket(Packet packet, bool encrypt_if_need);

    /// <summary>Delivers what was held back for the owner's thread (synchronous delivery mode).</summary>
    void Update(object? state);

    void Release();

    /// <summary>Closes the socket and resets the connection so that it can connect again.</summary>
    void CloseConnection();
}
