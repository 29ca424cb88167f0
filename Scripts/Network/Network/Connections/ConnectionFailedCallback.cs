/*
 * Shared by ConnectionFailed and ConnectionLost, so handlers read error.ErrorType for the cause.
 */
namespace Ostrel.Network;

public delegate void ConnectionFailedCallback(ConnectionArgs args, ErrorArgs error, object? state);
