using Ostrel.Network;

namespace Ostrel.Tests.Network;

// The block size is process-wide: connections in other tests keep working when it changes,
// but one test at a time changes it.
[Collection(nameof(SendQueueBlockSizeTests))]
public class SendQueueBlockSizeTests
{
    [Fact]
    public void A_new_block_size_applies_to_blocks_acquired_afterwards()
    {
        int previous = SendQueue.CoalesceBufferSize;
        try
        {
            SendQueue.CoalesceBufferSize = previous;
            Assert.Equal(previous, SendQueue.CoalesceBufferSize);

            var queue = new SendQueue();
            queue.Enqueue(new byte[10], 10);
            SendQueue.CoalesceBufferSize = 4096;
            Assert.True(queue.Dequeue(out byte[]? oldBlock, out _));
            Assert.Equal(previous, oldBlock!.Length);

            queue.Enqueue(new byte[10], 10);
            Assert.True(queue.Dequeue(out byte[]? newBlock, out _));
            Assert.Equal(4096, newBlock!.Length);
            Assert.Throws<ArgumentOutOfRangeException>(() => SendQueue.CoalesceBufferSize = 0);
        }
        finally
        {
            SendQueue.CoalesceBufferSize = previous;
        }
    }
}
