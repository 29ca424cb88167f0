namespace Ostrel.Network;

/// <summary>Handles a connection event (<see cref="IConnection.Connected"/>); <paramref name="state"/> is what the caller passed to Connect.</summary>
public delegate void ConnectionCallback(ConnectionArgs args, object? state);
