/*
 * Signature of the Connected event; state is the object given to Connect.
 */
namespace Ostrel.Network;

public delegate void ConnectionCallback(ConnectionArgs args, object? state);
