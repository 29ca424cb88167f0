namespace Ostrel.Network;

/// <summary>
/// The one pool of the library, under every public pool type: idle objects kept for reuse by any
/// thread, at most <see cref="MaxIdle"/> of them, so what a burst made is given back. One lock,
/// held only around the store (the store object itself, so that a caller handed <see cref="Stack"/>
/// can lock it the same way). Objects come back last in, first out unless the pool is made
/// first in, first out. A pool given a factory fills itself with <c>refillCount</c> new objects at
/// construction and again whenever a take finds it empty; a pool made with
/// <c>refuseRepeatedReturn</c> does not keep an object that is already idle a second time.
/// </summary>
internal sealed class BoundedPool<T>
    where T : class
{
    private readonly Stack<T>? _stack;
    private readonly Queue<T>? _queue;
    private readonly object _lock;
    private readonly HashSet<T>? _idle;
    private readonly Func<T>? _create;
    private readonly int _refillCount;
    private int _maxIdle;
    private int _refills;

    public BoundedPool(int maxIdle, Func<T>? create = null, int refillCount = 0,
        bool firstInFirstOut = false, bool refuseRepeatedReturn = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxIdle);
        ArgumentOutOfRangeException.ThrowIfNegative(refillCount);
        _maxIdle = maxIdle;
        _create = create;
        _refillCount = create == null ? 0 : refillCount;
        if (firstInFirstOut)
        {
            _queue = new Queue<T>(_refillCount);
            _lock = _queue;
        }
        else
        {
            _stack = new Stack<T>(_refillCount);
            _lock = _stack;
        }

        if (refuseRepeatedReturn)
        {
            _idle = new HashSet<T>(ReferenceEqualityComparer.Instance);
        }

        Refill();
    }

    /// <summary>Idle objects kept at most; an object returned to a pool that holds this many is dropped.</summary>
    public int MaxIdle
    {
        get => Volatile.Read(ref _maxIdle);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref _maxIdle, value);
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return StoreCount;
            }
        }
    }

    /// <summary>The store of a last-in-first-out pool, which is also its lock.</summary>
    public Stack<T> Stack => _stack ?? throw new InvalidOperationException("A first-in-first-out pool has no stack.");

    /// <summary>An idle object, after a refill when the pool is empty; none when it is empty and makes none.</summary>
    public T? Take()
    {
        lock (_lock)
        {
            if (StoreCount == 0 && _create != null)
            {
                _refills++;
                Refill();
            }

            T? item;
            if (_stack != null)
            {
                _stack.TryPop(out item);
            }
            else
            {
                _queue!.TryDequeue(out item);
            }

            if (item != null)
            {
                _idle?.Remove(item);
            }

            return item;
        }
    }

    /// <summary>
    /// Keeps the object while fewer than <see cref="MaxIdle"/> are idle.
    /// </summary>
    /// <returns>False for an object that is idle already (a repeated return, seen only when the pool refuses them); it is not kept again.</returns>
    public bool Return(T item)
    {
        lock (_lock)
        {
            if (StoreCount >= _maxIdle)
            {
                return _idle == null || !_idle.Contains(item);
            }

            // One look-up in the idle set for a kept object: Add both checks and marks it.
            if (_idle != null && !_idle.Add(item))
            {
                return false;
            }

            Push(item);
            return true;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _stack?.Clear();
            _queue?.Clear();
            _idle?.Clear();
        }
    }

    /// <summary>The idle count and how often a take found the pool empty and refilled it, read together.</summary>
    public (int Idle, int Refills) Counts()
    {
        lock (_lock)
        {
            return (StoreCount, _refills);
        }
    }

    private int StoreCount => _stack?.Count ?? _queue!.Count;

    private void Push(T item)
    {
        if (_stack != null)
        {
            _stack.Push(item);
        }
        else
        {
            _queue!.Enqueue(item);
        }
    }

    // Refills ignore the bound: they make what the pool is about to hand out.
    private void Refill()
    {
        for (int i = 0; i < _refillCount; i++)
        {
            T item = _create!();
            _idle?.Add(item);
            Push(item);
        }
    }
}
