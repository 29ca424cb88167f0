/*
 * Drives SendFlowControl through a SendScheduler whose host is a stub. The first test queues
 * through the scheduler; the other two put bytes straight into the queue and call the flow control
 * themselves. Calls whose names end in Locked run under the queue's Gate, while waiting,
 * delivering a notice and moving the clock happen outside it. Decisions show in the Full flag, in
 * the host's Losses and in whether a waiter completes.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Ostrel.Network;
using Xunit;

namespace Ostrel.Tests.Network.Connections.Sending;

/// <summary>The flow control of a send queue against a host that only records what it is told; no byte is sent.</summary>
public sealed class SendFlowControlTests : IDisposable
{
    private readonly Host m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void A_frame_past_the_hard_limit_is_refused_the_queue_takes_nothing_more_and_the_loss_is_reported_from_a_pool_thread()
    {
        SendFlowControl flow = m_host.Scheduler.Flow;
        flow.SoftLimit = 500;
        flow.HardLimit = 1000;
        lock (m_host.Queue.Gate)
        {
            Assert.NotNull(m_host.Scheduler.QueueLocked(m_host.Queue, m_host.Socket, new byte[900], 900, null, out _));
            Assert.Null(m_host.Scheduler.QueueLocked(m_host.Queue, m_host.Socket, new byte[100], 100, null, out _));
            // 900 + 100 bytes reach the limit of 1000 exactly and are still taken; this byte would
            // make 1001. Null comes back for the accepted 100 bytes too, so only the byte count
            // and Full tell a refusal apart.
            Assert.Null(m_host.Scheduler.QueueLocked(m_host.Queue, m_host.Socket, new byte[1], 1, null, out _));
            Assert.Equal(1000, m_host.Queue.QueuedBytesLocked);
            Assert.True(flow.Full);
            Assert.Null(m_host.Scheduler.QueueLocked(m_host.Queue, m_host.Socket, new byte[1], 1, null, out _));
        }

        Assert.Equal([(true, true)], m_host.Losses);
    }

    [Fact]
    public void Over_the_soft_limit_a_peer_that_drains_too_little_in_the_grace_period_is_lost()
    {
        var clock = new FakeTimeProvider();
        SendFlowControl flow = m_host.Scheduler.Flow;
        flow.TimeProvider = clock;
        flow.SoftLimit = 100;
        lock (m_host.Queue.Gate)
        {
            m_host.Queue.EnqueueLocked(new byte[200], 200);
            flow.OverSoftLimitLocked(m_host.Socket);
        }

        // Equals the scheduler's 64 * 1024 times its ten seconds, 655360 bytes, so the first
        // period passes. Sent then stays put, and the second period ends with no progress and the
        // loss.
        m_host.Sent = 64 * 1024 * 10;
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Empty(m_host.Losses);

        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal([(true, false)], m_host.Losses);
        Assert.True(flow.Full);
    }

    [Fact]
    public async Task A_waiter_goes_on_once_the_queue_is_below_its_mark()
    {
        SendFlowControl flow = m_host.Scheduler.Flow;
        lock (m_host.Queue.Gate)
        {
            m_host.Queue.EnqueueLocked(new byte[300], 300);
        }

        ValueTask waiting = flow.WaitBelowAsync(300, CancellationToken.None);
        Assert.False(waiting.IsCompleted);

        SendFlowControl.DrainedNotice notice;
        lock (m_host.Queue.Gate)
        {
            // The waiter asked for less than 300, so 299 is the first count that frees it. The
            // notice is taken under the Gate and delivered after it is released.
            notice = flow.BlockLeftLocked(299);
        }

        flow.Deliver(notice);
        await waiting;
    }

    private sealed class Host : ISendHost, IDisposable
    {
        public Host() => Scheduler = new SendScheduler(this, 16 * 1024 * 1024, 64 * 1024, TimeSpan.FromSeconds(10));

        public SendScheduler Scheduler { get; }

        public Socket Socket { get; } = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public SendQueue Queue { get; } = new();

        public long Sent { get; set; }

        /// <summary>
        /// One entry per Lose call, so a list of one also proves that the loss was reported once.
        /// </summary>
        public List<(bool QueueFull, bool FromPool)> Losses { get; } = [];

        Socket? ISendHost.Socket => Socket;

        SendQueue? ISendHost.Queue => Queue;

        long ISendHost.TotalSent => Sent;

        public void AddSent(int bytes) => Sent += bytes;

        public void Close()
        {
        }

        public void Lose(Socket socket, bool queueFull, string message, bool fromPool) => Losses.Add((queueFull, fromPool));

        public void ResumeReceive(Socket socket, int offset, int count)
        {
        }

        public void QueueDrained()
        {
        }

        public void Dispose()
        {
            Queue.Clear();
            Socket.Dispose();
        }
    }
}
