using System.Runtime.CompilerServices;
using Ostrel.Compress;
using Ostrel.Crypto;
using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>
/// Cuts whole frames out of a receive buffer (several per read, or one across reads), undoes their
/// cipher and compression, checks their numbering and hands them to an <see cref="IFrameSink"/>;
/// the unfinished tail moves to the start of the buffer. Knows no socket: a sink of bytes is enough.
/// </summary>
internal static class FrameDecoder
{
    // Frames decrypted in one batch at most; their regions live on the receiving thread's stack.
    private const int MaxFramesDecryptedAtOnce = 512;

    [ThreadStatic]
    private static byte[]? t_decompressBuffer;

    /// <summary>
    /// Consumes the whole frames of <paramref name="data"/>, whose <paramref name="length"/> new bytes
    /// follow the <see cref="IFrameSink.Buffered"/> ones; leaves the unfinished rest at offset 0.
    /// The sink's count and numbering are brought up to date when the read is done, not per frame.
    /// </summary>
    public static void Decode<TSink>(TSink sink, byte[] data, int length)
        where TSink : struct, IFrameSink
    {
        // Both live in registers while the frames are handled, and go back to the sink when the read
        // is done; a handler that closed the connection has reset the sink's own.
        int buffered = sink.Buffered + length;
        int serial = sink.ReceiveSerial;
        int position = 0;
        int decryptedUpTo = 0;
        int frames = 0;
        try
        {
            while (buffered >= FrameLayout.HeaderLength)
            {
                if (position >= decryptedUpTo && sink.Cipher is { } ahead)
                {
                    decryptedUpTo = DecryptWholeFramesAhead(ahead, data, position, buffered);
                }

                int frameLength = ArrayUtility.GetShort(data, position + FrameLayout.OffsetLength);
                if (frameLength < FrameLayout.HeaderLength || frameLength > FrameLayout.ReceiveLimit)
                {
                    // The stream cannot be resynchronised: drop what is buffered, keep the connection.
                    sink.Buffered = 0;
                    sink.ReceiveSerial = serial;
                    return;
                }

                if (buffered < frameLength)
                {
                    break;
                }

                int flags = data[position + FrameLayout.OffsetFlag];
                TeaEncryption? cipher = sink.Cipher;
                byte[]? key = cipher?.Key;
                bool goOn;
                if ((flags & (int)(PacketFlag.Encrypted | PacketFlag.Compressed)) == 0)
                {
                    serial++;
                    frames++;
                    goOn = sink.Deliver(flags, frameLength, ArrayUtility.GetShort(data, position + FrameLayout.OffsetPacketID),
                        ArrayUtility.GetInt(data, position + FrameLayout.OffsetDispatcherID), data, position);
                }
                else
                {
                    if (!DecodeFrame(sink, data, position, frameLength, flags, position < decryptedUpTo, ref serial, out Frame frame))
                    {
                        sink.Reject();
                        return;
                    }

                    frames++;
                    goOn = sink.Deliver(frame.Flags, frame.Length, frame.PacketId, frame.DispatcherId, frame.Data, frame.Offset);
                }

                if (!goOn)
                {
                    // Closed, or connected again, by the frame's handler: the rest of the read and the
                    // decoder's state went with the old socket.
                    return;
                }

                if (position + frameLength < decryptedUpTo && KeyChanged(sink.Cipher, cipher, key))
                {
                    // The frame changed the session key: the frames after it were decrypted with the old one.
                    RestoreFramesAhead(data, position + frameLength, decryptedUpTo, key);
                    decryptedUpTo = position + frameLength;
                }

                position += frameLength;
                buffered -= frameLength;
            }

            sink.Buffered = buffered;
            sink.ReceiveSerial = serial;
            if (position > 0 && buffered >= 1)
            {
                Buffer.BlockCopy(data, position, data, 0, buffered);
            }
        }
        finally
        {
            if (frames != 0)
            {
                NetworkCounters.FramesParsed(frames);
            }
        }
    }

    private static bool KeyChanged(TeaEncryption? now, TeaEncryption? cipher, byte[]? key) =>
        !ReferenceEquals(cipher, now) || !ReferenceEquals(key, now?.Key);

    /// <summary>
    /// Decrypts, in place and in one batch, every encrypted frame among the whole frames that lie in
    /// the <paramref name="available"/> bytes from <paramref name="position"/>, and returns where the
    /// frames it went through end: no frame before that point is left encrypted, so plain frames
    /// after the last encrypted one are not gone through again for each of them. Frames are still
    /// checked one by one when they are handled; a length out of bounds ends the batch before it.
    /// </summary>
    [SkipLocalsInit]
    private static int DecryptWholeFramesAhead(TeaEncryption cipher, byte[] data, int position, int available)
    {
        Span<FrameRegion> regions = stackalloc FrameRegion[MaxFramesDecryptedAtOnce];
        int end = EncryptedRegions(data, position, available, regions, out int count);
        if (count > 0)
        {
            cipher.Decrypt(data, regions[..count]);
        }

        return end;
    }

    /// <summary>Encrypts the encrypted frames from <paramref name="from"/> to <paramref name="to"/> again with <paramref name="key"/>.</summary>
    [SkipLocalsInit]
    private static void RestoreFramesAhead(byte[] data, int from, int to, byte[]? key)
    {
        Span<FrameRegion> regions = stackalloc FrameRegion[MaxFramesDecryptedAtOnce];
        EncryptedRegions(data, from, to - from, regions, out int count);
        new TeaEncryption { Key = key }.Encrypt(data, regions[..count]);
    }

    /// <summary>
    /// The cipher regions of the encrypted frames among the whole frames in the <paramref name="available"/>
    /// bytes from <paramref name="position"/>, as many as <paramref name="regions"/> holds; returns
    /// where the frames gone through end. A length out of bounds ends the walk before it.
    /// </summary>
    private static int EncryptedRegions(byte[] data, int position, int available, Span<FrameRegion> regions, out int count)
    {
        count = 0;
        int at = position;
        while (count < regions.Length && available >= FrameLayout.HeaderLength)
        {
            int frameLength = ArrayUtility.GetShort(data, at + FrameLayout.OffsetLength);
            if (frameLength < FrameLayout.HeaderLength || frameLength > FrameLayout.ReceiveLimit || available < frameLength)
            {
                break;
            }

            if ((data[at + FrameLayout.OffsetFlag] & (int)PacketFlag.Encrypted) != 0)
            {
                regions[count++] = new FrameRegion(at + FrameLayout.NoCryptHeaderLength, frameLength - FrameLayout.NoCryptHeaderLength);
            }

            at += frameLength;
            available -= frameLength;
        }

        return at;
    }

    /// <summary>
    /// Undoes the cipher and the compression of the frame of <paramref name="frameLength"/> bytes at
    /// <paramref name="position"/> and tells where the decoded frame lies: a frame <paramref name="decrypted"/>
    /// already and not compressed stays where it is, any other is copied into the sink's decode buffer
    /// and decoded there. False when it cannot be decoded.
    /// </summary>
    private static bool DecodeFrame<TSink>(TSink sink, byte[] data, int position, int frameLength, int flags, bool decrypted, ref int serial, out Frame frame)
        where TSink : struct, IFrameSink
    {
        frame = new Frame { Length = frameLength, Flags = flags, Data = data, Offset = position };
        TeaEncryption? cipher = sink.Cipher;
        if (frameLength - FrameLayout.NoCryptHeaderLength < 1 || cipher == null)
        {
            return false;
        }

        byte[] decoded = frame.Data;
        int at = frame.Offset;
        if (!decrypted || (frame.Flags & (int)PacketFlag.Compressed) != 0)
        {
            decoded = sink.DecodeBuffer;
            at = 0;
            Buffer.BlockCopy(frame.Data, frame.Offset, decoded, 0, frameLength);
        }

        if ((frame.Flags & (int)PacketFlag.Encrypted) != 0)
        {
            if (!decrypted)
            {
                cipher.Decrypt(decoded, FrameLayout.NoCryptHeaderLength, frameLength - FrameLayout.NoCryptHeaderLength);
            }

            frame.Flags &= ~(int)PacketFlag.Encrypted;
        }

        if ((frame.Flags & (int)PacketFlag.Compressed) != 0)
        {
            int streamLength = frameLength - FrameLayout.NoCryptHeaderLength;
            if (sink.Checksummed)
            {
                streamLength -= FrameLayout.ChecksumLength;
                uint expected = (uint)ArrayUtility.GetInt(decoded, frameLength - FrameLayout.ChecksumLength);
                if (streamLength < 0 || HashHelp.CRC32hash(decoded, FrameLayout.NoCryptHeaderLength, streamLength) != expected)
                {
                    return false;
                }
            }

            byte[] output = t_decompressBuffer ??= new byte[FrameLayout.ReceiveLimit];
            int restored = LZO.Decompress(decoded, FrameLayout.NoCryptHeaderLength, streamLength, output, 0);
            if (restored <= FrameLayout.HeaderLength - FrameLayout.NoCryptHeaderLength || restored + FrameLayout.NoCryptHeaderLength >= FrameLayout.ReceiveLimit)
            {
                return false;
            }

            frame.Flags &= ~(int)PacketFlag.Compressed;
            Buffer.BlockCopy(output, 0, decoded, FrameLayout.NoCryptHeaderLength, restored);
            frame.Length = restored + FrameLayout.NoCryptHeaderLength;
        }

        frame.PacketId = ArrayUtility.GetInt(decoded, at + FrameLayout.OffsetPacketID);
        if (ArrayUtility.GetInt(decoded, at + FrameLayout.OffsetSerial) != serial)
        {
            return false;
        }

        serial++;
        ArrayUtility.SetShort(decoded, frame.Flags, at + FrameLayout.OffsetFlag);
        frame.DispatcherId = ArrayUtility.GetInt(decoded, at + FrameLayout.OffsetDispatcherID);
        frame.Data = decoded;
        frame.Offset = at;
        return true;
    }

    /// <summary>One whole frame: its header as decoded so far, and where its bytes lie.</summary>
    private struct Frame
    {
        public int Length;
        public int PacketId;
        public int DispatcherId;
        public int Flags;
        public byte[] Data;
        public int Offset;
    }
}
