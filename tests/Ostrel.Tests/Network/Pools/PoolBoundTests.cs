/*
 * Releases more objects than each pool may keep and checks how many stay idle. Where a pool can be
 * constructed, the tests use an instance of their own and can count exactly. The byte array and
 * reader pools are singletons, so those tests take enough objects to overflow the bound whatever
 * the stacks held before. Sharing a collection with ByteArrayPoolTests keeps the two classes from
 * running at the same time and disturbing each other's counts.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Pools;

/// <summary>After a burst, every pool keeps only a bounded number of idle objects: the rest is given back.</summary>
[Collection(nameof(ByteArrayPoolTests))]
public class PoolBoundTests
{
    [Fact]
    public void A_buffer_pool_keeps_at_most_its_bound_after_a_burst()
    {
        var pool = new BufferPool("burst", 2, 64);
        // Only takes the pool out of the registry; it goes on handing out and taking back buffers,
        // as the steps below rely on.
        pool.Free();
        byte[][] taken = Enumerable.Range(0, 1000).Select(_ => pool.Acquire()).ToArray();

        foreach (byte[] buffer in taken)
        {
            pool.Reclaim(buffer);
        }

        Assert.Equal(BufferPool.DefaultMaxFreeCount, pool.MaxFreeCount);
        Assert.Equal(pool.MaxFreeCount, pool.GetInfo().FreeCount);
        Assert.Equal(taken[..pool.MaxFreeCount], Enumerable.Range(0, pool.MaxFreeCount).Select(_ => pool.Acquire()));
    }

    [Fact]
    public void A_buffer_pool_bound_is_never_below_its_initial_capacity_and_can_be_set()
    {
        var large = new BufferPool("large", 100, 8);
        large.Free();
        // A bound below the initial capacity would make the pool drop buffers it was created with,
        // so here it rises to 100.
        Assert.Equal(100, large.MaxFreeCount);

        // The initializer runs after the constructor, so two buffers are already idle when the
        // bound becomes 0.
        var none = new BufferPool("none", 2, 8) { MaxFreeCount = 0 };
        none.Free();
        // Acquire leaves one idle and the returned buffer is dropped because the bound is reached.
        // One remains: lowering the bound does not discard what is already idle.
        none.Reclaim(none.Acquire());
        Assert.Equal(1, none.GetInfo().FreeCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => none.MaxFreeCount = -1);
    }

    /// <summary>
    /// Two mebibytes are 2,097,152 bytes; divided by 1024, 4096 and 32768 that gives 2048, 512 and
    /// 64 arrays.
    /// </summary>
    [Theory]
    [InlineData(1000, 2048)]
    [InlineData(4000, 512)]
    [InlineData(32000, 64)]
    public void A_size_class_keeps_at_most_two_mebibytes_of_idle_arrays(int size, int bound)
    {
        // ToArray holds all of them at once. Taking and releasing one by one would only cycle the
        // same array.
        byte[][] taken = Enumerable.Range(0, bound + 300).Select(_ => ByteArrayPool.Instance.MallocArray(size)!).ToArray();
        foreach (byte[] array in taken)
        {
            ByteArrayPool.Instance.Release(array);
        }

        Stack<byte[]> stack = ByteArrayPool.Instance.FindStackBySize(size, out _)!;
        lock (stack)
        {
            Assert.Equal(bound, stack.Count);
        }
    }

    [Fact]
    public void The_reader_pool_keeps_at_most_its_bound_of_large_readers()
    {
        // Falls into the 32768 class, whose bound is 64, so 200 releases overflow it.
        var frame = new byte[20000];
        PacketReader[] taken = Enumerable.Range(0, 200).Select(_ => PacketReaderPool.Instance.CreatePacketReader(frame, 0, frame.Length, null)!).ToArray();
        foreach (PacketReader reader in taken)
        {
            reader.Release();
        }

        Stack<PacketReader> stack = PacketReaderPool.Instance.FindStackBySize(frame.Length, out _)!;
        lock (stack)
        {
            Assert.Equal(64, stack.Count);
        }
    }

    [Fact]
    public void The_packet_pool_keeps_at_most_its_bound()
    {
        var pool = new PacketPool();
        for (int i = 0; i < PacketPool.MaxIdle + 50; i++)
        {
            pool.ReleaseObject(new Packet());
        }

        Assert.Equal(PacketPool.MaxIdle, pool.Count);
    }

    [Fact]
    public void The_writer_pool_keeps_at_most_its_bound_and_still_notes_a_repeated_release()
    {
        var pool = new PacketWriterPool();
        using var folder = new TemporaryFolder();
        pool.ErrorLogPath = folder.Combine("neterr.log");
        foreach (PacketWriter writer in Enumerable.Range(0, PacketWriterPool.MaxIdle + 10).Select(_ => new PacketWriter()))
        {
            pool.Return(writer);
        }

        var idle = new List<PacketWriter>();
        // Take returns null once the pool is empty, which ends the loop.
        while (pool.Take() is PacketWriter writer)
        {
            idle.Add(writer);
        }

        Assert.Equal(PacketWriterPool.MaxIdle, idle.Count);
        // The writer has left the pool, so this return is a first one and must not be logged; nor
        // may the ten surplus returns above have been. Only the next return repeats.
        pool.Return(idle[0]);
        Assert.False(File.Exists(pool.ErrorLogPath));
        pool.Return(idle[0]);
        Assert.True(File.Exists(pool.ErrorLogPath));
    }
}
