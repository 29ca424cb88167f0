using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>
/// Flow control of a connection's send queue. Past the soft limit the connection keeps queueing,
/// and is lost only when the peer drains less than the minimum drain rate over a grace period, or
/// when the queue would pass the hard ceiling whatever the peer does. Senders pace themselves by
/// waiting for the queue to drain; a receive whose handlers' replies filled the queue waits for it
/// to drain. The state here is guarded by the send queue's lock.
/// </summary>
internal sealed class SendFlowControl
{
    private readonly ISendHost m_host;
    private readonly SendScheduler m_scheduler;

    private int m_softLimit;
    private long m_hardLimit;
    private int m_minimumDrainRate;
    private TimeSpan m_drainGracePeriod;
    private TimeProvider m_timeProvider = TimeProvider.System;

    // Set once the queue is over its hard limit, or the peer drained too slowly: every later send is
    // dropped until the close that the report makes.
    private bool m_full;

    // Over the soft limit since the last time the queue drained to half of it; the drain check
    // runs once per grace period meanwhile, over the bytes sent since its last run.
    private bool m_overSoftLimit;
    private ITimer? m_drainCheck;
    private long m_drainWindowStart;
    private long m_drainWindowSent;

    private List<QueueWaiter>? m_waiters;

    // The receive that waits for the queue its handlers filled to drain, with where its next read goes.
    private Socket? m_parkedReceiveFor;
    private int m_parkedOffset;
    private int m_parkedCount;

    public SendFlowControl(ISendHost host, SendScheduler scheduler, int softLimit, int minimumDrainRate, TimeSpan drainGracePeriod)
    {
        m_host = host;
        m_scheduler = scheduler;
        m_softLimit = softLimit;
        m_minimumDrainRate = minimumDrainRate;
        m_drainGracePeriod = drainGracePeriod;
    }

    /// <summary>The soft limit: past it the drain rate is judged, and a queue that drains back to half of it is reported drained.</summary>
    public int SoftLimit
    {
        get => Volatile.Read(ref m_softLimit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref m_softLimit, value);
        }
    }

    /// <summary>The most bytes that may wait whatever the peer does; 0 (the default) means four times the soft limit, never below it.</summary>
    public long HardLimit
    {
        get
        {
            long hard = Volatile.Read(ref m_hardLimit);
            long soft = SoftLimit;
            return hard == 0 ? 4 * soft : Math.Max(hard, soft);
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_hardLimit, value);
        }
    }

    public int MinimumDrainRate
    {
        get => Volatile.Read(ref m_minimumDrainRate);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_minimumDrainRate, value);
        }
    }

    public TimeSpan DrainGracePeriod
    {
        get => m_drainGracePeriod;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            m_drainGracePeriod = value;
        }
    }

    public TimeProvider TimeProvider
    {
        get => m_timeProvider;
        set => m_timeProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>No frame is queued any more until the connection closes. Under the queue's lock.</summary>
    public bool Full => m_full;

    /// <summary>Something waits for the queue to drain: the check after each block that leaves is needed. Under the queue's lock.</summary>
    public bool Watching => m_overSoftLimit || m_waiters != null;

    /// <summary>Completes once fewer than <paramref name="mark"/> bytes wait, or when the connection closes.</summary>
    public ValueTask WaitBelowAsync(long mark, CancellationToken cancellationToken)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(mark);
        SendQueue? queue = m_host.Queue;
        Socket? socket = m_host.Socket;
        if (queue == null || socket == null)
        {
            return ValueTask.CompletedTask;
        }

        QueueWaiter waiter;
        lock (queue.Gate)
        {
            if (queue.QueuedBytesLocked < mark || !ReferenceEquals(m_host.Socket, socket))
            {
                return ValueTask.CompletedTask;
            }

            waiter = new QueueWaiter(mark);
            (m_waiters ??= []).Add(waiter);
        }

        if (m_scheduler.IsHandlingReceiveOnThisThread)
        {
            m_scheduler.LetReceiveSendsGo(socket);
        }

        if (cancellationToken.CanBeCanceled)
        {
            waiter.CancelWith(cancellationToken);
        }

        return new ValueTask(waiter.Task);
    }

    /// <summary>
    /// A frame would take the queue past the hard limit: the queue takes nothing more, and the loss
    /// is reported from a pool thread, so that the event never runs inside the owner's send. Under the queue's lock.
    /// </summary>
    public void Refuse(Socket socket)
    {
        m_full = true;
        NetworkCounters.SendQueueFull();
        m_host.Lose(socket, queueFull: true,
            $"More than {HardLimit} bytes waited to be sent (soft limit {SoftLimit}): the peer does not read what it is sent as fast as it is given.",
            fromPool: true);
    }

    /// <summary>Bytes were queued past the soft limit: starts judging the drain rate. Under the queue's lock.</summary>
    public void OverSoftLimitLocked(Socket socket)
    {
        if (m_overSoftLimit)
        {
            return;
        }

        m_overSoftLimit = true;
        TimeProvider clock = m_timeProvider;
        m_drainWindowStart = clock.GetTimestamp();
        m_drainWindowSent = m_host.TotalSent;
        TimeSpan grace = m_drainGracePeriod;
        m_drainCheck = clock.CreateTimer(
            static state =>
            {
                var (flow, socket) = ((SendFlowControl, Socket))state!;
                flow.CheckDrainRate(socket);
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
    public bool ParkReceive(Socket socket, int offset, int count)
    {
        SendQueue? queue = m_host.Queue;
        if (!m_scheduler.ReceiveHandlersSent || queue == null)
        {
            return false;
        }

        lock (queue.Gate)
        {
            if (!m_overSoftLimit || !ReferenceEquals(m_host.Socket, socket))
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
    /// caller delivers the result with <see cref="Deliver"/> once it has left the lock.
    /// </summary>
    public DrainedNotice BlockLeftLocked(long queued)
    {
        var notice = default(DrainedNotice);
        if (m_overSoftLimit && queued <= SoftLimit / 2)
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

        List<QueueWaiter>? waiters = m_waiters;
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
                m_waiters = null;
            }
        }

        return notice;
    }

    public void Deliver(in DrainedNotice notice)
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
            m_host.ResumeReceive(notice.Receive, notice.Offset, notice.Count);
        }

        if (notice.Drained)
        {
            m_host.QueueDrained();
        }
    }

    /// <summary>The close ends the flow control of the socket: waiters go on, the check stops, the queue takes frames again. Under the queue's lock.</summary>
    public DrainedNotice ForgetLocked()
    {
        m_full = false;
        LeaveOverSoftLimitLocked();
        var notice = new DrainedNotice { Released = m_waiters };
        m_waiters = null;
        m_parkedReceiveFor = null;
        return notice;
    }

    private void LeaveOverSoftLimitLocked()
    {
        m_overSoftLimit = false;
        m_drainCheck?.Dispose();
        m_drainCheck = null;
    }

    /// <summary>Once per grace period while over the soft limit: a peer that drained too little is lost.</summary>
    private void CheckDrainRate(Socket socket)
    {
        SendQueue? queue = m_host.Queue;
        if (queue == null || !ReferenceEquals(m_host.Socket, socket))
        {
            return;
        }

        long drained;
        double seconds;
        lock (queue.Gate)
        {
            if (!m_overSoftLimit || !ReferenceEquals(m_host.Socket, socket))
            {
                return;
            }

            TimeProvider clock = m_timeProvider;
            long now = clock.GetTimestamp();
            long sent = m_host.TotalSent;
            seconds = clock.GetElapsedTime(m_drainWindowStart, now).TotalSeconds;
            drained = sent - m_drainWindowSent;
            if (drained >= MinimumDrainRate * seconds)
            {
                m_drainWindowStart = now;
                m_drainWindowSent = sent;
                return;
            }

            m_full = true;
            LeaveOverSoftLimitLocked();
        }

        NetworkCounters.SendQueueFull();
        m_host.Lose(socket, queueFull: true,
            $"The peer drained {drained / Math.Max(seconds, 0.001):F0} bytes a second over {seconds:F1} s with more than {SoftLimit} bytes waiting, less than {MinimumDrainRate}: it does not read what it is sent.",
            fromPool: false);
    }

    /// <summary>What a drained queue releases, delivered outside the queue's lock.</summary>
    internal struct DrainedNotice
    {
        public bool Drained;
        public List<QueueWaiter>? Released;
        public Socket? Receive;
        public int Offset;
        public int Count;
    }

    /// <summary>One wait for the queue to drain below a mark.</summary>
    internal sealed class QueueWaiter(long mark)
    {
        private readonly TaskCompletionSource m_done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public long Mark => mark;

        public Task Task => m_done.Task;

        public void Release() => m_done.TrySetResult();

        public void CancelWith(CancellationToken token) =>
            token.UnsafeRegister(static (state, token) => ((TaskCompletionSource)state!).TrySetCanceled(token), m_done);
    }
}
