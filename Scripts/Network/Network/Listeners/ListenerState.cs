namespace Ostrel.Network;

/// <summary>Where a listener stands.</summary>
public enum ListenerState
{
    /// <summary>Not listening yet, or stopped.</summary>
    Uninitialised = 0,
    /// <summary>Bound and accepting connections.</summary>
    Listening = 1,
    /// <summary>The port could not be bound or listened on.</summary>
    ListeningFailed = 2,
}
