namespace Ostrel.Algorithm;

/// <summary>
/// Hands out the ids 1..maxid in rotation: a freed id joins the end of the queue, so it comes
/// back only after every other free id. Not thread-safe.
/// </summary>
public class CycIDList
{
    private readonly Queue<int> m_freeIDqueue;

    // Index = id; index 0 is never used.
    private readonly int[] m_array;

    /// <summary>A list whose ids 1 to <paramref name="maxid"/> are all free, queued in order.</summary>
    public CycIDList(int maxid)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxid);
        m_freeIDqueue = new Queue<int>(maxid);
        for (int id = 1; id <= maxid; id++) m_freeIDqueue.Enqueue(id);
        m_array = new int[maxid + 1];
    }

    /// <summary>Takes the id at the head of the free queue; 0 when none is free.</summary>
    public int GetNext()
    {
        if (!m_freeIDqueue.TryDequeue(out int id)) return 0;
        m_array[id] = 1;
        return id;
    }

    /// <summary>Frees an id in use; a free or unknown id is ignored, so an id is never queued twice.</summary>
    public void Remove(int id)
    {
        if (id < 1 || id >= m_array.Length || m_array[id] == 0) return;
        m_array[id] = 0;
        m_freeIDqueue.Enqueue(id);
    }
}
