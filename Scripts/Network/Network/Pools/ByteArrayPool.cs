namespace Ostrel.Network;

/// <summary>
/// Process-wide pool of byte arrays of 1024, 4096 and 32768 bytes. Each class is a stack with its
/// own lock and grows by 50 arrays whenever it runs empty; arrays come back with old content.
/// </summary>
public class ByteArrayPool
{
    public const int size_1 = SizeClass.Size1;
    public const int size_2 = SizeClass.Size2;
    public const int size_3 = SizeClass.Size3;

    private static readonly Stack<byte[]> s_free_object_array1 = Filled(size_1);
    private static readonly Stack<byte[]> s_free_object_array2 = Filled(size_2);
    private static readonly Stack<byte[]> s_free_object_array3 = Filled(size_3);
    private static readonly ByteArrayPool m_instance = new();

    private ByteArrayPool()
    {
    }

    public static ByteArrayPool Instance => m_instance;

    /// <summary>An array of the class size holding at least <paramref name="size"/> bytes, or none above 32768.</summary>
    public byte[]? MallocArray(int size)
    {
        Stack<byte[]>? stack = FindStackBySize(size, out int objSize);
        if (stack == null)
        {
            return null;
        }

        lock (stack)
        {
            if (stack.Count == 0)
            {
                Refill(stack, objSize);
            }

            return stack.Pop();
        }
    }

    /// <summary>Takes an array back; arrays of another length than a class size are not kept.</summary>
    public void Release(byte[]? obj)
    {
        if (obj == null)
        {
            return;
        }

        int index = SizeClass.IndexOfExact(obj.Length);
        if (index < 0)
        {
            return;
        }

        Stack<byte[]> stack = StackAt(index);
        lock (stack)
        {
            stack.Push(obj);
        }
    }

    /// <summary>The stack and size of the class that holds <paramref name="size"/> bytes, or none and 0.</summary>
    public Stack<byte[]>? FindStackBySize(int size, out int obj_size)
    {
        int index = SizeClass.IndexOf(size);
        if (index < 0)
        {
            obj_size = 0;
            return null;
        }

        obj_size = SizeClass.SizeOf(index);
        return StackAt(index);
    }

    private static Stack<byte[]> StackAt(int index) => index switch
    {
        0 => s_free_object_array1,
        1 => s_free_object_array2,
        _ => s_free_object_array3,
    };

    private static Stack<byte[]> Filled(int size)
    {
        var stack = new Stack<byte[]>(SizeClass.RefillCount);
        Refill(stack, size);
        return stack;
    }

    private static void Refill(Stack<byte[]> stack, int size)
    {
        for (int i = 0; i < SizeClass.RefillCount; i++)
        {
            stack.Push(new byte[size]);
        }
    }
}
