using System.Net.Sockets;
using Ostrel.Crypto;

namespace Ostrel.Network;

/// <summary>
/// Decides when a connection's queued frames leave, with at most one send outstanding. The send
/// that finds the connection idle goes out at once on the sender's thread; frames sent while it is
/// in flight leave together in the next send. When the queue runs empty the connection stays busy
/// for one more look from a pool thread, so that a sender that keeps sending meanwhile has its
/// frames batched instead of paying one socket call each; while those looks keep finding frames,
/// a frame that finds the connection idle leaves through a look as well, so that the sender does
/// not pay a socket call now and then. Sends made by a packet handler during a receive leave
/// together when the frames of that receive have been handled, and their look is made by the
/// receiving thread itself, after its next receive or when it waits for data.
/// </summary>
internal sealed class SendScheduler
{
    // Empty looks after sends since the last one that found frames waiting. Below the limit the
    // sender keeps sending (a stream), so its next frame on an idle connection leaves through a
    // look too, instead of a socket call on the sender's thread; a sender that is only a little
    // slower than the looks now and then leaves one empty. A new connection has not streamed yet.
    private const int EmptyLooksEndingAStream = 4;

    [ThreadStatic]
    private static SendScheduler? t_sendingAfterReceive;

    private readonly ISendHost m_host;
    private readonly SendFlowControl m_flow;

    // One send operation per socket, and its completion.
    private SocketAsyncEventArgs? m_operation;
    private EventHandler<SocketAsyncEventArgs>? m_completed;

    // 1 while a send is in flight or a look is due: nobody else starts one.
    private int m_busy;

    // The thread that is handling the frames of a receive, or 0; sends it makes wait until the end.
    private int m_receivingThread;

    // A send was asked for during the current receive while the connection was idle; and the
    // handlers of the current receive sent something at all.
    private bool m_sendAfterReceive;
    private bool m_receiveHandlersSent;

    // The one look at the queue that follows every drained queue, bound to the socket it was made for.
    private DeferredSend? m_deferredSend;

    // The socket whose look is due and not yet taken, under the queue's lock: whoever takes it,
    // the pool thread or the end of a receive, owns the next send.
    private Socket? m_lookDueFor;

    private int m_emptyLooks = EmptyLooksEndingAStream;

    // The due look was queued by a frame on an idle connection, not after a send.
    private bool m_lookStartsSend;

    // 1 while a look that came due during the sends after a receive waits for that receive chain to
    // pause: the next receive's end takes it if more data is there, else the pausing chain makes it.
    private int m_lookHeldByReceive;

    // The send sizes this connection has already passed on to the process-wide extremes.
    private int m_largestSendSeen = int.MinValue;
    private int m_smallestSendSeen = int.MaxValue;

    public SendScheduler(ISendHost host, int softLimit, int minimumDrainRate, TimeSpan drainGracePeriod)
    {
        m_host = host;
        m_completed = OnEndSend;
        m_flow = new SendFlowControl(host, this, softLimit, minimumDrainRate, drainGracePeriod);
    }

    /// <summary>The flow control of the queue this scheduler sends from.</summary>
    public SendFlowControl Flow => m_flow;

    /// <summary>A send is in flight, or a look is due.</summary>
    public bool IsBusy => Volatile.Read(ref m_busy) > 0;

    /// <summary>The handlers of the current receive sent something.</summary>
    public bool ReceiveHandlersSent => m_receiveHandlersSent;

    /// <summary>This thread is handling the frames of a receive.</summary>
    public bool IsHandlingReceiveOnThisThread => Volatile.Read(ref m_receivingThread) == Environment.CurrentManagedThreadId;

    /// <summary>Counts a send that cannot be queued at all (the connection has no queue).</summary>
    public void CountUnqueued(int count) => NetworkCounters.SendRequested(count, ref m_largestSendSeen, ref m_smallestSendSeen);

    /// <summary>
    /// Copies the bytes into <paramref name="queue"/>, for a caller that holds its lock and has read
    /// the connection's <paramref name="socket"/> under it; a frame to encrypt with <paramref name="sealWith"/>
    /// is encrypted there. Returns the socket when the caller must start the send (the connection
    /// was idle), none when a send in flight, a look or the end of the current receive takes them.
    /// With <paramref name="look"/> the caller queues a look once it has left the lock (<see cref="StartOrLook"/>).
    /// </summary>
    public Socket? QueueLocked(SendQueue queue, Socket? socket, byte[]? data, int count, TeaEncryption? sealWith, out bool look)
    {
        look = false;
        NetworkCounters.SendRequested(count, ref m_largestSendSeen, ref m_smallestSendSeen);
        SendFlowControl flow = m_flow;
        if (count < 1 || data == null || socket == null || flow.Full)
        {
            return null;
        }

        bool fromHandler = m_receivingThread == Environment.CurrentManagedThreadId;
        if (fromHandler)
        {
            m_receiveHandlersSent = true;
        }

        if (m_busy != 0)
        {
            long queued = queue.QueuedBytesLocked + count;
            if (queued > flow.HardLimit)
            {
                flow.Refuse(socket);
                return null;
            }

            queue.EnqueueLocked(data, count, sealWith);
            if (queued > flow.SoftLimit)
            {
                flow.OverSoftLimitLocked(socket);
            }

            return null;
        }

        queue.EnqueueLocked(data, count, sealWith);
        m_busy = 1;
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

    /// <summary>After <see cref="QueueLocked"/>, outside the lock: queues the look, or hands back the socket whose send the caller starts.</summary>
    public Socket? StartOrLook(Socket? socket, bool look)
    {
        if (!look)
        {
            return socket;
        }

        QueueLook(socket!);
        return null;
    }

    /// <summary>Starts one send of <paramref name="buf"/> directly, bypassing the queue and its lock.</summary>
    public void SendDirect(byte[] buf, int count)
    {
        Socket? socket = m_host.Socket;
        if (socket == null)
        {
            return;
        }

        Interlocked.Increment(ref m_busy);
        NetworkCounters.SendStarted();
        SocketAsyncEventArgs e;
        try
        {
            e = SocketOperation.For(ref m_operation, socket, m_completed);
            e.SetBuffer(buf, 0, count);
        }
        catch (Exception)
        {
            Volatile.Write(ref m_busy, 0);
            m_host.Close();
            return;
        }

        SendLoop(socket, e, startedByCaller: true, onCallerThread: true);
    }

    /// <summary>Sends the queue's first block; the connection has been marked busy by whoever calls this.</summary>
    public void Start(Socket socket, bool onCallerThread = true)
    {
        SocketAsyncEventArgs e;
        try
        {
            e = SocketOperation.For(ref m_operation, socket, m_completed);
            if (!TakeNextBlock(socket, e))
            {
                return;
            }
        }
        catch (Exception)
        {
            Volatile.Write(ref m_busy, 0);
            m_host.Close();
            return;
        }

        SendLoop(socket, e, startedByCaller: true, onCallerThread);
    }

    /// <summary>Marks the start of a receive's frame handling on this thread.</summary>
    public void BeginReceiveHandling()
    {
        m_sendAfterReceive = false;
        m_receiveHandlersSent = false;
        Volatile.Write(ref m_receivingThread, Environment.CurrentManagedThreadId);
    }

    /// <summary>Marks the end of a receive's frame handling.</summary>
    public void EndReceiveHandling() => Volatile.Write(ref m_receivingThread, 0);

    /// <summary>
    /// After a receive's frames are handled: sends what their handlers queued, when the connection
    /// was idle or only waiting for its look from a pool thread (taken here instead, so the frames
    /// leave now and in one send).
    /// </summary>
    public void SendWhatReceiveHandlingQueued(Socket socket)
    {
        t_sendingAfterReceive = this;
        try
        {
            if (m_sendAfterReceive)
            {
                m_sendAfterReceive = false;
                if (Owns(socket))
                {
                    Start(socket, onCallerThread: false);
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
    public void ReleaseHeldLook(Socket socket)
    {
        // A chain of a socket closed meanwhile must not take the held look of the next one.
        if (Owns(socket) && Interlocked.Exchange(ref m_lookHeldByReceive, 0) == 1)
        {
            LookAgain(socket);
        }
    }

    /// <summary>
    /// A handler that waits for the queue: the sends of its receive, held until the receive's frames
    /// are handled, and the look held for the receive chain, would otherwise wait for the handler.
    /// </summary>
    public void LetReceiveSendsGo(Socket socket)
    {
        if (m_sendAfterReceive)
        {
            m_sendAfterReceive = false;
            if (Owns(socket))
            {
                Start(socket, onCallerThread: false);
            }
        }

        if (Owns(socket) && Interlocked.Exchange(ref m_lookHeldByReceive, 0) == 1)
        {
            QueueLook(socket);
        }
    }

    /// <summary>
    /// The close: the next socket starts as a sender that has not sent yet, and sends made after the
    /// close by a handler still running are not the receive's (on the next socket nothing would send
    /// them at the end of the old socket's receive). Under the queue's lock.
    /// </summary>
    public void ForgetLocked()
    {
        m_emptyLooks = EmptyLooksEndingAStream;
        m_lookStartsSend = false;
        Volatile.Write(ref m_lookHeldByReceive, 0);
        m_sendAfterReceive = false;
        Volatile.Write(ref m_receivingThread, 0);
    }

    /// <summary>The connection is idle: the close is done with its send state.</summary>
    public void Idle() => Volatile.Write(ref m_busy, 0);

    /// <summary>The connection is released: no operation is made any more with a completion.</summary>
    public void Release()
    {
        m_operation = null;
        m_completed = null;
    }

    private bool Owns(Socket socket) => ReferenceEquals(m_host.Socket, socket);

    private void QueueLook(Socket socket)
    {
        DeferredSend look = m_deferredSend is { } current && ReferenceEquals(current.Socket, socket)
            ? current
            : m_deferredSend = new DeferredSend(this, socket);
        ThreadPool.UnsafeQueueUserWorkItem(look, preferLocal: true);
    }

    private void OnEndSend(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            Socket? socket = m_host.Socket;
            if (socket != null && ReferenceEquals(e.UserToken, socket) && ContinueAfterSend(socket, e, onCallerThread: false))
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
                Volatile.Write(ref m_busy, 0);
                m_host.Close();
            }
            else
            {
                ReportSendLoss(socket, onCallerThread);
            }
        }
        catch (ObjectDisposedException) when (Owns(socket))
        {
            Volatile.Write(ref m_busy, 0);
            m_host.Close();
        }
        catch (Exception)
        {
            // A socket closed meanwhile belongs to a close that has reset the send state already;
            // the connection may be on its next socket by now, which this loop must leave alone.
            if (startedByCaller && Owns(socket))
            {
                m_host.Close();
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

        m_host.AddSent(sent);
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
        SendQueue? queue = m_host.Queue;
        if (queue == null)
        {
            return false;
        }

        SendFlowControl.DrainedNotice drained = default;
        bool found;
        lock (queue.Gate)
        {
            if (!Owns(socket))
            {
                return false;
            }

            found = queue.DequeueLocked(out byte[]? block, out int length) && block != null;
            if (m_flow.Watching)
            {
                drained = m_flow.BlockLeftLocked(queue.QueuedBytesLocked);
            }

            if (found)
            {
                e.SetBuffer(block!, 0, length);
            }
            else if (!lookAgainLater)
            {
                m_busy = 0;
            }
            else
            {
                m_lookDueFor = socket;
            }
        }

        m_flow.Deliver(drained);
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
            SocketAsyncEventArgs e = SocketOperation.For(ref m_operation, socket, m_completed);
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
        SendQueue? queue = m_host.Queue;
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
    private void ReportSendLoss(Socket socket, bool onCallerThread) =>
        m_host.Lose(socket, queueFull: false, "connection closed.", fromPool: onCallerThread);

    private sealed class DeferredSend(SendScheduler scheduler, Socket socket) : IThreadPoolWorkItem
    {
        public Socket Socket => socket;

        public void Execute() => scheduler.LookAgain(socket);
    }
}
