using System.Net;
using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>
/// Server side: binds a port on one local IPv4 address or on all of them, keeps one asynchronous accept outstanding,
/// wraps each accepted socket in a connection and announces it through <see cref="Accepted"/> — at
/// once, from <see cref="Update"/>, or (secure) once the connection finished its handshake.
/// </summary>
public abstract partial class SocketListener : IListener, IConnectionOwner
{
    private static readonly TimeSpan BindRetry = TimeSpan.FromSeconds(3);

    /// <summary>Whether accepted connections are secure (<see cref="Secure"/>).</summary>
    protected bool m_secure;
    /// <summary>The listening socket; null before listening and after <see cref="Stop"/>.</summary>
    protected Socket? m_socket;
    private EventHandler<SocketAsyncEventArgs>? m_acceptcallback;
    /// <summary>The state handed to Listen, passed back with each <see cref="Accepted"/>.</summary>
    protected object? m_acceptcallbackArgument;
    /// <summary>Delivery mode (<see cref="UseAsyncNetCallBack"/>).</summary>
    protected volatile bool m_isAsyncNetCallBack;
    /// <summary>Accepted connections waiting to be announced by <see cref="Update"/>.</summary>
    protected List<SocketConnection> m_acceptList;
    /// <summary>Accepted connections found closed while <see cref="Update"/> announces the others; released there.</summary>
    protected List<SocketConnection> m_delList;
    /// <summary>The listen backlog (<see cref="MaxConnections"/>).</summary>
    protected int m_maxConnections;

    /// <summary>The listener's own monitor: guards the accept list while it is announced.</summary>
    private readonly object m_syncRoot = new();

    /// <summary>Ends a bind retry loop in <see cref="Listen(IPAddress, int, object)"/> when the listener is stopped.</summary>
    private CancellationTokenSource? m_bindRetry;
    private int m_released;
    private int m_bindFailures;

    /// <inheritdoc/>
    public event ListenerCallback? Accepted;

    /// <summary>A listener of plain connections.</summary>
    protected SocketListener()
        : this(false)
    {
    }

    /// <summary>A listener whose connections are secure when <paramref name="secure"/> is true.</summary>
    protected SocketListener(bool secure)
    {
        m_isAsyncNetCallBack = true;
        m_acceptList = new List<SocketConnection>();
        m_delList = new List<SocketConnection>();
        m_maxConnections = 1000;
        HandshakeWatch.AddListener();
        m_secure = secure;
    }

    /// <inheritdoc/>
    public bool UseAsyncNetCallBack
    {
        get => m_isAsyncNetCallBack;
        set => m_isAsyncNetCallBack = value;
    }

    /// <summary>The listen backlog; not a limit on the number of accepted connections.</summary>
    public int MaxConnections
    {
        get => m_maxConnections;
        set => m_maxConnections = value;
    }

    /// <summary>Whether accepted connections are secure.</summary>
    public bool Secure => m_secure;

    /// <summary>
    /// The address and port the listening socket is bound to (after listening on port 0, the port the
    /// system chose); null before <c>Listen</c> has bound, during a bind retry and after <see cref="Stop"/>
    /// or <see cref="Release"/>.
    /// </summary>
    public IPEndPoint? LocalEndPoint
    {
        get
        {
            try
            {
                return Volatile.Read(ref m_socket)?.LocalEndPoint as IPEndPoint;
            }
            catch (ObjectDisposedException)
            {
                // Stopped from another thread meanwhile.
                return null;
            }
        }
    }

    /// <summary>Number of failed binds so far; each is followed by a 3 s wait.</summary>
    internal int BindFailures => Volatile.Read(ref m_bindFailures);

    internal SocketConnection[] PendingAccepts
    {
        get
        {
            lock (m_syncRoot)
            {
                return m_acceptList.ToArray();
            }
        }
    }

    /// <summary>Listens on <paramref name="port"/> of every local IPv4 address.</summary>
    public void Listen(int port) => Listen(IPAddress.Any, port, null);

    /// <summary>Listens on <paramref name="port"/> of every local IPv4 address.</summary>
    public void Listen(int port, object? state) => Listen(IPAddress.Any, port, state);

    /// <summary>Listens on one local IPv4 address, for example <see cref="IPAddress.Loopback"/> for peers on this machine only.</summary>
    public void Listen(IPAddress address, int port) => Listen(address, port, null);

    /// <summary>
    /// Binds <paramref name="address"/> and <paramref name="port"/> (0 takes a free port, see
    /// <see cref="LocalEndPoint"/>) and starts accepting. A failed bind (for example a port in use,
    /// or an address this machine does not have yet) is retried every 3 s until it succeeds;
    /// <see cref="Stop"/> or <see cref="Release"/> from another thread ends the retry, and this call
    /// then returns without listening.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="address"/> is not an IPv4 address: the listening socket could never bind it.</exception>
    public void Listen(IPAddress address, int port, object? state)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new ArgumentException($"{address} is not an IPv4 address.", nameof(address));
        }

        var endPoint = new IPEndPoint(address, port);
        m_acceptcallbackArgument = state;
        var retry = new CancellationTokenSource();
        Interlocked.Exchange(ref m_bindRetry, retry)?.Cancel();

        Socket socket;
        while (true)
        {
            if (retry.IsCancellationRequested)
            {
                return;
            }

            if (Volatile.Read(ref m_socket) == null)
            {
                CreateSocket();
            }

            socket = Volatile.Read(ref m_socket)!;
            try
            {
                socket.Bind(endPoint);
                break;
            }
            catch (Exception)
            {
                Interlocked.Increment(ref m_bindFailures);
                if (WaitBeforeBindRetry(retry.Token))
                {
                    return;
                }
            }
        }

        try
        {
            socket.Listen(m_maxConnections);
        }
        catch (ObjectDisposedException) when (retry.IsCancellationRequested)
        {
            // Stopped between the bind and here.
            return;
        }

        PrepareAcceptRetry();
        m_acceptcallback ??= OnAccept;
        var e = new SocketAsyncEventArgs { UserToken = socket };
        e.Completed += m_acceptcallback;
        AcceptLoop(socket, e, onCallerThread: true);
    }

    /// <summary>Announces, in synchronous mode, the connections accepted since the last call.</summary>
    public void Update(object? state)
    {
        if (!Equals(state, m_acceptcallbackArgument))
        {
            m_acceptcallbackArgument = state;
        }

        if (m_isAsyncNetCallBack || Accepted == null)
        {
            return;
        }

        lock (m_syncRoot)
        {
            SocketConnection[] accepted = m_acceptList.ToArray();
            m_acceptList.Clear();
            foreach (SocketConnection connection in accepted)
            {
                if (connection.IsSocketConnectedWithForceCheck)
                {
                    Accepted?.Invoke(new ListenerArgs(this, 0, connection), m_acceptcallbackArgument);
                }
                else
                {
                    m_delList.Add(connection);
                }
            }

            foreach (SocketConnection dead in m_delList)
            {
                dead.Release();
            }

            m_delList.Clear();
        }
    }

    /// <summary>Closes the listening socket; accepted connections stay with their owner.</summary>
    public void Stop()
    {
        m_bindRetry?.Cancel();
        CloseListeningSocket();
    }

    /// <inheritdoc/>
    public void Release()
    {
        // A second release must not count another listener out of the time-out thread's life.
        if (Interlocked.Exchange(ref m_released, 1) == 0)
        {
            HandshakeWatch.RemoveListener();
        }

        Dispose(true);
        ReleaseUnannounced();
    }

    /// <summary>Called by a secure connection of this listener once its handshake is complete.</summary>
    public void OnSecureAccepted(IConnection client)
    {
        try
        {
            lock (m_syncRoot)
            {
                ListenerCallback? accepted = Accepted;
                if (accepted != null)
                {
                    if (m_isAsyncNetCallBack)
                    {
                        accepted(new ListenerArgs(this, 0, client), m_acceptcallbackArgument);
                    }
                    else if (client is SocketConnection connection)
                    {
                        m_acceptList.Add(connection);
                    }
                }
            }
        }
        finally
        {
            RemoveConnection(client);
        }
    }

    /// <summary>Takes a connection off the handshake time-out watch; every close of a listener's connection calls it.</summary>
    public void RemoveConnection(IConnection client)
    {
        if (client is SocketConnection connection)
        {
            HandshakeWatch.Unwatch(connection);
        }
    }

    /// <summary>Accepted for compatibility; it does nothing (each connection is closed by its owner).</summary>
    public void CloseClients()
    {
    }

    void IConnectionOwner.HandshakeDone(SocketConnection connection) => OnSecureAccepted(connection);

    void IConnectionOwner.Closed(SocketConnection connection) => RemoveConnection(connection);

    void IConnectionOwner.Left(SocketConnection connection) => m_live.Leave();

    /// <summary>Closes the listening socket and drops the accept callback and its argument; the listener count stays.</summary>
    protected virtual void Dispose(bool disposing)
    {
        m_bindRetry?.Cancel();
        CloseListeningSocket();
        DisposeAcceptRetry();
        m_acceptcallback = null;
        m_acceptcallbackArgument = null;
    }

    /// <summary>
    /// Connections still waiting for <see cref="Update"/> have never been handed to anyone, so a
    /// released listener finishes them: nobody else could, and in synchronous mode they would keep
    /// queueing what their peers send.
    /// </summary>
    private void ReleaseUnannounced()
    {
        SocketConnection[] waiting;
        lock (m_syncRoot)
        {
            waiting = m_acceptList.ToArray();
            m_acceptList.Clear();
        }

        foreach (SocketConnection connection in waiting)
        {
            connection.Release();
        }
    }

    /// <summary>Waits <see cref="BindRetry"/> on the listener's clock; true when the listener was stopped meanwhile.</summary>
    private bool WaitBeforeBindRetry(CancellationToken stopped)
    {
        try
        {
            Task.Delay(BindRetry, TimeProvider, stopped).Wait(CancellationToken.None);
            return false;
        }
        catch (AggregateException) when (stopped.IsCancellationRequested)
        {
            return true;
        }
    }

    /// <summary>Must leave a new listening socket in <see cref="m_socket"/>.</summary>
    protected abstract void CreateSocket();

    /// <summary>Wraps a socket this listener accepted in a connection of its kind.</summary>
    protected abstract SocketConnection CreateConnection(Socket accepted);

    private void CloseListeningSocket()
    {
        Socket? socket = Interlocked.Exchange(ref m_socket, null);
        if (socket != null)
        {
            SocketCloser.ShutdownAndClose(socket);
        }
    }

    /// <summary>
    /// Keeps one accept outstanding on <paramref name="socket"/> while it is the listening socket.
    /// Accepts that complete at once are handled here, except on the caller's thread of
    /// <see cref="Listen(IPAddress, int, object)"/>, where they are passed to a pool thread so that events
    /// never run on the owner's thread.
    /// </summary>
    private void AcceptLoop(Socket socket, SocketAsyncEventArgs e, bool onCallerThread)
    {
        while (ReferenceEquals(Volatile.Read(ref m_socket), socket))
        {
            e.AcceptSocket = null;
            NetworkCounters.AcceptStarted();
            try
            {
                if (socket.AcceptAsync(e))
                {
                    return;
                }
            }
            catch (Exception) when (!ReferenceEquals(Volatile.Read(ref m_socket), socket))
            {
                // The listening socket was closed meanwhile (on the caller's thread: Listen was
                // stopped from another thread, which ends it quietly like a stopped bind retry).
                return;
            }
            catch (Exception error) when (!onCallerThread)
            {
                AcceptLater(socket, e, error.Message);
                return;
            }

            if (onCallerThread)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static args => args.listener.OnAccept(null, args.e), (listener: this, e), preferLocal: false);
                return;
            }

            if (!HandleAccept(e))
            {
                AcceptLater(socket, e, FailureOf(e));
                return;
            }
        }
    }

    private void OnAccept(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            if (e.UserToken is not Socket socket || !ReferenceEquals(Volatile.Read(ref m_socket), socket))
            {
                // Stopped, released, or left over from an earlier listening socket, which has its
                // own accept outstanding: nothing to re-arm.
                return;
            }

            if (!HandleAccept(e))
            {
                AcceptLater(socket, e, FailureOf(e));
                return;
            }

            AcceptLoop(socket, e, onCallerThread: false);
        }
        catch (Exception)
        {
            // Nothing may escape onto a completion thread.
        }
    }

    /// <summary>
    /// Wraps and starts one accepted connection. False when accepting itself failed (for example
    /// at the descriptor limit), which makes the loop wait before it tries again.
    /// </summary>
    private bool HandleAccept(SocketAsyncEventArgs e)
    {
        Socket? accepted = null;
        SocketConnection? connection = null;
        bool counted = false;
        try
        {
            if (e.SocketError != SocketError.Success || e.AcceptSocket == null)
            {
                return IsPeerFailure(e.SocketError);
            }

            NetworkCounters.AcceptCompleted();
            AcceptSucceeded();
            accepted = e.AcceptSocket;
            if (!m_live.TryEnter(MaxLiveConnections))
            {
                RefuseOverLimit(accepted);
                return true;
            }

            counted = true;
            connection = CreateConnection(accepted);
            connection.CountIn(this);

            if (!m_isAsyncNetCallBack)
            {
                connection.UseAsyncNetCallBack = false;
                if (m_secure)
                {
                    WatchHandshake(connection);
                }
                else
                {
                    lock (m_syncRoot)
                    {
                        m_acceptList.Add(connection);
                    }
                }

                StartReceiving(connection);
                return true;
            }

            if (!connection.IsSocketConnectedWithForceCheck)
            {
                connection.Release();
                return true;
            }

            if (m_secure)
            {
                WatchHandshake(connection);
            }
            else
            {
                ListenerCallback? handler = Accepted;
                if (handler != null)
                {
                    connection.SetState(ConnectionState.Connected);
                    RaiseAcceptedBeforeReceiving(handler, connection);
                }
            }

            StartReceiving(connection);
            return true;
        }
        catch (Exception error)
        {
            // An accept that fails, or a subscriber that throws, must not stop the accept loop. A
            // socket that never became a connection has no owner to close it.
            if (connection == null && accepted != null)
            {
                accepted.Dispose();
                if (counted)
                {
                    m_live.Leave();
                }
            }

            // A peer that vanished during the wrap is its own failure; anything else (memory,
            // descriptors) is the process's, and the loop waits before it accepts again.
            return error is SocketException or ObjectDisposedException;
        }
    }

    /// <summary>
    /// A subscriber's error must not leave the new connection without its receive loop: it would
    /// hold its socket open without ever reading or noticing the peer leave.
    /// </summary>
    private void RaiseAcceptedBeforeReceiving(ListenerCallback handler, SocketConnection connection)
    {
        try
        {
            handler(new ListenerArgs(this, 0, connection), m_acceptcallbackArgument);
        }
        catch (Exception)
        {
            // Not the listener's failure; the accept loop goes on.
        }
    }

    /// <summary>
    /// Starts the connection's receive loop from a pool thread: a receive that completes at once
    /// runs the parser and the handlers inline, and on this accept thread a busy or blocking first
    /// packet would hold up every accept behind it.
    /// </summary>
    private static void StartReceiving(SocketConnection connection)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static c => c.Receive(), connection, preferLocal: false);
    }

    private void WatchHandshake(SocketConnection connection)
    {
        connection.Listener = this;
        HandshakeWatch.Watch(connection);
    }
}
