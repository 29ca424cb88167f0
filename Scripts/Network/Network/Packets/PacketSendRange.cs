namespace Ostrel.Network;

/// <summary>Who receives a packet carrying a send-range block.</summary>
public enum PacketSendRange : byte
{
    SendRange_List = 0,
    SendRange_World = 1,
    SendRange_All = 2,
}
