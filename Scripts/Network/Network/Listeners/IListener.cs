namespace Ostrel.Network;

/// <summary>The server side as the application sees it: accepts connections and announces them.</summary>
public interface IListener
{
    event ListenerCallback? Accepted;

    /// <summary>True: <see cref="Accepted"/> is raised on the network threads; false: from <see cref="Update"/>.</summary>
    bool UseAsyncNetCallBack { get; set; }

    void Listen(int port, object? state);

    void Update(object? state);

    void Stop();

    void Release();
}
