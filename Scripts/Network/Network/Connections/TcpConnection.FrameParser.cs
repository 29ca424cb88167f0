using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Ostrel.Compress;
using Ostrel.Crypto;
using Ostrel.Util;

namespace Ostrel.Network;

public partial class TcpConnection
{
    // Frames decrypted in one batch at most; their regions live on the receiving thread's stack.
    private const int MaxFramesDecryptedAtOnce = 512;

    /// <summary>
    /// Cuts whole frames out of the receive buffer (several per read, or one across reads), decodes
    /// and routes them, and keeps the unfinished tail at the start of the buffer.
    /// </summary>
    protected override void OnReceivedDataCallBack(byte[] data, int length)
    {
        if (length < 1 || m_connectionState == ConnectionState.Uninitialised)
        {
            return;
        }

        Socket? socket = Volatile.Read(ref m_socket);
        m_iSegmentSize += length;
        int position = 0;
        int decryptedUpTo = 0;
        int frames = 0;
        try
        {
            while (m_iSegmentSize >= FrameLayout.HeaderLength)
            {
                if (position >= decryptedUpTo)
                {
                    decryptedUpTo = DecryptWholeFramesAhead(data, position, m_iSegmentSize);
                }

                int frameLength = ArrayUtility.GetShort(data, position + FrameLayout.OffsetLength);
                if (frameLength < FrameLayout.HeaderLength || frameLength > FrameLayout.ReceiveLimit)
                {
                    // The stream cannot be resynchronised: drop what is buffered, keep the connection.
                    m_iSegmentSize = 0;
                    return;
                }

                if (m_iSegmentSize < frameLength)
                {
                    break;
                }

                m_lengthOfCurrentPacket = frameLength;
                m_packetIDOfCurrentPacket = ArrayUtility.GetShort(data, position + FrameLayout.OffsetPacketID);
                m_dispatcherIDOfCurrentPacket = ArrayUtility.GetInt(data, position + FrameLayout.OffsetDispatcherID);
                m_magicnumOfCurrentPacket = data[position + FrameLayout.OffsetFlag];

                TeaEncryption? cipher = m_encrypt;
                byte[]? key = cipher?.Key;
                if ((m_magicnumOfCurrentPacket & (int)(PacketFlag.Encrypted | PacketFlag.Compressed)) == 0)
                {
                    m_lastRecvPacketSerialNumber++;
                    frames++;
                    ProcessPacket(m_packetIDOfCurrentPacket, data, frameLength, position);
                }
                else
                {
                    if (!DecodeFrame(data, position, frameLength, position < decryptedUpTo, out byte[] decoded, out int at))
                    {
                        return;
                    }

                    frames++;
                    ProcessPacket(m_packetIDOfCurrentPacket, decoded, m_lengthOfCurrentPacket, at);
                }

                if (m_connectionState == ConnectionState.Uninitialised || !Owns(socket))
                {
                    // Closed, or connected again, by the frame's handler: the rest of the read and the
                    // parser's state went with the old socket.
                    return;
                }

                if (position + frameLength < decryptedUpTo && (!ReferenceEquals(cipher, m_encrypt) || !ReferenceEquals(key, m_encrypt?.Key)))
                {
                    // The frame changed the session key: the frames after it were decrypted with the old one.
                    RestoreFramesAhead(data, position + frameLength, decryptedUpTo, key);
                    decryptedUpTo = position + frameLength;
                }

                position += frameLength;
                m_iSegmentSize -= frameLength;
            }

            if (position > 0 && m_iSegmentSize >= 1)
            {
                Buffer.BlockCopy(data, position, data, 0, m_iSegmentSize);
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

    /// <summary>
    /// Decrypts, in place and in one batch, every encrypted frame among the whole frames that lie in
    /// the <paramref name="available"/> bytes from <paramref name="position"/>, and returns where the
    /// frames it went through end: no frame before that point is left encrypted, so plain frames
    /// after the last encrypted one are not gone through again for each of them. Frames are still
    /// checked one by one when they are handled; a length out of bounds ends the batch before it.
    /// </summary>
    [SkipLocalsInit]
    private int DecryptWholeFramesAhead(byte[] data, int position, int available)
    {
        TeaEncryption? cipher = m_encrypt;
        if (cipher == null)
        {
            return position;
        }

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
    /// Undoes the cipher and the compression of a frame and tells where the decoded frame lies:
    /// a frame <paramref name="decrypted"/> already and not compressed stays where it is, any other
    /// is copied into the decode buffer and decoded there. Any failure closes the connection
    /// (without an event) and returns false.
    /// </summary>
    private bool DecodeFrame(byte[] data, int position, int frameLength, bool decrypted, out byte[] decoded, out int at)
    {
        decoded = data;
        at = position;
        TeaEncryption? cipher = m_encrypt;
        if (frameLength - FrameLayout.NoCryptHeaderLength < 1 || cipher == null)
        {
            CloseConnection();
            return false;
        }

        if (!decrypted || (m_magicnumOfCurrentPacket & (int)PacketFlag.Compressed) != 0)
        {
            // Reserved by the first frame that needs it: plain connections never do.
            decoded = m_lastPacketData ??= new byte[FrameLayout.ReceiveLimit];
            at = 0;
            Buffer.BlockCopy(data, position, decoded, 0, frameLength);
        }

        if ((m_magicnumOfCurrentPacket & (int)PacketFlag.Encrypted) != 0)
        {
            if (!decrypted)
            {
                cipher.Decrypt(decoded, FrameLayout.NoCryptHeaderLength, frameLength - FrameLayout.NoCryptHeaderLength);
            }

            m_magicnumOfCurrentPacket &= ~(int)PacketFlag.Encrypted;
        }

        if ((m_magicnumOfCurrentPacket & (int)PacketFlag.Compressed) != 0)
        {
            int streamLength = frameLength - FrameLayout.NoCryptHeaderLength;
            if (m_compressneedchecksum)
            {
                streamLength -= FrameLayout.ChecksumLength;
                uint expected = (uint)ArrayUtility.GetInt(decoded, frameLength - FrameLayout.ChecksumLength);
                if (streamLength < 0 || HashHelp.CRC32hash(decoded, FrameLayout.NoCryptHeaderLength, streamLength) != expected)
                {
                    CloseConnection();
                    return false;
                }
            }

            byte[] output = tls_decompressbuffer ??= new byte[FrameLayout.ReceiveLimit];
            int restored = LZO.Decompress(decoded, FrameLayout.NoCryptHeaderLength, streamLength, output, 0);
            if (restored <= FrameLayout.HeaderLength - FrameLayout.NoCryptHeaderLength || restored + FrameLayout.NoCryptHeaderLength >= FrameLayout.ReceiveLimit)
            {
                CloseConnection();
                return false;
            }

            m_magicnumOfCurrentPacket &= ~(int)PacketFlag.Compressed;
            Buffer.BlockCopy(output, 0, decoded, FrameLayout.NoCryptHeaderLength, restored);
            m_lengthOfCurrentPacket = restored + FrameLayout.NoCryptHeaderLength;
        }

        m_packetIDOfCurrentPacket = ArrayUtility.GetInt(decoded, at + FrameLayout.OffsetPacketID);
        int serial = ArrayUtility.GetInt(decoded, at + FrameLayout.OffsetSerial);
        if (serial != m_lastRecvPacketSerialNumber)
        {
            CloseConnection();
            return false;
        }

        m_lastRecvPacketSerialNumber = serial + 1;
        ArrayUtility.SetShort(decoded, m_magicnumOfCurrentPacket, at + FrameLayout.OffsetFlag);
        m_dispatcherIDOfCurrentPacket = ArrayUtility.GetInt(decoded, at + FrameLayout.OffsetDispatcherID);
        return true;
    }

    /// <summary>
    /// Routes one complete, decoded frame: ids 1 and 2 to the handshake, others to their handler at
    /// once (the reader is valid only during the call) or, in synchronous mode, as a private copy to
    /// the receive queue.
    /// </summary>
    public void ProcessPacket(int packetID, byte[] data, int packetlength, int startoffset)
    {
        if (m_secure_connection && m_connectionState != ConnectionState.Connected
            && packetID != BasicPacketID.SendPublicKey && packetID != BasicPacketID.SendSessionKey)
        {
            CloseConnection();
            return;
        }

        if (packetID == BasicPacketID.SendSessionKey)
        {
            OnReceiveSessionKey(new PacketReader(data, packetlength, startoffset, false, null));
            return;
        }

        if (packetID == BasicPacketID.SendPublicKey)
        {
            OnReceivePublicKey(new PacketReader(data, packetlength, startoffset, false, null));
            return;
        }

        if (!m_isAsyncNetCallBack)
        {
            QueueForUpdate(data, packetlength, startoffset);
            return;
        }

        PacketHandler? handler = m_reactor?.GetHandler(packetID);
        if (handler == null)
        {
            return;
        }

        // One reader serves every frame: it is valid only during the call. A handler that took the
        // frame's array for itself (DataBuffer copies it) keeps that reader, and the next frame gets a new one.
        PacketReader reader = m_handlerReader ??= new PacketReader(data, packetlength, startoffset, false, this);
        reader.Lend(data, packetlength, startoffset, this);
        try
        {
            handler.OnReceive(reader, m_PacketHandlerCallbackArgument);
        }
        finally
        {
            if (reader.OwnBuffer)
            {
                m_handlerReader = null;
            }
        }
    }

    /// <summary>
    /// Hands queued packets to their handlers on the owner's thread, in arrival order. A packet without
    /// handler is dropped and a failing handler is logged; either ends this drain, and the rest wait
    /// for the next call.
    /// </summary>
    public void HandleAllReceivedPacket(object? state)
    {
        PacketReactor? reactor = m_reactor;
        Queue<PacketReader>? queue = m_recvqueue;
        if (m_isAsyncNetCallBack || reactor == null || queue == null)
        {
            return;
        }

        while (queue.Count > 0)
        {
            PacketReader reader;
            lock (queue)
            {
                if (!queue.TryDequeue(out reader!))
                {
                    return;
                }

                m_receiveQueueBytes -= QueuedCost(reader.Size);
            }

            try
            {
                PacketHandler? handler = reactor.GetHandler(reader.PacketID);
                if (handler == null)
                {
                    return;
                }

                handler.OnReceive(reader, state);
            }
            catch (Exception error)
            {
                Logger.TraceException(error);
                return;
            }
        }
    }
}
