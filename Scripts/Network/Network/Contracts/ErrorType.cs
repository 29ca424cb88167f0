namespace Ostrel.Network;

/// <summary>What kind of failure a <see cref="ErrorArgs"/> reports.</summary>
public enum ErrorType
{
    /// <summary>A connect did not succeed.</summary>
    ConnectingFailed = 0,
    /// <summary>A send failed on an established connection.</summary>
    SendFailed = 1,
    /// <summary>A receive failed, or the peer hung up.</summary>
    ReceiveFailed = 2,
    /// <summary>The connection broke for another reason.</summary>
    ConnectionLost = 3,

    /// <summary>The connection was closed because more bytes waited to be sent than its limit allows.</summary>
    SendQueueFull = 4,

    /// <summary>The connection was closed because more received packets waited for delivery than its limit allows.</summary>
    ReceiveQueueFull = 5,
}
