namespace Ostrel.Algorithm;

/// <summary>
/// A fixed-capacity bag of objects kept in slots 0..Size-1. Removal moves the last object
/// into the gap, so order is not kept. Not thread-safe.
/// </summary>
public class AutoObjectList
{
    private readonly object?[] m_array;
    private readonly int m_maxid;
    private int m_size;

    /// <summary>An empty list of at most <paramref name="capacity"/> objects.</summary>
    public AutoObjectList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_array = new object?[capacity];
        m_maxid = capacity;
    }

    /// <summary>The capacity: the most objects the list holds.</summary>
    public int MaxID => m_maxid;

    /// <summary>How many objects the list holds now.</summary>
    public int Size => m_size;

    /// <summary>The object in slot <paramref name="index"/> (0..Size-1).</summary>
    public object this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_size) throw new ArgumentOutOfRangeException(nameof(index));
            return m_array[index]!;
        }
    }

    /// <exception cref="InvalidOperationException">The list is full; nothing is changed.</exception>
    public void Add(object obj)
    {
        if (m_size == m_maxid) throw new InvalidOperationException($"The list is full (capacity {m_maxid}).");
        m_array[m_size++] = obj;
    }

    /// <summary>Removes the first slot holding this very object (by identity); otherwise does nothing.</summary>
    public void Remove(object obj)
    {
        for (int i = 0; i < m_size; i++)
        {
            if (ReferenceEquals(m_array[i], obj))
            {
                RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Removes slot <paramref name="index"/> by moving the last object into it; an index outside 0..Size-1 changes nothing.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || index >= m_size) return;
        int last = m_size - 1;
        m_array[index] = m_array[last];
        m_array[last] = null;
        m_size = last;
    }

    /// <summary>Removes every object.</summary>
    public void Clear()
    {
        // Emptying the slots lets the removed objects be collected.
        Array.Clear(m_array, 0, m_size);
        m_size = 0;
    }
}
