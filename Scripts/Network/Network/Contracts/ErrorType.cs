namespace Ostrel.Network;

/// <summary>What kind of failure a <see cref="ErrorArgs"/> reports.</summary>
public enum ErrorType
{
    ConnectingFailed = 0,
    SendFailed = 1,
    ReceiveFailed = 2,
    ConnectionLost = 3,

    /// <summary>The connection was closed because more bytes waited to be sent than its limit allows.</summary>
    SendQueueFull = 4,

    /// <summary>The connection was closed because more received packets waited for delivery than its limit allows.</summary>
    ReceiveQueueFull = 5,
}
