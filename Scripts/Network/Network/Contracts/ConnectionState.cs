namespace Ostrel.Network;

/// <summary>Where a connection stands.</summary>
public enum ConnectionState
{
    /// <summary>Not connected: never connected, closed, or reset to connect again.</summary>
    Uninitialised = 0,
    /// <summary>Connected; packets flow (after the key exchange on a secure connection).</summary>
    Connected = 1,
    /// <summary>The last connect failed.</summary>
    ConnectionFailed = 2,
    /// <summary>A secure connection whose key exchange is still running.</summary>
    ConnectionSSLInit = 3,
}
