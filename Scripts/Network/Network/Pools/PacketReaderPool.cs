namespace Ostrel.Network;

/// <summary>
/// Process-wide pool of readers that own arrays of 1024, 4096 and 32768 bytes. A reader taken from
/// it holds a private copy of a frame and may be kept; each size class is a bounded pool of its own.
/// </summary>
public class PacketReaderPool
{
    /// <summary>The smallest size class, 1024 bytes.</summary>
    public const int size_1 = SizeClass.Size1;
    /// <summary>The middle size class, 4096 bytes.</summary>
    public const int size_2 = SizeClass.Size2;
    /// <summary>The largest size class, 32768 bytes.</summary>
    public const int size_3 = SizeClass.Size3;

    private static readonly SizeClassPools<PacketReader> s_free_object_arrays =
        new(size => new PacketReader(new byte[size], 0, 0, true, null));

    private static readonly PacketReaderPool s_instance = new();

    private PacketReaderPool()
    {
    }

    /// <summary>The process's pool.</summary>
    public static PacketReaderPool Instance => s_instance;

    /// <summary>
    /// A pooled reader over a copy of <paramref name="packetlength"/> bytes of <paramref name="data"/>
    /// from <paramref name="startoffset"/>, or none for a frame above 32768 bytes.
    /// </summary>
    public PacketReader? CreatePacketReader(byte[] data, int startoffset, int packetlength, IConnection? client)
    {
        ArgumentNullException.ThrowIfNull(data);
        BoundedPool<PacketReader>? pool = s_free_object_arrays.Find(packetlength, out _);
        if (pool == null)
        {
            return null;
        }

        // Checked before a reader leaves the pool, so that a bad request cannot lose one.
        if (packetlength < 0 || startoffset < 0 || startoffset > data.Length - packetlength)
        {
            throw new ArgumentOutOfRangeException(nameof(packetlength), packetlength,
                $"{packetlength} bytes from offset {startoffset} do not lie inside the {data.Length}-byte source array.");
        }

        PacketReader reader = pool.Take()!;
        reader.Reset(data, startoffset, packetlength, client);
        return reader;
    }

    /// <summary>
    /// Takes a reader back. Only a reader that owns a class-sized array is kept: one over a
    /// connection's buffer must never be reset onto another frame.
    /// </summary>
    public void Release(PacketReader? reader)
    {
        if (reader == null)
        {
            return;
        }

        reader.Reset();
        if (reader.OwnBuffer)
        {
            s_free_object_arrays.Return(reader, reader.DataBuffer.Length);
        }
    }

    /// <summary>
    /// The idle readers and size of the class that holds <paramref name="size"/> bytes, or none and 0;
    /// the stack is its class's lock.
    /// </summary>
    public Stack<PacketReader>? FindStackBySize(int size, out int obj_size) => s_free_object_arrays.Find(size, out obj_size)?.Stack;
}
