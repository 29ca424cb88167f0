using System.Net.Sockets;

namespace Ostrel.Network;

public abstract partial class SocketConnection
{
    public void Send(byte[] data) => Send(data, data?.Length ?? 0);

    /// <summary>
    /// Sends bytes in order with at most one send outstanding. The first buffer of a burst goes out
    /// from <paramref name="data"/> itself, so the caller leaves it untouched until the send completes;
    /// later ones are copied into the send queue and leave as few large sends.
    /// </summary>
    public void Send(byte[] data, int count)
    {
        NetworkCounters.SendRequested(count);
        if (count < 1 || data == null)
        {
            return;
        }

        Socket? socket = Volatile.Read(ref m_socket);
        SendQueue? queue = m_SendQueue;
        if (socket == null || queue == null)
        {
            return;
        }

        bool full = false;
        lock (queue)
        {
            if (m_sendQueueFull)
            {
                return;
            }

            if (m_sendatom != 0)
            {
                if (queue.QueuedBytes + count <= m_sendQueueLimit)
                {
                    queue.Enqueue(data, count);
                    return;
                }

                m_sendQueueFull = true;
                full = true;
            }
            else
            {
                m_sendatom = 1;
            }
        }

        if (full)
        {
            ReportSendQueueFull(socket);
            return;
        }

        StartSend(socket, data, count);
    }

    /// <summary>Starts one send of <paramref name="buf"/> directly, bypassing the queue and its lock.</summary>
    public void BeginSend(byte[] buf, int count)
    {
        Socket? socket = Volatile.Read(ref m_socket);
        if (socket == null)
        {
            return;
        }

        Interlocked.Increment(ref m_sendatom);
        NetworkCounters.SendStarted();
        StartSend(socket, buf, count);
    }

    private void StartSend(Socket socket, byte[] buffer, int count)
    {
        SocketAsyncEventArgs e;
        try
        {
            e = OperationFor(ref m_OnSent, socket, m_sendCompleted);
            e.SetBuffer(buffer, 0, count);
        }
        catch (Exception)
        {
            Volatile.Write(ref m_sendatom, 0);
            CloseConnection();
            return;
        }

        SendLoop(socket, e, startedByCaller: true);
    }

    private void OnEndSend(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            if (IsCurrent(e, out Socket socket) && ContinueAfterSend(socket, e, onCallerThread: false))
            {
                SendLoop(socket, e, startedByCaller: false);
            }
        }
        catch (Exception)
        {
            // Nothing may escape onto a completion thread.
        }
    }

    /// <summary>Keeps sending while sends complete at once; a pending one continues in <see cref="OnEndSend"/>.</summary>
    private void SendLoop(Socket socket, SocketAsyncEventArgs e, bool startedByCaller)
    {
        bool onCallerThread = startedByCaller;
        try
        {
            while (!socket.SendAsync(e))
            {
                startedByCaller = false;
                if (!ContinueAfterSend(socket, e, onCallerThread))
                {
                    return;
                }
            }
        }
        catch (SocketException)
        {
            if (startedByCaller)
            {
                NetworkCounters.SendFailedAtStart();
                Volatile.Write(ref m_sendatom, 0);
                CloseConnection();
            }
            else
            {
                ReportSendLoss(socket, onCallerThread);
            }
        }
        catch (ObjectDisposedException)
        {
            Volatile.Write(ref m_sendatom, 0);
            CloseConnection();
        }
        catch (Exception)
        {
            if (startedByCaller)
            {
                CloseConnection();
            }
        }
    }

    /// <summary>
    /// Books a finished send and loads the next block into <paramref name="e"/>; false when nothing
    /// more is to be sent (queue empty, or the connection closed or lost).
    /// </summary>
    private bool ContinueAfterSend(Socket socket, SocketAsyncEventArgs e, bool onCallerThread)
    {
        if (!ReferenceEquals(Volatile.Read(ref m_socket), socket))
        {
            return false;
        }

        int sent = e.BytesTransferred;
        if (e.SocketError != SocketError.Success || sent <= 0)
        {
            ReportSendLoss(socket, onCallerThread);
            return false;
        }

        Interlocked.Add(ref m_totalsent, sent);
        NetworkCounters.SendCompleted();
        if (sent < e.Count)
        {
            e.SetBuffer(e.Offset + sent, e.Count - sent);
            return true;
        }

        SendQueue? queue = m_SendQueue;
        if (queue == null)
        {
            return false;
        }

        lock (queue)
        {
            if (!queue.Dequeue(out byte[]? block, out int length) || block == null)
            {
                m_sendatom = 0;
                return false;
            }

            e.SetBuffer(block, 0, length);
        }

        return true;
    }

    /// <summary>
    /// A send that failed at once on the sender's own thread is reported from a pool thread, so that
    /// loss events keep to the completion threads; by then the socket must still be the same one.
    /// </summary>
    private void ReportSendLoss(Socket socket, bool onCallerThread)
    {
        if (!onCallerThread)
        {
            ReportLossQuietly(ErrorType.SendFailed, "connection closed.");
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static args =>
            {
                if (ReferenceEquals(Volatile.Read(ref args.connection.m_socket), args.socket))
                {
                    args.connection.ReportLossQuietly(ErrorType.SendFailed, "connection closed.");
                }
            },
            (connection: this, socket),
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
