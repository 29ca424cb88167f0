namespace Ostrel.Network;

/// <summary>Which connection raised a connection event.</summary>
public class ConnectionArgs
{
    /// <summary>The arguments of an event of <paramref name="connection"/>.</summary>
    public ConnectionArgs(IConnection connection, int id)
    {
        Connection = connection;
        Id = id;
    }

    /// <summary>The connection that raised the event.</summary>
    public IConnection Connection { get; }

    /// <summary>Always 0 in this library.</summary>
    public int Id { get; }
}
