/*
 * Lets one thread sleep until other threads' additions bring a shared count to a set target.
 */
namespace Benchmarks.Network.Peers;

/// <summary>Counts echoed frames from any thread until a target; the benchmark thread waits for it.</summary>
internal sealed class EchoCounter
{
    private static readonly TimeSpan s_hangBound = TimeSpan.FromMinutes(2);

    private readonly ManualResetEventSlim m_done = new(false, spinCount: 2000);
    private long m_count;
    private long m_target;

    /// <summary>
    /// Call it before sending and with no additions in flight, since the three writes are not one
    /// atomic step.
    /// </summary>
    public void Reset(long target)
    {
        m_done.Reset();
        Volatile.Write(ref m_count, 0);
        Volatile.Write(ref m_target, target);
    }

    public void Add(long frames)
    {
        // Equality picks out the single addition that lands on the target, so additions must sum
        // to it exactly.
        if (Interlocked.Add(ref m_count, frames) == Volatile.Read(ref m_target))
        {
            m_done.Set();
        }
    }

    public void Wait()
    {
        if (!m_done.Wait(s_hangBound))
        {
            throw new TimeoutException($"Only {Volatile.Read(ref m_count)} of {Volatile.Read(ref m_target)} echoes arrived.");
        }
    }
}
