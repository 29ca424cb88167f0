using System.Net.Sockets;
using Ostrel.Crypto;

namespace Ostrel.Network;

/// <summary>
/// Sending: every frame is copied into the send queue, and the connection's <see cref="SendScheduler"/>
/// decides when the queued frames leave, with at most one send outstanding. The connection is the
/// scheduler's host: its socket, its queue, its byte count and its loss reports.
/// </summary>
public abstract partial class SocketConnection
{
    private readonly SendScheduler m_sender;

    /// <summary>Sends all bytes of <paramref name="data"/> (see <see cref="Send(byte[], int)"/>).</summary>
    public void Send(byte[] data) => Send(data, data?.Length ?? 0);

    /// <summary>
    /// Sends bytes in order with at most one send outstanding. The bytes are copied, so the caller
    /// may change <paramref name="data"/> as soon as this returns.
    /// </summary>
    public void Send(byte[] data, int count)
    {
        Socket? socket = QueueForSend(data, count);
        if (socket != null)
        {
            m_sender.Start(socket);
        }
    }

    /// <summary>Starts one send of <paramref name="buf"/> directly, bypassing the queue and its lock.</summary>
    public void BeginSend(byte[] buf, int count) => m_sender.SendDirect(buf, count);

    Socket? ISendHost.Socket => Volatile.Read(ref m_socket);

    SendQueue? ISendHost.Queue => m_SendQueue;

    long ISendHost.TotalSent => Interlocked.Read(ref m_totalsent);

    void ISendHost.AddSent(int bytes) => Interlocked.Add(ref m_totalsent, bytes);

    void ISendHost.Close() => CloseConnection();

    void ISendHost.Lose(Socket socket, bool queueFull, string message, bool fromPool)
    {
        ErrorType etype = queueFull ? ErrorType.SendQueueFull : ErrorType.SendFailed;
        if (fromPool)
        {
            ReportLossFromPool(socket, etype, message);
        }
        else
        {
            ReportLossQuietly(etype, message);
        }
    }

    void ISendHost.ResumeReceive(Socket socket, int offset, int count) =>
        ThreadPool.UnsafeQueueUserWorkItem(
            static args => args.connection.ReceiveLoop(args.socket, args.connection.m_RecvBuffer, args.offset, args.count),
            (connection: this, socket, offset, count),
            preferLocal: false);

    void ISendHost.QueueDrained()
    {
        ConnectionCallback? drained = SendQueueDrained;
        if (drained == null)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static args =>
            {
                try
                {
                    args.drained(new ConnectionArgs(args.connection, 0), args.connection.m_connectcallbackState);
                }
                catch (Exception)
                {
                    // A subscriber's error must not escape onto a pool thread.
                }
            },
            (connection: this, drained),
            preferLocal: false);
    }

    /// <summary>
    /// Copies the bytes into the send queue. Returns the socket when the caller must start the send
    /// (the connection was idle), none when a send in flight, a look or the end of the current
    /// receive takes them.
    /// </summary>
    private protected Socket? QueueForSend(byte[]? data, int count)
    {
        SendQueue? queue = m_SendQueue;
        if (queue == null)
        {
            m_sender.CountUnqueued(count);
            return null;
        }

        Socket? socket;
        bool look;
        lock (queue.Gate)
        {
            socket = m_sender.QueueLocked(queue, Volatile.Read(ref m_socket), data, count, null, out look);
        }

        return m_sender.StartOrLook(socket, look);
    }

    /// <summary><see cref="QueueForSend"/> for a caller that holds the queue's lock (see <see cref="SendScheduler.QueueLocked"/>).</summary>
    private protected Socket? QueueForSendLocked(SendQueue queue, byte[]? data, int count, TeaEncryption? sealWith, out bool look) =>
        m_sender.QueueLocked(queue, Volatile.Read(ref m_socket), data, count, sealWith, out look);

    /// <summary>After <see cref="QueueForSendLocked"/>, outside the lock: queues the look, or hands back the socket whose send the caller starts.</summary>
    private protected Socket? StartOrLook(Socket? socket, bool look) => m_sender.StartOrLook(socket, look);

    /// <summary>Sends the queue's first block; the connection has been marked busy by whoever calls this.</summary>
    private protected void StartSend(Socket socket) => m_sender.Start(socket);

    /// <summary>Reports a loss from a pool thread, provided the connection still has <paramref name="socket"/> by then.</summary>
    private void ReportLossFromPool(Socket socket, ErrorType etype, string message)
    {
        ThreadPool.UnsafeQueueUserWorkItem(
            static args =>
            {
                if (ReferenceEquals(Volatile.Read(ref args.connection.m_socket), args.socket))
                {
                    args.connection.ReportLossQuietly(args.etype, args.message);
                }
            },
            (connection: this, socket, etype, message),
            preferLocal: false);
    }

    private void ReportLossQuietly(ErrorType etype, string message)
    {
        try
        {
            CatchConnectionLost(etype, message);
        }
        catch (Exception)
        {
            // A subscriber's error must not escape onto a completion thread.
        }
    }
}
