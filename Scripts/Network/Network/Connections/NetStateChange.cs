namespace Ostrel.Network;

/// <summary>Bits of the notifications a connection holds back for its owner's <c>Update</c>.</summary>
[Flags]
public enum NetStateChange
{
    /// <summary>Nothing held back.</summary>
    State_Nothing = 0,
    /// <summary>A connect succeeded (<see cref="IConnection.Connected"/>).</summary>
    State_Connect_Success = 1,
    /// <summary>A connect failed (<see cref="IConnection.ConnectionFailed"/>).</summary>
    State_Connect_Failed = 2,
    /// <summary>The connection was lost (<see cref="IConnection.ConnectionLost"/>).</summary>
    State_Connect_Lost = 4,
}
