namespace Ostrel.Network;

/// <summary>
/// Process-wide pool of byte arrays of 1024, 4096 and 32768 bytes. Each class is a bounded pool of its
/// own and grows by 50 arrays whenever it runs empty; arrays come back with old content.
/// </summary>
public class ByteArrayPool
{
    /// <summary>The smallest size class, 1024 bytes.</summary>
    public const int size_1 = SizeClass.Size1;
    /// <summary>The middle size class, 4096 bytes.</summary>
    public const int size_2 = SizeClass.Size2;
    /// <summary>The largest size class, 32768 bytes.</summary>
    public const int size_3 = SizeClass.Size3;

    private static readonly SizeClassPools<byte[]> s_free_object_arrays = new(size => new byte[size]);
    private static readonly ByteArrayPool s_instance = new();

    private ByteArrayPool()
    {
    }

    /// <summary>The process's pool.</summary>
    public static ByteArrayPool Instance => s_instance;

    /// <summary>An array of the class size holding at least <paramref name="size"/> bytes, or none above 32768.</summary>
    public byte[]? MallocArray(int size) => s_free_object_arrays.Find(size, out _)?.Take();

    /// <summary>Takes an array back; arrays of another length than a class size are not kept.</summary>
    public void Release(byte[]? obj)
    {
        if (obj != null)
        {
            s_free_object_arrays.Return(obj, obj.Length);
        }
    }

    /// <summary>
    /// The idle arrays and size of the class that holds <paramref name="size"/> bytes, or none and 0;
    /// the stack is its class's lock.
    /// </summary>
    public Stack<byte[]>? FindStackBySize(int size, out int obj_size) => s_free_object_arrays.Find(size, out obj_size)?.Stack;
}
