namespace Ostrel.Network;

/// <summary>Who receives a packet carrying a send-range block.</summary>
public enum PacketSendRange : byte
{
    /// <summary>The receivers whose ids the block lists.</summary>
    SendRange_List = 0,
    /// <summary>Everyone in the sender's world.</summary>
    SendRange_World = 1,
    /// <summary>Everyone.</summary>
    SendRange_All = 2,
}
