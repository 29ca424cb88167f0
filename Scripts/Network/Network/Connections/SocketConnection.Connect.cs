using System.Net;
using System.Net.Sockets;

namespace Ostrel.Network;

public abstract partial class SocketConnection
{
    /// <summary>Starts a plain connect (see <see cref="Connect(string, int, bool, object)"/>).</summary>
    public int Connect(string hostName, int port) => Connect(hostName, port, false, null);

    /// <summary>Starts a plain connect whose events carry <paramref name="state"/> (see <see cref="Connect(string, int, bool, object)"/>).</summary>
    public int Connect(string hostName, int port, object? state) => Connect(hostName, port, false, state);

    /// <summary>Starts a connect, secure when <paramref name="secure"/> is true (see <see cref="Connect(string, int, bool, object)"/>).</summary>
    public int Connect(string hostName, int port, bool secure) => Connect(hostName, port, secure, null);

    /// <summary>Starts a plain connect to <paramref name="endPoint"/>; returns 0.</summary>
    public int Connect(IPEndPoint endPoint)
    {
        Connect(endPoint, false, null);
        return 0;
    }

    /// <summary>Starts a connect to <paramref name="endPoint"/>, secure when <paramref name="secure"/> is true; returns 0.</summary>
    public int Connect(IPEndPoint endPoint, bool secure)
    {
        Connect(endPoint, secure, null);
        return 0;
    }

    /// <summary>
    /// Starts a connect by address text or host name. The lookup runs on the caller's thread and its
    /// own errors reach the caller; a name without an address, or a connect that cannot start, raises
    /// <see cref="ConnectionFailed"/> at once and returns -1.
    /// </summary>
    public virtual int Connect(string hostName, int port, bool secure, object? state)
    {
        if ((uint)port >= 65536u)
        {
            throw new ArgumentOutOfRangeException(nameof(port));
        }

        if (!IPAddress.TryParse(hostName, out IPAddress? address))
        {
            // The socket is IPv4, so only an IPv4 address of the name can be reached.
            IPAddress[] addresses = Dns.GetHostAddresses(hostName, AddressFamily.InterNetwork);
            address = addresses.Length > 0 ? addresses[0] : null;
        }

        try
        {
            var endPoint = new IPEndPoint(address ?? throw new SocketException((int)SocketError.HostNotFound), port);
            Connect(endPoint, secure, state);
            return 0;
        }
        catch (Exception e)
        {
            NetworkCounters.Failed(ErrorType.ConnectingFailed);
            ConnectionFailedCallback? failed = ConnectionFailed;
            if (failed != null && !m_userclose)
            {
                failed(new ConnectionArgs(this, 0), new ErrorArgs(ErrorType.ConnectingFailed, e.Message), state);
            }

            return -1;
        }
    }

    /// <summary>Starts an asynchronous connect; the connection may be one that was used before.</summary>
    public virtual int Connect(IPEndPoint endPoint, bool secure, object? state)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        m_connectcallbackState = state;
        m_remoteip = endPoint;
        m_secure_connection = secure;

        CloseConnection();
        CreateSocket();
        Socket socket = m_socket ?? throw new InvalidOperationException("CreateSocket left no socket.");
        SocketAsyncEventArgs e = SocketOperation.For(ref m_Connected, socket, m_connectCompleted);
        e.RemoteEndPoint = endPoint;
        NetworkCounters.ConnectStarted();
        if (!socket.ConnectAsync(e))
        {
            // Completed at once: still hand it to a pool thread, so that events never run on the owner's thread.
            ThreadPool.UnsafeQueueUserWorkItem(static args => args.connection.OnEndConnect(null, args.e), (connection: this, e), preferLocal: false);
        }

        return 0;
    }

    private void OnEndConnect(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            if (!IsCurrent(e, out Socket socket))
            {
                return;
            }

            FinishConnect(socket, e);
        }
        catch (Exception)
        {
            // Nothing may escape onto a completion thread.
        }
    }

    private void FinishConnect(Socket socket, SocketAsyncEventArgs e)
    {
        try
        {
            if (e.SocketError != SocketError.Success)
            {
                throw new SocketException((int)e.SocketError);
            }

            NetworkCounters.ConnectCompleted();
            m_connectedTime = TimeProvider.GetLocalNow().LocalDateTime;
            m_catchedOnlost = false;
            m_localip = socket.LocalEndPoint as IPEndPoint;
            SetSocketDefaultOption(socket);
            MarkOpen(socket, m_secure_connection);

            if (m_secure_connection)
            {
                lock (m_syncRoot)
                {
                    m_connectionState = ConnectionState.ConnectionSSLInit;
                }

                StartSecureValidate();
            }
            else
            {
                if (m_isAsyncNetCallBack)
                {
                    m_connectionState = ConnectionState.Connected;
                    RaiseConnectedBeforeReceiving();
                }
                else
                {
                    // State and pending bit change together, so an Update that sees the connection
                    // established also finds its Connected to deliver.
                    lock (m_syncRoot)
                    {
                        m_connectionState = ConnectionState.Connected;
                        m_netStateChange |= (int)NetStateChange.State_Connect_Success;
                    }
                }
            }

            Receive();
        }
        catch (SocketException error)
        {
            NetworkCounters.ConnectFailed();
            NetworkCounters.Failed(ErrorType.ConnectingFailed);
            m_connectionState = ConnectionState.ConnectionFailed;
            CloseConnection();
            ConnectionFailedCallback? failed = ConnectionFailed;
            if (failed != null && !m_userclose && m_isAsyncNetCallBack)
            {
                failed(new ConnectionArgs(this, 0), new ErrorArgs(ErrorType.ConnectingFailed, error.Message), m_connectcallbackState);
            }
            else
            {
                lock (m_syncRoot)
                {
                    m_netStateChange |= (int)NetStateChange.State_Connect_Failed;
                }
            }
        }
    }

    /// <summary>
    /// A subscriber's error is swallowed here rather than by the completion, so that the receive
    /// loop still starts: otherwise the connection would stay connected but never read again.
    /// </summary>
    private void RaiseConnectedBeforeReceiving()
    {
        try
        {
            OnConnectedCallback(m_connectcallbackState);
        }
        catch (Exception)
        {
            // Not the connection's failure.
        }
    }
}
