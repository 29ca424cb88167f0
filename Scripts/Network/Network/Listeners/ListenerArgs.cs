namespace Ostrel.Network;

/// <summary>A connection a listener has accepted.</summary>
public class ListenerArgs
{
    public ListenerArgs(IListener server, int id, IConnection client)
    {
        Server = server;
        Id = id;
        Client = client;
    }

    public IListener Server { get; }

    /// <summary>Always 0 in this library.</summary>
    public int Id { get; }

    public IConnection Client { get; }
}
