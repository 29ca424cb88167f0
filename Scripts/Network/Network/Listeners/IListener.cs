namespace Ostrel.Network;

/// <summary>The server side as the application sees it: accepts connections and announces them.</summary>
public interface IListener
{
    /// <summary>Raised for each accepted connection, before its first packet is delivered.</summary>
    event ListenerCallback? Accepted;

    /// <summary>True: <see cref="Accepted"/> is raised on the network threads; false: from <see cref="Update"/>.</summary>
    bool UseAsyncNetCallBack { get; set; }

    /// <summary>Binds <paramref name="port"/> on every local IPv4 address and starts accepting (a failed bind is retried until <see cref="Stop"/> or <see cref="Release"/>); <paramref name="state"/> comes back with each <see cref="Accepted"/>.</summary>
    void Listen(int port, object? state);

    /// <summary>Raises the events held back for the owner's thread (when <see cref="UseAsyncNetCallBack"/> is false).</summary>
    void Update(object? state);

    /// <summary>Stops accepting; the connections already accepted stay open.</summary>
    void Stop();

    /// <summary>Stops accepting and closes the listener for good.</summary>
    void Release();
}
