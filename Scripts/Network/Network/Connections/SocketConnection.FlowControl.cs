using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>
/// Flow control of the send queue. Past <see cref="SendQueueLimit"/> (the soft limit) a connection
/// keeps queueing, and is closed only when the peer drains less than <see cref="MinimumDrainRate"/>
/// over a <see cref="DrainGracePeriod"/>, or when the queue would pass the hard ceiling
/// (<see cref="SendQueueHardLimit"/>) whatever the peer does. Senders pace themselves with
/// <see cref="QueuedSendBytes"/>, <see cref="WaitForSendQueueBelowAsync"/> and <see cref="SendQueueDrained"/>;
/// a receive whose handlers' replies filled the queue waits for it to drain. The state here is
/// guarded by the send queue's lock.
/// </summary>
public abstract partial class SocketConnection
{
    private static int s_defaultMinimumDrainRate = 64 * 1024;
    private static long s_defaultDrainGraceTicks = TimeSpan.FromSeconds(10).Ticks;

    private long m_sendQueueHardLimit;
    private int m_minimumDrainRate = DefaultMinimumDrainRate;
    private TimeSpan m_drainGracePeriod = DefaultDrainGracePeriod;
    private TimeProvider m_timeProvider = TimeProvider.System;

    // Over the soft limit since the last time the queue drained to half of it; the drain check
    // runs once per grace period meanwhile, over the bytes sent since its last run.
    private bool m_overSoftLimit;
    private ITimer? m_drainCheck;
    private long m_drainWindowStart;
    private long m_drainWindowSent;

    private List<QueueWaiter>? m_queueWaiters;

    // Handlers of the current receive sent something; and the receive that waits for the queue
    // its handlers filled to drain, with where its next read goes.
    private bool m_receiveHandlersSent;
    private Socket? m_parkedReceiveFor;
    private int m_parkedOffset;
    private int m_parkedCount;

    /// <summary>Raised on a pool thread when the send queue, having passed <see cref="SendQueueLimit"/>, has drained to half of it.</summary>
    public event ConnectionCallback? SendQueueDrained;

    /// <summary>The minimum drain rate new connections start with: 64 KiB a second.</summary>
    public static int DefaultMinimumDrainRate
    {
        get => Volatile.Read(ref s_defaultMinimumDrainRate);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref s_defaultMinimumDrainRate, value);
        }
    }

    /// <summary>The grace period new connections start with: 10 seconds.</summary>
    public static TimeSpan DefaultDrainGracePeriod
    {
        get => new(Volatile.Read(ref s_defaultDrainGraceTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            Volatile.Write(ref s_defaultDrainGraceTicks, value.Ticks);
        }
    }

    /// <summary>
    /// The most bytes that may wait in the send queue whatever the peer does: a send that would pass
    /// it closes the connection as lost (<see cref="ErrorType.SendQueueFull"/>). 0 (the default)
    /// means four times <see cref="SendQueueLimit"/>; never below it.
    /// </summary>
    public long SendQueueHardLimit
    {
        get
        {
            long hard = Volatile.Read(ref m_sendQueueHardLimit);
            long soft = SendQueueLimit;
            return hard == 0 ? 4 * soft : Math.Max(hard, soft);
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_sendQueueHardLimit, value);
        }
    }

    /// <summary>
    /// Bytes a second the peer must at least drain while the send queue is over <see cref="SendQueueLimit"/>,
    /// measured over each <see cref="DrainGracePeriod"/>; a peer that drains less is lost with
    /// <see cref="ErrorType.SendQueueFull"/>. 0 lets a slow peer be, up to the hard ceiling.
    /// </summary>
    public int MinimumDrainRate
    {
        get => Volatile.Read(ref m_minimumDrainRate);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_minimumDrainRate, value);
        }
    }

    /// <summary>How long the queue may stay over <see cref="SendQueueLimit"/> before the drain rate is judged, and the span it is judged over.</summary>
    public TimeSpan DrainGracePeriod
    {
        get => m_drainGracePeriod;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            m_drainGracePeriod = value;
        }
    }

    /// <summary>The clock of the drain-rate check (the system's by default).</summary>
    public TimeProvider TimeProvider
    {
        get => m_timeProvider;
        set => m_timeProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Bytes waiting in the send queue, not yet handed to the socket.</summary>
    public long QueuedSendBytes => m_SendQueue?.QueuedBytes ?? 0;

    /// <summary>
    /// Completes once fewer than <paramref name="mark"/> bytes wait in the send queue (at once when
    /// that is so already), or when the connection closes. Called from a packet handler, it first
    /// lets the sends of the current receive leave, so that a handler may even block on it.
    /// </summary>
    public ValueTask WaitForSendQueueBelowAsync(long mark, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(mark);
        SendQueue? queue = m_SendQueue;
        Socket? socket = Volatile.Read(ref m_socket);
        if (queue == null || socket == null)
        {
            return ValueTask.CompletedTask;
        }

        QueueWaiter waiter;
        lock (queue.Gate)
        {
            if (queue.QueuedBytesLocked < mark || !Owns(socket))
            {
                return ValueTask.CompletedTask;
            }

            waiter = new QueueWaiter(mark);
            (m_queueWaiters ??= []).Add(waiter);
        }

        if (Volatile.Read(ref m_receivingThread) == Environment.CurrentManagedThreadId)
        {
            LetReceiveSendsGo(socket);
        }

        if (cancellationToken.CanBeCanceled)
        {
            waiter.CancelWith(cancellationToken);
        }

        return new ValueTask(waiter.Task);
    }

    /// <summary>
    /// A handler that waits for the queue: the sends of its receive, held until the receive's frames
    /// are handled, and the look held for the receive chain, would otherwise wait for the handler.
    /// </summary>
    private void LetReceiveSendsGo(Socket socket)
    {
        if (m_sendAfterReceive)
        {
            m_sendAfterReceive = false;
            if (Owns(socket))
            {
                StartSend(socket, onCallerThread: false);
            }
        }

        if (Owns(socket) && Interlocked.Exchange(ref m_lookHeldByReceive, 0) == 1)
        {
            QueueLook(socket);
        }
    }

    /// <summary>
    /// After bytes were queued past the soft limit: starts judging the drain rate. Under the queue's lock.
    /// </summary>
    private void NoteOverSoftLimitLocked(Socket socket)
    {
        if (m_overSoftLimit)
        {
            return;
        }

        m_overSoftLimit = true;
        TimeProvider clock = m_timeProvider;
        m_drainWindowStart = clock.GetTimestamp();
        m_drainWindowSent = Interlocked.Read(ref m_totalsent);
        TimeSpan grace = m_drainGracePeriod;
        m_drainCheck = clock.CreateTimer(
            static state =>
            {
                var (connection, socket) = ((SocketConnection, Socket))state!;
                connection.CheckDrainRate(socket);
            },
            (this, socket),
            grace,
            grace);
    }

    /// <summary>
    /// After a receive: when its handlers' sends left the queue over the soft limit, the connection
    /// reads on only once the queue has drained to half of it, so a peer whose requests make
    /// replies faster than it reads them is slowed down instead of filling the queue. True when
    /// the receive waits now.
    /// </summary>
    private bool ParkReceiveWhileOverLimit(Socket socket, int offset, int count)
    {
        SendQueue? queue = m_SendQueue;
        if (!m_receiveHandlersSent || queue == null)
        {
            return false;
        }

        lock (queue.Gate)
        {
            if (!m_overSoftLimit || !Owns(socket))
            {
                return false;
            }

            m_parkedReceiveFor = socket;
            m_parkedOffset = offset;
            m_parkedCount = count;
            return true;
        }
    }

    /// <summary>
    /// After a block left the queue: what waits for the queue to drain. Under the queue's lock; the
    /// caller delivers the result with <see cref="DeliverDrained"/> once it has left the lock.
    /// </summary>
    private DrainedNotice NoteDrainLocked(long queued)
    {
        var notice = default(DrainedNotice);
        if (m_overSoftLimit && queued <= SendQueueLimit / 2)
        {
            notice.Drained = true;
            LeaveOverSoftLimitLocked();
            if (m_parkedReceiveFor != null)
            {
                notice.Receive = m_parkedReceiveFor;
                notice.Offset = m_parkedOffset;
                notice.Count = m_parkedCount;
                m_parkedReceiveFor = null;
            }
        }

        List<QueueWaiter>? waiters = m_queueWaiters;
        if (waiters != null)
        {
            for (int i = waiters.Count - 1; i >= 0; i--)
            {
                if (queued < waiters[i].Mark)
                {
                    (notice.Released ??= []).Add(waiters[i]);
                    waiters.RemoveAt(i);
                }
            }

            if (waiters.Count == 0)
            {
                m_queueWaiters = null;
            }
        }

        return notice;
    }

    private void LeaveOverSoftLimitLocked()
    {
        m_overSoftLimit = false;
        m_drainCheck?.Dispose();
        m_drainCheck = null;
    }

    private void DeliverDrained(in DrainedNotice notice)
    {
        if (notice.Released != null)
        {
            foreach (QueueWaiter waiter in notice.Released)
            {
                waiter.Release();
            }
        }

        if (notice.Receive != null)
        {
            ThreadPool.UnsafeQueueUserWorkItem(
                static args => args.connection.ReceiveLoop(args.socket, args.connection.m_RecvBuffer, args.offset, args.count),
                (connection: this, socket: notice.Receive, offset: notice.Offset, count: notice.Count),
                preferLocal: false);
        }

        ConnectionCallback? drained = SendQueueDrained;
        if (notice.Drained && drained != null)
        {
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
    }

    /// <summary>The close ends the flow control of the socket: waiters go on, the check stops. Under the queue's lock.</summary>
    private DrainedNotice ForgetFlowControlLocked()
    {
        LeaveOverSoftLimitLocked();
        var notice = new DrainedNotice { Released = m_queueWaiters };
        m_queueWaiters = null;
        m_parkedReceiveFor = null;
        return notice;
    }

    /// <summary>Once per grace period while over the soft limit: a peer that drained too little is lost.</summary>
    private void CheckDrainRate(Socket socket)
    {
        SendQueue? queue = m_SendQueue;
        if (queue == null || !Owns(socket))
        {
            return;
        }

        long drained;
        double seconds;
        lock (queue.Gate)
        {
            if (!m_overSoftLimit || !Owns(socket))
            {
                return;
            }

            TimeProvider clock = m_timeProvider;
            long now = clock.GetTimestamp();
            long sent = Interlocked.Read(ref m_totalsent);
            seconds = clock.GetElapsedTime(m_drainWindowStart, now).TotalSeconds;
            drained = sent - m_drainWindowSent;
            if (drained >= MinimumDrainRate * seconds)
            {
                m_drainWindowStart = now;
                m_drainWindowSent = sent;
                return;
            }

            m_sendQueueFull = true;
            LeaveOverSoftLimitLocked();
        }

        NetworkCounters.SendQueueFull();
        ReportLossQuietly(ErrorType.SendQueueFull,
            $"The peer drained {drained / Math.Max(seconds, 0.001):F0} bytes a second over {seconds:F1} s with more than {SendQueueLimit} bytes waiting, less than {MinimumDrainRate}: it does not read what it is sent.");
    }

    /// <summary>What a drained queue releases, delivered outside the queue's lock.</summary>
    private struct DrainedNotice
    {
        public bool Drained;
        public List<QueueWaiter>? Released;
        public Socket? Receive;
        public int Offset;
        public int Count;
    }

    /// <summary>One <see cref="WaitForSendQueueBelowAsync"/> call.</summary>
    private sealed class QueueWaiter(long mark)
    {
        private readonly TaskCompletionSource m_done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public long Mark => mark;

        public Task Task => m_done.Task;

        public void Release() => m_done.TrySetResult();

        public void CancelWith(CancellationToken token) =>
            token.UnsafeRegister(static (state, token) => ((TaskCompletionSource)state!).TrySetCanceled(token), m_done);
    }
}
