using System.Net.Sockets;
using Ostrel.Crypto;

namespace Ostrel.Network;

/// <summary>
/// Sending: every frame is copied into the send queue, and at most one send is outstanding. The
/// send that finds the connection idle goes out at once on the sender's thread; frames sent while
/// it is in flight leave together in the next send. When the queue runs empty the connection stays
/// busy for one more look from a pool thread, so that a sender that keeps sending meanwhile has its
/// frames batched instead of paying one socket call each; while those looks keep finding frames,
/// a frame that finds the connection idle leaves through a look as well, so that the sender does
/// not pay a socket call now and then. Sends made by a packet handler during a
/// receive leave together when the frames of that receive have been handled, and their look is made
/// by the receiving thread itself, after its next receive or when it waits for data.
/// </summary>
public abstract partial class SocketConnection
{
    // The thread that is handling the frames of a receive, or 0; sends it makes wait until the end.
    private int m_receivingThread;

    // A send was asked for during the current receive while the connection was idle.
    private bool m_sendAfterReceive;

    // The one look at the queue that follows every drained queue, bound to the socket it was made for.
    private DeferredSend? m_deferredSend;

    // The socket whose look is due and not yet taken, under the queue's lock: whoever takes it,
    // the pool thread or the end of a receive, owns the next send.
    private Socket? m_lookDueFor;

    // Empty looks after sends since the last one that found frames waiting. Below the limit the
    // sender keeps sending (a stream), so its next frame on an idle connection leaves through a
    // look too, instead of a socket call on the sender's thread; a sender that is only a little
    // slower than the looks now and then leaves one empty. A new connection has not streamed yet.
    private const int EmptyLooksEndingAStream = 4;
    private int m_emptyLooks = EmptyLooksEndingAStream;

    // The due look was queued by a frame on an idle connection, not after a send.
    private bool m_lookStartsSend;

    // 1 while a look that came due during the sends after a receive waits for that receive chain to
    // pause: the next receive's end takes it if more data is there, else the pausing chain makes it.
    private int m_lookHeldByReceive;

    [ThreadStatic]
    private static SocketConnection? t_sendingAfterReceive;

    // The send sizes this connection has already passed on to the process-wide extremes.
    private int m_largestSendSeen = int.MinValue;
    private int m_smallestSendSeen = int.MaxValue;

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
            StartSend(socket);
        }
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
            NetworkCounters.SendRequested(count, ref m_largestSendSeen, ref m_smallestSendSeen);
            return null;
        }

        Socket? socket;
        bool look;
        lock (queue.Gate)
        {
            socket = QueueForSendLocked(queue, data, count, null, out look);
        }

        return StartOrLook(socket, look);
    }

    /// <summary>
    /// <see cref="QueueForSend"/> for a caller that holds the queue's lock; a frame to encrypt with
    /// <paramref name="sealWith"/> is encrypted there. With <paramref name="look"/> the caller
    /// queues a look once it has left the lock (<see cref="StartOrLook"/>).
    /// </summary>
    private protected Socket? QueueForSendLocked(SendQueue queue, byte[]? data, int count, TeaEncryption? sealWith, out bool look)
    {
        look = false;
        NetworkCounters.SendRequested(count, ref m_largestSendSeen, ref m_smallestSendSeen);
        Socket? socket = Volatile.Read(ref m_socket);
        if (count < 1 || data == null || socket == null || m_sendQueueFull)
        {
            return null;
        }

        bool fromHandler = m_receivingThread == Environment.CurrentManagedThreadId;
        if (fromHandler)
        {
            m_receiveHandlersSent = true;
        }

        if (m_sendatom != 0)
        {
            long queued = queue.QueuedBytesLocked + count;
            if (queued > SendQueueHardLimit)
            {
                m_sendQueueFull = true;
                ReportSendQueueFull(socket);
                return null;
            }

            queue.EnqueueLocked(data, count, sealWith);
            if (queued > m_sendQueueLimit)
            {
                NoteOverSoftLimitLocked(socket);
            }

            return null;
        }

        queue.EnqueueLocked(data, count, sealWith);
        m_sendatom = 1;
        if (fromHandler)
        {
            m_sendAfterReceive = true;
            return null;
        }

        if (m_emptyLooks >= EmptyLooksEndingAStream)
        {
            return socket;
        }

        m_lookDueFor = socket;
        m_lookStartsSend = true;
        look = true;
        return socket;
    }

    /// <summary>After <see cref="QueueForSendLocked"/>, outside the lock: queues the look, or hands back the socket whose send the caller starts.</summary>
    private protected Socket? StartOrLook(Socket? socket, bool look)
    {
        if (!look)
        {
            return socket;
        }

        QueueLook(socket!);
        return null;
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
        SocketAsyncEventArgs e;
        try
        {
            e = OperationFor(ref m_OnSent, socket, m_sendCompleted);
            e.SetBuffer(buf, 0, count);
        }
        catch (Exception)
        {
            Volatile.Write(ref m_sendatom, 0);
            CloseConnection();
            return;
        }

        SendLoop(socket, e, startedByCaller: true, onCallerThread: true);
    }

    /// <summary>Marks the start of a receive's frame handling on this thread.</summary>
    private void BeginReceiveHandling()
    {
        m_sendAfterReceive = false;
        m_receiveHandlersSent = false;
        Volatile.Write(ref m_receivingThread, Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Sends made after a close by a handler still running are not the receive's: on the next socket
    /// nothing would send them at the end of the old socket's receive.
    /// </summary>
    private void ForgetReceiveHandling()
    {
        m_sendAfterReceive = false;
        Volatile.Write(ref m_receivingThread, 0);
    }

    /// <summary>
    /// After a receive's frames are handled: sends what their handlers queued, when the connection
    /// was idle or only waiting for its look from a pool thread (taken here instead, so the frames
    /// leave now and in one send).
    /// </summary>
    private void SendWhatReceiveHandlingQueued(Socket socket)
    {
        t_sendingAfterReceive = this;
        try
        {
            if (m_sendAfterReceive)
            {
                m_sendAfterReceive = false;
                if (Owns(socket))
                {
                    StartSend(socket, onCallerThread: false);
                }

                return;
            }

            if (ReferenceEquals(Volatile.Read(ref m_lookDueFor), socket))
            {
                LookAgain(socket);
            }
        }
        finally
        {
            t_sendingAfterReceive = null;
        }
    }

    /// <summary>
    /// A receive chain pauses or ends: it makes the look it held back itself, before its thread
    /// goes back to the pool, so that a handler's replies cost no extra pool thread.
    /// </summary>
    private void ReleaseHeldLook(Socket socket)
    {
        // A chain of a socket closed meanwhile must not take the held look of the next one.
        if (Owns(socket) && Interlocked.Exchange(ref m_lookHeldByReceive, 0) == 1)
        {
            LookAgain(socket);
        }
    }

    private void QueueLook(Socket socket)
    {
        DeferredSend look = m_deferredSend is { } current && ReferenceEquals(current.Socket, socket)
            ? current
            : m_deferredSend = new DeferredSend(this, socket);
        ThreadPool.UnsafeQueueUserWorkItem(look, preferLocal: true);
    }

    /// <summary>Sends the queue's first block; the connection has been marked busy by whoever calls this.</summary>
    private protected void StartSend(Socket socket, bool onCallerThread = true)
    {
        SocketAsyncEventArgs e;
        try
        {
            e = OperationFor(ref m_OnSent, socket, m_sendCompleted);
            if (!TakeNextBlock(socket, e))
            {
                return;
            }
        }
        catch (Exception)
        {
            Volatile.Write(ref m_sendatom, 0);
            CloseConnection();
            return;
        }

        SendLoop(socket, e, startedByCaller: true, onCallerThread);
    }

    private void OnEndSend(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            if (IsCurrent(e, out Socket socket) && ContinueAfterSend(socket, e, onCallerThread: false))
            {
                SendLoop(socket, e, startedByCaller: false, onCallerThread: false);
            }
        }
        catch (Exception)
        {
            // Nothing may escape onto a completion thread.
        }
    }

    /// <summary>Keeps sending while sends complete at once; a pending one continues in <see cref="OnEndSend"/>.</summary>
    private void SendLoop(Socket socket, SocketAsyncEventArgs e, bool startedByCaller, bool onCallerThread)
    {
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
        catch (SocketException) when (Owns(socket))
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
        catch (ObjectDisposedException) when (Owns(socket))
        {
            Volatile.Write(ref m_sendatom, 0);
            CloseConnection();
        }
        catch (Exception)
        {
            // A socket closed meanwhile belongs to a close that has reset the send state already;
            // the connection may be on its next socket by now, which this loop must leave alone.
            if (startedByCaller && Owns(socket))
            {
                CloseConnection();
            }
        }
    }

    /// <summary>
    /// Books a finished send and loads the next block into <paramref name="e"/>; false when nothing
    /// more is to be sent now (queue empty, or the connection closed or lost).
    /// </summary>
    private bool ContinueAfterSend(Socket socket, SocketAsyncEventArgs e, bool onCallerThread)
    {
        if (!Owns(socket))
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
        NetworkCounters.SendCompleted(sent);
        if (sent < e.Count)
        {
            e.SetBuffer(e.Offset + sent, e.Count - sent);
            return true;
        }

        return TakeNextBlock(socket, e, lookAgainLater: true);
    }

    /// <summary>
    /// Loads the next queued block into <paramref name="e"/>. With the queue empty the connection
    /// either becomes idle or, after a send, stays busy until one more look from a pool thread.
    /// </summary>
    private bool TakeNextBlock(Socket socket, SocketAsyncEventArgs e, bool lookAgainLater = false)
    {
        SendQueue? queue = m_SendQueue;
        if (queue == null)
        {
            return false;
        }

        DrainedNotice drained = default;
        bool found;
        lock (queue.Gate)
        {
            if (!Owns(socket))
            {
                return false;
            }

            found = queue.DequeueLocked(out byte[]? block, out int length) && block != null;
            if (m_overSoftLimit || m_queueWaiters != null)
            {
                drained = NoteDrainLocked(queue.QueuedBytesLocked);
            }

            if (found)
            {
                e.SetBuffer(block!, 0, length);
            }
            else if (!lookAgainLater)
            {
                m_sendatom = 0;
            }
            else
            {
                m_lookDueFor = socket;
            }
        }

        DeliverDrained(drained);
        if (found || !lookAgainLater)
        {
            return found;
        }

        // Queued outside the lock: waking a pool thread may take a system call, and senders
        // must not wait for it. The connection stays busy meanwhile, so nobody else queues one.
        // Right after a receive the look waits for the receive chain instead, which takes it at
        // the end of its next receive or when it pauses.
        if (ReferenceEquals(t_sendingAfterReceive, this))
        {
            Volatile.Write(ref m_lookHeldByReceive, 1);
        }
        else
        {
            QueueLook(socket);
        }

        return false;
    }

    /// <summary>A closed connection starts its next socket as a sender that has not sent yet.</summary>
    private void ForgetStream()
    {
        m_emptyLooks = EmptyLooksEndingAStream;
        m_lookStartsSend = false;
        Volatile.Write(ref m_lookHeldByReceive, 0);
    }

    /// <summary>The look from a pool thread: sends what came meanwhile, or lets the connection become idle.</summary>
    private void LookAgain(Socket socket)
    {
        if (!Owns(socket))
        {
            return;
        }

        try
        {
            // A look that starts a send may come first on a new socket, before it has an operation.
            SocketAsyncEventArgs e = OperationFor(ref m_OnSent, socket, m_sendCompleted);
            if (TakeDueLook(socket, e))
            {
                SendLoop(socket, e, startedByCaller: false, onCallerThread: false);
            }
        }
        catch (Exception)
        {
            // Nothing may escape onto a pool thread.
        }
    }

    /// <summary>Takes the look that is due for <paramref name="socket"/>, if nobody took it yet, and loads the next block.</summary>
    private bool TakeDueLook(Socket socket, SocketAsyncEventArgs e)
    {
        SendQueue? queue = m_SendQueue;
        if (queue == null)
        {
            return false;
        }

        lock (queue.Gate)
        {
            if (!ReferenceEquals(m_lookDueFor, socket))
            {
                return false;
            }

            m_lookDueFor = null;
            bool found = TakeNextBlock(socket, e);
            if (m_lookStartsSend)
            {
                // It found the frame that queued it, which tells nothing about the sender.
                m_lookStartsSend = false;
            }
            else if (found)
            {
                m_emptyLooks = 0;
            }
            else if (m_emptyLooks < EmptyLooksEndingAStream)
            {
                m_emptyLooks++;
            }

            return found;
        }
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

        ReportLossFromPool(socket, ErrorType.SendFailed, "connection closed.");
    }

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

    private sealed class DeferredSend(SocketConnection connection, Socket socket) : IThreadPoolWorkItem
    {
        public Socket Socket => socket;

        public void Execute() => connection.LookAgain(socket);
    }
}
