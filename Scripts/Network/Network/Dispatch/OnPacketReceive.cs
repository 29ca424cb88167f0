namespace Ostrel.Network;

/// <summary>
/// Receives one frame. A reader over the connection's own buffer is valid only during the call;
/// take <see cref="PacketReader.DataBuffer"/> to keep the frame.
/// </summary>
public delegate void OnPacketReceive(PacketReader preader, object? state);
