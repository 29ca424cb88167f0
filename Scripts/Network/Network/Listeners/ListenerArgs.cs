namespace Ostrel.Network;

/// <summary>A connection a listener has accepted.</summary>
public class ListenerArgs
{
    /// <summary>The arguments of an accept of <paramref name="client"/> by <paramref name="server"/>.</summary>
    public ListenerArgs(IListener server, int id, IConnection client)
    {
        Server = server;
        Id = id;
        Client = client;
    }

    /// <summary>The listener that accepted the connection.</summary>
    public IListener Server { get; }

    /// <summary>Always 0 in this library.</summary>
    public int Id { get; }

    /// <summary>The accepted connection.</summary>
    public IConnection Client { get; }
}
