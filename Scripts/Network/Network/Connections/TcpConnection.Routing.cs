using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Ostrel.Crypto;
using Ostrel.Util;

namespace Ostrel.Network;

public partial class TcpConnection
{
    /// <summary>
    /// Hands the whole frames of the receive buffer to their handlers (<see cref="FrameDecoder"/>),
    /// and keeps the unfinished tail at the start of the buffer.
    /// </summary>
    protected override void OnReceivedDataCallBack(byte[] data, int length)
    {
        if (length < 1 || m_connectionState == ConnectionState.Uninitialised)
        {
            return;
        }

        FrameDecoder.Decode(new FrameSink(this, Volatile.Read(ref m_socket)), data, length);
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

    /// <summary>The connection as the decoder's sink, for the frames of one read of <c>socket</c>.</summary>
    private readonly struct FrameSink(TcpConnection connection, Socket? socket) : IFrameSink
    {
        public int Buffered
        {
            get => connection.m_iSegmentSize;
            set => connection.m_iSegmentSize = value;
        }

        public int ReceiveSerial
        {
            get => connection.m_lastRecvPacketSerialNumber;
            set => connection.m_lastRecvPacketSerialNumber = value;
        }

        public TeaEncryption? Cipher => connection.m_encrypt;

        public bool Checksummed => connection.m_compressneedchecksum;

        // Reserved by the first frame that needs it: plain connections never do.
        public byte[] DecodeBuffer => connection.m_lastPacketData ??= new byte[FrameLayout.ReceiveLimit];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Deliver(int flags, int length, int packetId, int dispatcherId, byte[] data, int offset)
        {
            connection.m_magicnumOfCurrentPacket = (short)flags;
            connection.m_lengthOfCurrentPacket = length;
            connection.m_packetIDOfCurrentPacket = packetId;
            connection.m_dispatcherIDOfCurrentPacket = dispatcherId;
            connection.ProcessPacket(packetId, data, length, offset);
            return connection.m_connectionState != ConnectionState.Uninitialised && connection.Owns(socket);
        }

        public void Reject() => connection.CloseConnection();
    }
}
