namespace Ostrel.Network;

/// <summary>What kind of failure a <see cref="ErrorArgs"/> reports.</summary>
public enum ErrorType
{
    ConnectingFailed = 0,
    SendFailed = 1,
    ReceiveFailed = 2,
    ConnectionLost = 3,
}
