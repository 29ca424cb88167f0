namespace Ostrel.Algorithm;

/// <summary>Hands out the lowest free id of 1..maxid; not thread-safe.</summary>
public class IDList
{
    private const byte Free = 0;
    private const byte InUse = 1;

    // Id n is marked at index n - 1.
    private readonly byte[] m_array;

    /// <summary>A list whose ids 1 to <paramref name="maxid"/> are all free.</summary>
    public IDList(int maxid)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxid);
        m_array = new byte[maxid];
    }

    /// <summary>Marks the lowest free id in use and returns it; 0 when every id is in use.</summary>
    public int GetNext()
    {
        int index = Array.IndexOf(m_array, Free);
        if (index < 0) return 0;
        m_array[index] = InUse;
        return index + 1;
    }

    /// <summary>Frees the id; ids outside 1..maxid are ignored.</summary>
    public void Remove(int id)
    {
        if (id < 1 || id > m_array.Length) return;
        m_array[id - 1] = Free;
    }
}
