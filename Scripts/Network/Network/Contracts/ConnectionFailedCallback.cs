namespace Ostrel.Network;

/// <summary>Handles a failed connect or a lost connection, with the error that caused it; <paramref name="state"/> is what the caller passed to Connect.</summary>
public delegate void ConnectionFailedCallback(ConnectionArgs args, ErrorArgs error, object? state);
