namespace Ostrel.Network;

/// <summary>Bits of the notifications a connection holds back for its owner's <c>Update</c>.</summary>
[Flags]
public enum NetStateChange
{
    State_Nothing = 0,
    State_Connect_Success = 1,
    State_Connect_Failed = 2,
    State_Connect_Lost = 4,
}
