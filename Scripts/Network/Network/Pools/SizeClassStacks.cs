namespace Ostrel.Network;

/// <summary>
/// Idle objects of the three size classes of <see cref="SizeClass"/>: one stack per class, each
/// guarded by its own lock, filled with <see cref="SizeClass.RefillCount"/> objects at first use
/// and again whenever it runs empty. A class keeps at most <see cref="SizeClass.MaxFreeCount"/> idle objects.
/// </summary>
internal sealed class SizeClassStacks<T>
    where T : class
{
    private readonly Func<int, T> m_create;
    private readonly Stack<T> m_class1;
    private readonly Stack<T> m_class2;
    private readonly Stack<T> m_class3;

    /// <param name="create">Makes a new object of the given class size.</param>
    public SizeClassStacks(Func<int, T> create)
    {
        m_create = create;
        m_class1 = Filled(SizeClass.Size1);
        m_class2 = Filled(SizeClass.Size2);
        m_class3 = Filled(SizeClass.Size3);
    }

    /// <summary>The stack and size of the class that holds <paramref name="size"/> bytes, or none and 0.</summary>
    public Stack<T>? Find(int size, out int classSize)
    {
        int index = SizeClass.IndexOf(size);
        if (index < 0)
        {
            classSize = 0;
            return null;
        }

        classSize = SizeClass.SizeOf(index);
        return StackAt(index);
    }

    /// <summary>The top object of a class's stack, which first refills when it is empty.</summary>
    public T Take(Stack<T> stack, int classSize)
    {
        lock (stack)
        {
            if (stack.Count == 0)
            {
                Refill(stack, classSize);
            }

            return stack.Pop();
        }
    }

    /// <summary>Keeps an object whose length is exactly a class size, while its class is not full; any other is dropped.</summary>
    public void Return(T obj, int length)
    {
        int index = SizeClass.IndexOfExact(length);
        if (index < 0)
        {
            return;
        }

        Stack<T> stack = StackAt(index);
        int limit = SizeClass.MaxFreeCount(length);
        lock (stack)
        {
            if (stack.Count < limit)
            {
                stack.Push(obj);
            }
        }
    }

    private Stack<T> StackAt(int index) => index switch
    {
        0 => m_class1,
        1 => m_class2,
        _ => m_class3,
    };

    private Stack<T> Filled(int classSize)
    {
        var stack = new Stack<T>(SizeClass.RefillCount);
        Refill(stack, classSize);
        return stack;
    }

    private void Refill(Stack<T> stack, int classSize)
    {
        for (int i = 0; i < SizeClass.RefillCount; i++)
        {
            stack.Push(m_create(classSize));
        }
    }
}
