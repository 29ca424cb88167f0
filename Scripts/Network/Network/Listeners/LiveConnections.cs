namespace Ostrel.Network;

/// <summary>The number of a listener's accepted connections that are not closed yet.</summary>
internal sealed class LiveConnections
{
    private int m_count;

    public int Count => Volatile.Read(ref m_count);

    /// <summary>Counts one more connection unless <paramref name="limit"/> are already live.</summary>
    public bool TryEnter(int limit)
    {
        int current = Volatile.Read(ref m_count);
        while (current < limit)
        {
            int seen = Interlocked.CompareExchange(ref m_count, current + 1, current);
            if (seen == current)
            {
                return true;
            }

            current = seen;
        }

        return false;
    }

    public void Leave() => Interlocked.Decrement(ref m_count);
}
