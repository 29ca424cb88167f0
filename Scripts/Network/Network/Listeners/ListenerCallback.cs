/*
 * Shapes accept handlers, whose state argument comes from Listen or Update.
 */
namespace Ostrel.Network;

public delegate void ListenerCallback(ListenerArgs args, object? state);
