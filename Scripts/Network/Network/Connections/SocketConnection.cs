using System.Net;
using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>
/// Base of every connection: owns one socket driven only by asynchronous operations (one connect,
/// at most one send, exactly one receive outstanding), the byte counters, and the three connection
/// events, raised either on the completion thread or from the owner's <see cref="Update"/>.
/// </summary>
public abstract partial class SocketConnection : IConnection, ISendHost, IMeteredConnection
{
    /// <summary>Largest single receive request.</summary>
    public const int BUFFER_SIZE = 32768;

    /// <summary>
    /// The full receive buffer, larger than one request so an unfinished frame can stay at its start.
    /// A connection starts with a smaller one and grows to this size the first time a receive fills it.
    /// </summary>
    public const int RECEIVE_BUFFER_LENGTH = 40960;

    /// <summary>The receive buffer of a new connection: room for the frames of an idle or quiet one.</summary>
    internal const int InitialReceiveBufferLength = 4096;

    /// <summary>Local wall-clock time of the last established connection (<see cref="ConnectedTime"/>).</summary>
    protected DateTime m_connectedTime;
    /// <summary>Bytes sent since the connection was made (<see cref="TotalSent"/>).</summary>
    protected long m_totalsent;
    /// <summary>Bytes received since the connection was made (<see cref="TotalReceived"/>).</summary>
    protected long m_totalreceived;
    /// <summary>Whether the connection runs the key exchange and encrypts (<see cref="SecureConnection"/>).</summary>
    protected bool m_secure_connection;
    /// <summary>No longer written (always 0), kept for subclasses that name it: the send scheduler holds whether a send is in flight, which <see cref="IsSendOver"/> reads.</summary>
    protected int m_sendatom;
    /// <summary>Set once the owner closed or released the connection: no loss is reported after it.</summary>
    protected volatile bool m_userclose;
    /// <summary>Set once the loss of the current connection was reported, so that it is reported once.</summary>
    protected bool m_catchedOnlost;
    /// <summary>The socket; null while not connected and after release.</summary>
    protected Socket? m_socket;
    /// <summary>The local end of the socket (<see cref="LocalIP"/>).</summary>
    protected IPEndPoint? m_localip;
    /// <summary>The peer's end of the socket (<see cref="RemoteIP"/>).</summary>
    protected IPEndPoint? m_remoteip;
    /// <summary>The frames waiting to be sent.</summary>
    protected SendQueue? m_SendQueue;

    // The receive and connect operations of the socket (SocketOperation), and their completions.
    private SocketAsyncEventArgs? m_OnReceived;
    private SocketAsyncEventArgs? m_Connected;
    private EventHandler<SocketAsyncEventArgs>? m_receiveCompleted;
    private EventHandler<SocketAsyncEventArgs>? m_connectCompleted;

    // 1 while the connection is counted among the open ones (its socket established, not yet closed).
    private int m_open;

    // When the key exchange began (a Stopwatch timestamp), 0 when nobody measured it.
    private protected long m_handshakeStarted;

    /// <summary>The empty buffer of the zero-byte send that probes whether the socket is still connected.</summary>
    protected byte[] m_tempbyte;
    /// <summary>The state handed to Connect (<see cref="ConnectCallbackArgument"/>).</summary>
    protected object? m_connectcallbackState;
    /// <summary>The argument passed to the packet handlers (<see cref="PacketHandlerCallbackArgument"/>).</summary>
    protected object? m_PacketHandlerCallbackArgument;
    /// <summary>The dispatch table received packets are looked up in (<see cref="Reactor"/>).</summary>
    protected PacketReactor? m_reactor;
    /// <summary>The listener that accepted the connection; null for an outgoing one (<see cref="Listener"/>).</summary>
    protected SocketListener? m_listener;

    // The listener as the connection reaches it: set with Listener, taken by the first close.
    private protected IConnectionOwner? m_owner;

    /// <summary>Delivery mode (<see cref="UseAsyncNetCallBack"/>).</summary>
    protected volatile bool m_isAsyncNetCallBack;
    /// <summary>The <see cref="NetStateChange"/> bits of the events held back for <see cref="Update"/>.</summary>
    protected int m_netStateChange;
    /// <summary>Where the connection stands (<see cref="State"/>).</summary>
    protected volatile ConnectionState m_connectionState;
    /// <summary>The receive buffer; an unfinished frame stays at its start between receives.</summary>
    protected byte[] m_RecvBuffer;
    /// <summary>Bytes the last receive put into the buffer.</summary>
    protected int m_filled;
    /// <summary>Bytes of an unfinished frame kept at the start of the receive buffer.</summary>
    protected int m_iSegmentSize;

    /// <summary>The connection's own monitor: pending notifications, deferred events, whole framed sends.</summary>
    protected readonly object m_syncRoot = new();

    /// <inheritdoc/>
    public event ConnectionCallback? Connected;
    /// <inheritdoc/>
    public event ConnectionFailedCallback? ConnectionFailed;
    /// <inheritdoc/>
    public event ConnectionFailedCallback? ConnectionLost;

    /// <summary>A plain connection without a socket yet.</summary>
    protected SocketConnection()
        : this(null, false)
    {
    }

    /// <summary>A connection without a socket yet, secure when <paramref name="secure"/> is true.</summary>
    protected SocketConnection(bool secure)
        : this(null, secure)
    {
    }

    /// <summary>A connection over <paramref name="socket"/> (an accepted one), or without a socket yet when it is null.</summary>
    protected SocketConnection(Socket? socket, bool secure)
    {
        m_tempbyte = new byte[1];
        m_RecvBuffer = new byte[InitialReceiveBufferLength];
        ConnectionSettings settings = ConnectionSettings.Shared;
        m_sender = new SendScheduler(this, settings.SendQueueLimit, settings.MinimumDrainRate, settings.DrainGracePeriod);
        m_receiveCompleted = OnEndReceive;
        m_connectCompleted = OnEndConnect;
        m_SendQueue = new SendQueue();
        m_isAsyncNetCallBack = true;
        m_secure_connection = secure;
        if (socket == null)
        {
            return;
        }

        m_socket = socket;
        socket.Blocking = false;
        if (IsSocketConnectedWithForceCheck)
        {
            m_connectedTime = TimeProvider.GetLocalNow().LocalDateTime;
            m_connectionState = secure ? ConnectionState.ConnectionSSLInit : ConnectionState.Connected;
            MarkOpen(socket, secure);
        }

        try
        {
            m_localip = socket.LocalEndPoint as IPEndPoint;
            m_remoteip = socket.RemoteEndPoint as IPEndPoint;
        }
        catch (SocketException)
        {
            // A socket reset between accept and here has no endpoints; the probe has already failed.
        }
    }

    /// <inheritdoc/>
    public PacketReactor? Reactor
    {
        get => m_reactor;
        set => m_reactor = value;
    }

    /// <inheritdoc/>
    public bool UseAsyncNetCallBack
    {
        get => m_isAsyncNetCallBack;
        set => m_isAsyncNetCallBack = value;
    }

    /// <inheritdoc/>
    public ConnectionState State => m_connectionState;

    /// <inheritdoc/>
    public DateTime ConnectedTime => m_connectedTime;

    /// <inheritdoc/>
    public long TotalSent => Interlocked.Read(ref m_totalsent);

    /// <inheritdoc/>
    public long TotalReceived => Interlocked.Read(ref m_totalreceived);

    /// <inheritdoc/>
    public int SentRate => RatePerSecond(TotalSent);

    /// <inheritdoc/>
    public int ReceivedRate => RatePerSecond(TotalReceived);

    /// <inheritdoc/>
    public bool IsSendOver => m_sender.IsBusy;

    /// <inheritdoc/>
    public bool IsConnected => Volatile.Read(ref m_socket) != null && m_connectionState == ConnectionState.Connected;

    /// <inheritdoc/>
    public IPEndPoint? LocalIP => m_localip;

    /// <inheritdoc/>
    public IPEndPoint? RemoteIP => m_remoteip;

    /// <summary>Whether the connection runs the key exchange and encrypts its frames.</summary>
    public bool SecureConnection => m_secure_connection;

    /// <summary>The state handed to Connect, passed back with the connection events.</summary>
    public object? ConnectCallbackArgument
    {
        get => m_connectcallbackState;
        set => m_connectcallbackState = value;
    }

    /// <summary>The argument passed to the packet handlers with each packet.</summary>
    public object? PacketHandlerCallbackArgument
    {
        get => m_PacketHandlerCallbackArgument;
        set => m_PacketHandlerCallbackArgument = value;
    }

    /// <summary>The listener told when this connection's handshake is done, and when it closes.</summary>
    public SocketListener? Listener
    {
        get => m_listener;
        set
        {
            m_listener = value;
            Volatile.Write(ref m_owner, value);
        }
    }

    /// <summary>
    /// Probes the socket with a zero-byte send. "Would block" still means connected (10035 is the
    /// Windows Sockets code for it).
    /// </summary>
    public bool IsSocketConnectedWithForceCheck
    {
        get
        {
            Socket? socket = Volatile.Read(ref m_socket);
            if (socket == null)
            {
                return false;
            }

            try
            {
                socket.Send(m_tempbyte, 0, 0, SocketFlags.None);
                return true;
            }
            catch (SocketException e)
            {
                return e.NativeErrorCode == 10035 || e.SocketErrorCode == SocketError.WouldBlock;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>Sets <see cref="State"/>; no event is raised.</summary>
    public void SetState(ConnectionState state) => m_connectionState = state;

    /// <inheritdoc/>
    public abstract void SendPacket(Packet packet, bool encrypt_if_need);

    /// <summary>Delivers the notifications held back in synchronous delivery mode.</summary>
    public virtual void Update(object? state)
    {
        if (m_isAsyncNetCallBack)
        {
            return;
        }

        lock (m_syncRoot)
        {
            // Each bit is cleared before its event is raised, so a subscriber that throws or calls
            // Update again does not see the same notification twice.
            if ((m_netStateChange & (int)NetStateChange.State_Connect_Success) != 0 && Connected != null)
            {
                m_netStateChange &= ~(int)NetStateChange.State_Connect_Success;
                OnConnectedCallback(m_connectcallbackState);
            }

            ConnectionFailedCallback? failed = ConnectionFailed;
            if ((m_netStateChange & (int)NetStateChange.State_Connect_Failed) != 0 && failed != null)
            {
                m_netStateChange &= ~(int)NetStateChange.State_Connect_Failed;
                failed(new ConnectionArgs(this, 0), new ErrorArgs(ErrorType.ConnectingFailed, null), m_connectcallbackState);
            }

            ConnectionFailedCallback? lost = ConnectionLost;
            if ((m_netStateChange & (int)NetStateChange.State_Connect_Lost) != 0 && lost != null)
            {
                m_netStateChange &= ~(int)NetStateChange.State_Connect_Lost;
                ErrorArgs error = m_deferredLossReason ?? new ErrorArgs(ErrorType.ConnectionLost, null);
                m_deferredLossReason = null;
                lost(new ConnectionArgs(this, 0), error, m_connectcallbackState);
            }
        }
    }

    /// <summary>Closes the socket and resets the connection so the same object can connect again. Raises no event.</summary>
    public virtual void CloseConnection()
    {
        // Forget the socket before closing it: a completion woken by the close must find it gone and
        // end silently instead of reporting a loss.
        Socket? socket = Interlocked.Exchange(ref m_socket, null);
        if (socket != null)
        {
            ShutdownAndClose(socket);
        }

        if (Interlocked.Exchange(ref m_open, 0) == 1)
        {
            OpenConnections.Remove(this);
        }

        m_iSegmentSize = 0;
        m_connectionState = ConnectionState.Uninitialised;
        Interlocked.Exchange(ref m_totalsent, 0);
        Interlocked.Exchange(ref m_totalreceived, 0);

        Interlocked.Exchange(ref m_listener, null);
        Interlocked.Exchange(ref m_owner, null)?.Closed(this);
        Interlocked.Exchange(ref m_countedBy, null)?.Left(this);

        SendQueue? queue = m_SendQueue;
        if (queue != null)
        {
            SendFlowControl.DrainedNotice forgotten;
            lock (queue.Gate)
            {
                queue.Clear();
                m_sender.ForgetLocked();
                forgotten = m_sender.Flow.ForgetLocked();
            }

            m_sender.Flow.Deliver(forgotten);
        }

        m_sender.Idle();
    }

    /// <summary>Final close: from now on failures and losses are no longer raised directly.</summary>
    public void Release()
    {
        m_userclose = true;
        Dispose(true);
    }

    /// <summary>Closes the connection, closes and drops its socket, and forgets its reactor and handler argument; <see cref="Release"/> calls it.</summary>
    protected virtual void Dispose(bool disposing)
    {
        CloseConnection();
        Socket? socket = Interlocked.Exchange(ref m_socket, null);
        if (socket != null)
        {
            ShutdownAndClose(socket);
        }

        m_PacketHandlerCallbackArgument = null;
        m_reactor = null;
        m_SendQueue = null;
        m_sender.Release();
        m_OnReceived = null;
        m_Connected = null;
        m_receiveCompleted = null;
        m_connectCompleted = null;
        m_connectcallbackState = null;
    }

    /// <summary>Must leave a new, unconnected socket in <see cref="m_socket"/>.</summary>
    protected abstract void CreateSocket();

    /// <summary>Sends the first handshake message once a secure client's transport is up.</summary>
    protected abstract void StartSecureValidate();

    /// <summary>
    /// Consumes complete frames from <paramref name="data"/>; <paramref name="length"/> new bytes lie at
    /// offset <see cref="m_iSegmentSize"/>. Leaves the unfinished rest at offset 0.
    /// </summary>
    protected abstract void OnReceivedDataCallBack(byte[] data, int length);

    /// <summary>Raises <see cref="Connected"/> with a new <see cref="ConnectionArgs"/>, if anyone subscribed.</summary>
    protected void OnConnectedCallback(object? state)
    {
        Connected?.Invoke(new ConnectionArgs(this, 0), state);
    }

    /// <summary>Bytes of received packets waiting for the owner's <see cref="Update"/>, as the receive queue limit counts them.</summary>
    internal virtual long QueuedReceiveBytes => 0;

    long IMeteredConnection.QueuedReceiveBytes => QueuedReceiveBytes;

    /// <summary>
    /// Counts the connection as open once <paramref name="socket"/> is established; a secure one
    /// starts timing its key exchange. A close that came in between is undone here, since that
    /// close found nothing to count.
    /// </summary>
    private void MarkOpen(Socket socket, bool secure)
    {
        m_handshakeStarted = secure ? NetworkMetrics.HandshakeStarted() : 0;
        if (Interlocked.Exchange(ref m_open, 1) == 0)
        {
            OpenConnections.Add(this);
        }

        if (!Owns(socket) && Interlocked.Exchange(ref m_open, 0) == 1)
        {
            OpenConnections.Remove(this);
        }
    }

    /// <summary>Closes the connection and reports its loss, at once or through <see cref="Update"/>.</summary>
    protected void CatchConnectionLost(ErrorType etype, string message)
    {
        bool direct;
        lock (m_syncRoot)
        {
            if (!m_catchedOnlost && !m_userclose)
            {
                NetworkCounters.Failed(etype);
            }

            CloseConnection();
            direct = ConnectionLost != null && !m_userclose && !m_catchedOnlost && m_isAsyncNetCallBack;

            // Both decided in the same hold of the monitor as the close: a send and a receive that
            // notice the same loss at once raise one event, and an Update in between never finds
            // the connection closed with its loss not yet recorded.
            if (!direct)
            {
                RecordLossForUpdate();
                if (etype is ErrorType.SendQueueFull or ErrorType.ReceiveQueueFull)
                {
                    m_deferredLossReason = new ErrorArgs(etype, message);
                }
            }

            m_catchedOnlost = true;
        }

        if (direct)
        {
            ConnectionLost?.Invoke(new ConnectionArgs(this, 0), new ErrorArgs(etype, message), m_connectcallbackState);
        }
    }

    private void RecordLossForUpdate()
    {
        if ((m_netStateChange & (int)NetStateChange.State_Connect_Success) != 0)
        {
            // Lost before the owner ever saw it established: the owner sees a failed connect.
            m_netStateChange &= ~(int)(NetStateChange.State_Connect_Success | NetStateChange.State_Connect_Failed);
            m_netStateChange |= (int)NetStateChange.State_Connect_Failed;
        }
        else
        {
            m_netStateChange |= (int)NetStateChange.State_Connect_Lost;
        }
    }

    /// <summary>Blocking mode, Nagle off, linger 0 (a close resets), socket buffers of <see cref="SocketBufferSize"/> (0: the system's).</summary>
    protected static void SetSocketDefaultOption(Socket socket)
    {
        socket.Blocking = true;
        socket.NoDelay = true;
        socket.LingerState = new LingerOption(true, 0);
        int bufferSize = ConnectionSettings.Shared.SocketBufferSize;
        if (bufferSize > 0)
        {
            socket.ReceiveBufferSize = bufferSize;
            socket.SendBufferSize = bufferSize;
        }
    }

    /// <summary>Shuts both directions of <paramref name="socket"/> down and closes it, whatever state it is in.</summary>
    protected static void ShutdownAndClose(Socket socket) => SocketCloser.ShutdownAndClose(socket);

    private int RatePerSecond(long total)
    {
        double seconds = (TimeProvider.GetLocalNow().LocalDateTime - m_connectedTime).TotalSeconds;
        return seconds <= 0 ? 0 : (int)(total / seconds);
    }

    /// <summary>True while <paramref name="socket"/> is still the connection's: every close forgets the socket before it closes it.</summary>
    private protected bool Owns(Socket? socket) => ReferenceEquals(Volatile.Read(ref m_socket), socket);

    private bool IsCurrent(SocketAsyncEventArgs e, out Socket socket)
    {
        socket = Volatile.Read(ref m_socket)!;
        return socket != null && ReferenceEquals(e.UserToken, socket);
    }
}
