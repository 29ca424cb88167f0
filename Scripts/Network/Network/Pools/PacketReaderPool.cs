namespace Ostrel.Network;

/// <summary>
/// Process-wide pool of readers that own arrays of 1024, 4096 and 32768 bytes. A reader taken from
/// it holds a private copy of a frame and may be kept; each size class is a stack with its own lock.
/// </summary>
public class PacketReaderPool
{
    public const int size_1 = SizeClass.Size1;
    public const int size_2 = SizeClass.Size2;
    public const int size_3 = SizeClass.Size3;

    private static readonly Stack<PacketReader> s_free_object_array1 = Filled(size_1);
    private static readonly Stack<PacketReader> s_free_object_array2 = Filled(size_2);
    private static readonly Stack<PacketReader> s_free_object_array3 = Filled(size_3);
    private static readonly PacketReaderPool m_instance = new();

    private PacketReaderPool()
    {
    }

    public static PacketReaderPool Instance => m_instance;

    /// <summary>
    /// A pooled reader over a copy of <paramref name="packetlength"/> bytes of <paramref name="data"/>
    /// from <paramref name="startoffset"/>, or none for a frame above 32768 bytes.
    /// </summary>
    public PacketReader? CreatePacketReader(byte[] data, int startoffset, int packetlength, IConnection? client)
    {
        ArgumentNullException.ThrowIfNull(data);
        Stack<PacketReader>? stack = FindStackBySize(packetlength, out int objSize);
        if (stack == null)
        {
            return null;
        }

        // Checked before a reader leaves the pool, so that a bad request cannot lose one.
        if (packetlength < 0 || startoffset < 0 || startoffset > data.Length - packetlength)
        {
            throw new ArgumentOutOfRangeException(nameof(packetlength), packetlength,
                $"{packetlength} bytes from offset {startoffset} do not lie inside the {data.Length}-byte source array.");
        }

        PacketReader reader;
        lock (stack)
        {
            if (stack.Count == 0)
            {
                Refill(stack, objSize);
            }

            reader = stack.Pop();
        }

        reader.Reset(data, startoffset, packetlength, client);
        return reader;
    }

    /// <summary>Takes a reader back; a reader whose array is not a class size is not kept.</summary>
    public void Release(PacketReader? reader)
    {
        if (reader == null)
        {
            return;
        }

        reader.Reset();
        int index = reader.OwnBuffer ? SizeClass.IndexOfExact(reader.DataBuffer.Length) : -1;
        if (index < 0)
        {
            return;
        }

        Stack<PacketReader> stack = StackAt(index);
        lock (stack)
        {
            stack.Push(reader);
        }
    }

    /// <summary>The stack and size of the class that holds <paramref name="size"/> bytes, or none and 0.</summary>
    public Stack<PacketReader>? FindStackBySize(int size, out int obj_size)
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

    private static Stack<PacketReader> StackAt(int index) => index switch
    {
        0 => s_free_object_array1,
        1 => s_free_object_array2,
        _ => s_free_object_array3,
    };

    private static Stack<PacketReader> Filled(int size)
    {
        var stack = new Stack<PacketReader>(SizeClass.RefillCount);
        Refill(stack, size);
        return stack;
    }

    private static void Refill(Stack<PacketReader> stack, int size)
    {
        for (int i = 0; i < SizeClass.RefillCount; i++)
        {
            stack.Push(new PacketReader(new byte[size], 0, 0, true, null));
        }
    }
}
