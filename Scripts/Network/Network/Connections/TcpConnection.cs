using System.Net.Sockets;
using Ostrel.Crypto;
using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>
/// The working connection: TCP transport, frames cut from the byte stream, decoded and dispatched to
/// the reactor (at once or queued for <see cref="Update"/>), and numbered, encrypted frames sent.
/// </summary>
public partial class TcpConnection : SocketConnection
{
    /// <summary>The flags of the frame being decoded.</summary>
    protected short m_magicnumOfCurrentPacket;
    /// <summary>The length of the frame being decoded.</summary>
    protected int m_lengthOfCurrentPacket;
    /// <summary>The packet id of the frame being decoded.</summary>
    protected int m_packetIDOfCurrentPacket;
    /// <summary>The dispatcher id of the frame being decoded.</summary>
    protected int m_dispatcherIDOfCurrentPacket;
    /// <summary>The buffer frames are decrypted and decompressed into; made on first use.</summary>
    protected byte[]? m_lastPacketData;

    /// <summary>The serial number the next received frame must carry.</summary>
    protected int m_lastRecvPacketSerialNumber;
    /// <summary>The serial number the next sent frame gets.</summary>
    protected int m_lastSendPacketSerialNumber;
    /// <summary>The session cipher, once the key exchange is done.</summary>
    protected TeaEncryption? m_encrypt;
    /// <summary>The cipher of the key exchange's first key.</summary>
    protected TeaEncryption? m_encryptfirst;
    /// <summary>The key exchange's first key.</summary>
    protected byte[]? m_firstkey;
    /// <summary>Checksum mode (<see cref="CompressNeedChecksum"/>).</summary>
    protected bool m_compressneedchecksum;
    /// <summary>Received packets waiting for <see cref="SocketConnection.Update"/> in synchronous delivery mode.</summary>
    protected Queue<PacketReader>? m_recvqueue;

    // The reader lent to handlers in asynchronous mode; used only on the receiving thread.
    private PacketReader? m_handlerReader;

    /// <summary>A plain connection with a fresh TCP socket, ready to connect.</summary>
    public TcpConnection()
        : this(null, false)
    {
        CreateSocket();
    }

    /// <summary>A connection over an accepted <paramref name="socket"/>, secure when <paramref name="secure"/> is true.</summary>
    public TcpConnection(Socket? socket, bool secure)
        : base(socket, secure)
    {
        m_compressneedchecksum = true;
        m_recvqueue = new Queue<PacketReader>();
        m_receiveQueue = new ReceiveQueue(m_recvqueue, ConnectionSettings.Shared.ReceiveQueueLimit);
        if (socket != null)
        {
            SetSocketDefaultOption(socket);
        }
    }

    /// <summary>Checksum mode: compressed frames carry a CRC-32 of their compressed bytes.</summary>
    public bool CompressNeedChecksum => m_compressneedchecksum;

    /// <summary>Sends the packet, encrypted on a secure connection (see <see cref="SendPacket(Packet, bool)"/>).</summary>
    public void SendPacket(Packet packet) => SendPacket(packet, true);

    /// <summary>
    /// Numbers, frames and (after the handshake, when asked) encrypts one packet and sends it.
    /// Numbering and queueing share the send queue's lock, so frames leave in serial order.
    /// The frame is copied into the send queue: the packet may be reused or released at once.
    /// </summary>
    public override void SendPacket(Packet packet, bool encrypt_if_need)
    {
        ArgumentNullException.ThrowIfNull(packet);
        SendQueue? queue = m_SendQueue;
        if (queue == null)
        {
            return;
        }

        Socket? socket;
        bool look;
        lock (queue.Gate)
        {
            packet.SerialNumber = m_lastSendPacketSerialNumber;
            byte[] frame = packet.ToArray();
            if (Volatile.Read(ref m_socket) == null)
            {
                // Closed: the frame would be dropped, and counting it would leave a gap at the
                // start of the next connection, whose numbering the close has reset.
                return;
            }

            // Counted only once the frame exists: a packet too long to frame must not leave a gap
            // in the numbering that the peer would take for a broken stream.
            m_lastSendPacketSerialNumber++;
            int length = packet.Length;
            int flags = (int)packet.PacketFlag;

            // The queue encrypts the frame, together with the frames queued beside it.
            TeaEncryption? cipher = encrypt_if_need ? m_encrypt : null;
            if (cipher != null)
            {
                flags |= (int)PacketFlag.Encrypted;
            }

            frame[FrameLayout.OffsetFlag] = (byte)flags;
            ArrayUtility.SetShort(frame, length, FrameLayout.OffsetLength);
            socket = QueueForSendLocked(queue, frame, length, cipher, out look);
        }

        // Started outside the lock: the frame's place in the stream is already fixed, and other
        // senders need not wait for this socket call.
        socket = StartOrLook(socket, look);
        if (socket != null)
        {
            StartSend(socket);
        }
    }

    /// <summary>
    /// Stores <paramref name="state"/> for the packet handlers; in synchronous mode raises the held-back
    /// events, then hands the queued packets to their handlers, so events come before the packets
    /// received after them.
    /// </summary>
    public override void Update(object? state)
    {
        if (!Equals(state, m_PacketHandlerCallbackArgument))
        {
            m_PacketHandlerCallbackArgument = state;
        }

        if (m_isAsyncNetCallBack)
        {
            return;
        }

        base.Update(state);
        HandleAllReceivedPacket(m_PacketHandlerCallbackArgument);
    }

    /// <inheritdoc/>
    public override void CloseConnection()
    {
        base.CloseConnection();
        m_magicnumOfCurrentPacket = 0;
        m_lengthOfCurrentPacket = 0;
        m_packetIDOfCurrentPacket = 0;
        m_dispatcherIDOfCurrentPacket = 0;
        m_lastRecvPacketSerialNumber = 0;

        // Under the lock that numbers frames, so that no numbering straddles the reset.
        SendQueue? queue = m_SendQueue;
        if (queue == null)
        {
            m_lastSendPacketSerialNumber = 0;
            return;
        }

        lock (queue.Gate)
        {
            m_lastSendPacketSerialNumber = 0;
        }
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        m_lastPacketData = null;
        m_encryptfirst = null;
        m_firstkey = null;
        m_encrypt = null;
        if (m_recvqueue != null)
        {
            m_receiveQueue.Clear();
        }

        m_recvqueue = null;
        m_reactor = null;
        base.Dispose(disposing);
    }

    /// <inheritdoc/>
    protected override void CreateSocket()
    {
        Socket? old = Interlocked.Exchange(ref m_socket, null);
        if (old != null)
        {
            ShutdownAndClose(old);
        }

        m_socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
    }
}
