namespace Ostrel.Network;

/// <summary>
/// The numbers of the wire format: a 16-byte little-endian header (flags, length, packet id, serial
/// number, dispatcher id) followed by the payload, and the two fixed-size frames of the key exchange.
/// </summary>
internal static class FrameLayout
{
    public const int HeaderLength = 16;

    public const int OffsetFlag = 0;
    public const int OffsetLength = 2;
    public const int OffsetPacketID = 4;
    public const int OffsetSerial = 8;
    public const int OffsetDispatcherID = 12;

    /// <summary>Leading bytes (flags and length) that are never encrypted or compressed.</summary>
    public const int NoCryptHeaderLength = 4;

    /// <summary>The largest frame a sender builds: the length field is a signed 16-bit number.</summary>
    public const int LargestFrame = short.MaxValue;

    /// <summary>The largest length a receiver accepts, one more than <see cref="LargestFrame"/>.</summary>
    public const int ReceiveLimit = 32768;

    /// <summary>A compressed frame with a checksum ends with the CRC-32 of its compressed bytes.</summary>
    public const int ChecksumLength = 4;

    /// <summary>Key length of the exchange and of TEA.</summary>
    public const int KeyLength = 16;

    /// <summary>The key block carried by both exchange messages.</summary>
    public const int KeyBlockLength = 128;

    /// <summary>Header, the checksum-mode flag and the key block.</summary>
    public const int PublicKeyFrameLength = HeaderLength + sizeof(int) + KeyBlockLength;

    /// <summary>Header and the key block.</summary>
    public const int SessionKeyFrameLength = HeaderLength + KeyBlockLength;
}
