using Ostrel.Network;
using Xunit;

namespace Ostrel.Tests.Network.Connections.Receiving;

/// <summary>The bounded receive queue of the queued delivery mode, without a connection.</summary>
public class ReceiveQueueTests
{
    private static readonly byte[] Frame = TestFrame.Plain(5, 0, new byte[16]);

    [Fact]
    public void Packets_come_out_in_order_and_give_their_bytes_back()
    {
        var queue = new ReceiveQueue(new Queue<PacketReader>(), 1024);
        byte[] source = TestFrame.Join(TestFrame.Plain(7, 0, [1]), TestFrame.Plain(8, 1, [2, 3]));

        Assert.True(queue.TryAdd(Copy(source, 0, 17)));
        Assert.True(queue.TryAdd(Copy(source, 17, 18)));

        Assert.Equal(17 + 18 + (2 * ReceiveQueue.PacketOverhead), queue.QueuedBytes);
        Assert.True(queue.TryTake(out PacketReader first));
        Assert.True(queue.TryTake(out PacketReader second));
        Assert.False(queue.TryTake(out _));
        Assert.Equal([7, 8], new[] { first.PacketID, second.PacketID });
        Assert.Equal(0, queue.QueuedBytes);
    }

    [Fact]
    public void A_packet_that_would_pass_the_limit_empties_the_queue()
    {
        int cost = Frame.Length + ReceiveQueue.PacketOverhead;
        var queue = new ReceiveQueue(new Queue<PacketReader>(), 2 * cost);

        Assert.True(queue.TryAdd(Copy(Frame, 0, Frame.Length)));
        Assert.True(queue.TryAdd(Copy(Frame, 0, Frame.Length)));
        Assert.False(queue.TryAdd(Copy(Frame, 0, Frame.Length)));

        Assert.Equal(0, queue.QueuedBytes);
        Assert.Empty(queue.Packets);
        Assert.True(queue.TryAdd(Copy(Frame, 0, Frame.Length)));
    }

    private static PacketReader Copy(byte[] source, int offset, int length) =>
        new(source.AsSpan(offset, length).ToArray(), length, 0, true, null!);

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_limit_below_one_byte_is_refused(int limit)
    {
        var queue = new ReceiveQueue(new Queue<PacketReader>(), 1024);

        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Limit = limit);
        Assert.Equal(1024, queue.Limit);
    }
}
