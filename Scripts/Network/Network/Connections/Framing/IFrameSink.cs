using Ostrel.Crypto;

namespace Ostrel.Network;

/// <summary>
/// Where <see cref="FrameDecoder"/> takes its connection state from and hands whole frames to: the
/// bytes buffered so far, the receive numbering, the session cipher and checksum mode (both may
/// change while a frame is handled), and the routing of a decoded frame.
/// </summary>
internal interface IFrameSink
{
    /// <summary>Bytes at the start of the buffer not yet consumed: the unfinished frame of the last read plus the new bytes.</summary>
    int Buffered { get; set; }

    /// <summary>The serial number the next frame must carry.</summary>
    int ReceiveSerial { get; set; }

    /// <summary>The session cipher, none before the handshake.</summary>
    TeaEncryption? Cipher { get; }

    /// <summary>Compressed frames carry a CRC-32 of their compressed bytes.</summary>
    bool Checksummed { get; }

    /// <summary>A frame-sized buffer a frame is copied into when it cannot be decoded where it lies.</summary>
    byte[] DecodeBuffer { get; }

    /// <summary>
    /// Routes one whole, decoded frame of <paramref name="length"/> bytes at <paramref name="offset"/>
    /// of <paramref name="data"/>. False when its handler closed the connection or connected it
    /// again: the rest of the read belongs to the old socket.
    /// </summary>
    bool Deliver(int flags, int length, int packetId, int dispatcherId, byte[] data, int offset);

    /// <summary>A frame that cannot be decoded: the connection closes, without an event.</summary>
    void Reject();
}
