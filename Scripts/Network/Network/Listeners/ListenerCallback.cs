namespace Ostrel.Network;

/// <summary>Handles an accepted connection (<see cref="IListener.Accepted"/>); <paramref name="state"/> is what the caller passed to Listen.</summary>
public delegate void ListenerCallback(ListenerArgs args, object? state);
