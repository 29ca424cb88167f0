namespace Ostrel.Network;

/// <summary>
/// Idle objects of the three size classes of <see cref="SizeClass"/>: one bounded pool per class,
/// filled with <see cref="SizeClass.RefillCount"/> objects at first use and again whenever it runs
/// empty, keeping at most <see cref="SizeClass.MaxFreeCount"/> idle objects.
/// </summary>
internal sealed class SizeClassPools<T>
    where T : class
{
    private readonly BoundedPool<T> m_class1;
    private readonly BoundedPool<T> m_class2;
    private readonly BoundedPool<T> m_class3;

    /// <param name="create">Makes a new object of the given class size.</param>
    public SizeClassPools(Func<int, T> create)
    {
        m_class1 = ClassPool(SizeClass.Size1, create);
        m_class2 = ClassPool(SizeClass.Size2, create);
        m_class3 = ClassPool(SizeClass.Size3, create);
    }

    /// <summary>The pool and size of the class that holds <paramref name="size"/> bytes, or none and 0.</summary>
    public BoundedPool<T>? Find(int size, out int classSize)
    {
        int index = SizeClass.IndexOf(size);
        classSize = index < 0 ? 0 : SizeClass.SizeOf(index);
        return index < 0 ? null : PoolAt(index);
    }

    /// <summary>Keeps an object whose length is exactly a class size, while its class is not full; any other is dropped.</summary>
    public void Return(T obj, int length)
    {
        int index = SizeClass.IndexOfExact(length);
        if (index >= 0)
        {
            PoolAt(index).Return(obj);
        }
    }

    private BoundedPool<T> PoolAt(int index) => index switch
    {
        0 => m_class1,
        1 => m_class2,
        _ => m_class3,
    };

    private static BoundedPool<T> ClassPool(int classSize, Func<int, T> create) =>
        new(SizeClass.MaxFreeCount(classSize), () => create(classSize), SizeClass.RefillCount);
}
