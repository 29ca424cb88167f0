namespace Ostrel.Network;

/// <summary>Which connection raised a connection event.</summary>
public class ConnectionArgs
{
    public ConnectionArgs(IConnection connection, int id)
    {
        Connection = connection;
        Id = id;
    }

    public IConnection Connection { get; }

    /// <summary>Always 0 in this library.</summary>
    public int Id { get; }
}
