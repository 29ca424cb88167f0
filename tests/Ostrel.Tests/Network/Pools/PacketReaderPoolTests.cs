/*
 * Checks PacketReaderPool, which copies a received frame into a pooled reader with its own array,
 * so the receive buffer can be reused at once. Readers are grouped by the same array lengths as
 * the byte array pool, and reader.Release resets a reader and puts it back on the stack for its
 * length. The tests cover that copy, the reset, refused frames and which readers the pool keeps.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Pools;

[Collection(nameof(PacketReaderPoolTests))]
public class PacketReaderPoolTests
{
    [Fact]
    public void A_pooled_reader_holds_a_private_copy_of_the_frame()
    {
        byte[] receive = new byte[200];
        for (int i = 0; i < receive.Length; i++)
        {
            // Each byte equals its index, so a value read later tells which source offset it came
            // from.
            receive[i] = (byte)i;
        }

        PacketReader reader = PacketReaderPool.Instance.CreatePacketReader(receive, 40, 100, null)!;
        // Overwrites the first payload byte in the source after the copy; the reader must still
        // return 40 + 16 = 56.
        receive[40 + 16] = 0;

        Assert.Equal(100, reader.Size);
        Assert.Equal(16, reader.Index);
        Assert.True(reader.OwnBuffer);
        // The array is the whole size class, longer than the 100-byte frame, so Size and not the
        // array length marks where the frame ends.
        Assert.Equal(1024, reader.DataBuffer.Length);
        Assert.Equal(Enumerable.Range(40, 100).Select(i => (byte)i), reader.DataBuffer[..100]);
        Assert.Equal(56, reader.ReadByte());
        reader.Release();
    }

    [Theory]
    [InlineData(1000, 1024)]
    [InlineData(4000, 4096)]
    [InlineData(32768, 32768)]
    public void Readers_come_from_the_class_of_the_frame_length(int length, int arrayLength)
    {
        PacketReader reader = PacketReaderPool.Instance.CreatePacketReader(new byte[length], 0, length, null)!;
        Assert.Equal(arrayLength, reader.DataBuffer.Length);
        reader.Release();
    }

    [Fact]
    public void A_released_reader_is_reset_and_handed_out_again()
    {
        PacketReader reader = PacketReaderPool.Instance.CreatePacketReader(new byte[64], 0, 64, null)!;
        // Moves the index on from 16, so the check after the release shows a real reset.
        reader.ReadInt64();
        reader.Release();
        Assert.Equal(16, reader.Index);
        Assert.Null(reader.Client);

        // Frames of 64 and 32 bytes share the 1024 class, and the last reader released is the
        // first handed out.
        Assert.Same(reader, PacketReaderPool.Instance.CreatePacketReader(new byte[32], 0, 32, null));
        reader.Release();
    }

    [Fact]
    public void Frames_above_32768_bytes_get_none()
    {
        // The range fits the 40,000-byte source, so it is the frame length alone that leads to
        // null.
        Assert.Null(PacketReaderPool.Instance.CreatePacketReader(new byte[40000], 0, 32769, null));
    }

    [Fact]
    public void A_frame_outside_its_source_is_refused_without_losing_a_reader()
    {
        Stack<PacketReader> stack = PacketReaderPool.Instance.FindStackBySize(10, out _)!;
        int before = Count(stack);

        // 5 + 10 runs past the ten-byte source. The range has to be checked before a reader leaves
        // the stack, or each refused frame would cost the pool one.
        Assert.Throws<ArgumentOutOfRangeException>(() => PacketReaderPool.Instance.CreatePacketReader(new byte[10], 5, 10, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => PacketReaderPool.Instance.CreatePacketReader(new byte[10], 0, -1, null));
        Assert.Equal(before, Count(stack));
    }

    [Fact]
    public void Readers_that_do_not_own_a_class_sized_array_are_not_kept()
    {
        Stack<PacketReader> stack = PacketReaderPool.Instance.FindStackBySize(1024, out _)!;
        int before = Count(stack);

        // The first reader has a fitting array but does not own it, the second owns one whose
        // length matches no class. Pooling either would break the rule that a pooled reader has a
        // private array of its class length.
        new PacketReader(new byte[1024], 16, 0, false, null).Release();
        new PacketReader(new byte[1000], 16, 0, true, null).Release();
        PacketReaderPool.Instance.Release(null);

        Assert.Equal(before, Count(stack));
    }

    [Fact]
    public void Concurrent_takers_get_distinct_readers_over_their_own_frames()
    {
        var owners = new System.Collections.Concurrent.ConcurrentDictionary<PacketReader, int>(ReferenceEqualityComparer.Instance);
        Parallel.For(0, 20_000, i =>
        {
            // Sixteen header bytes and one integer. Each frame carries its own loop index, so a
            // reader showing another thread's data is caught.
            byte[] frame = new byte[20];
            BitConverter.TryWriteBytes(frame.AsSpan(16), i);
            PacketReader reader = PacketReaderPool.Instance.CreatePacketReader(frame, 0, frame.Length, null)!;
            Assert.True(owners.TryAdd(reader, i), "a reader was handed out twice");
            Assert.Equal(i, reader.ReadInt32());
            owners.TryRemove(reader, out _);
            reader.Release();
        });
    }

    private static int Count<T>(Stack<T> stack)
    {
        lock (stack)
        {
            return stack.Count;
        }
    }
}
