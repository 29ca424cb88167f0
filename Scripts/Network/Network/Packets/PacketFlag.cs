namespace Ostrel.Network;

/// <summary>Bits of a frame's flags field.</summary>
[Flags]
public enum PacketFlag : ushort
{
    /// <summary>No flag: a plain frame.</summary>
    Normal = 0,

    /// <summary>Bytes 4 to the end hold an LZO1X stream (and, in checksum mode, its CRC-32).</summary>
    Compressed = 1,

    /// <summary>Bytes from offset 4 on are TEA-encrypted in whole 8-byte blocks.</summary>
    Encrypted = 2,

    /// <summary>A send-range block (<see cref="PacketIDList"/>) follows the header.</summary>
    WithSendRange = 4,

    /// <summary>The payload begins with the 36-byte session prefix.</summary>
    WithSession = 32,

    /// <summary>
    /// Not a bit: the first word of the public-key packet that asks the receiver to expect a
    /// CRC-32 at the end of every compressed frame.
    /// </summary>
    Compress_Need_Checksum = 12345,
}
