/*
 * Exercises SendQueue, which cuts queued bytes into blocks from a BufferPool and hands them out
 * one at a time. Enqueue copies the bytes behind those already waiting, and Dequeue gives out the
 * next full block or the partial tail. Dequeue also ends the send of the block before it, whose
 * buffer goes back to the pool, so a handed-out block may be read only until the next call.
 * Draining until Dequeue returns false therefore gives back the last block too.
 */
using FsCheck.Xunit;
using Ostrel.Network;

namespace Ostrel.Tests.Network;

public class SendQueueTests
{
    /// <summary>
    /// Values keep only their low eight bits, so a start of 250 and a length of 8 give 250 to 255,
    /// then 0 and 1.
    /// </summary>
    private static byte[] Sequence(int length, int start = 0) =>
        Enumerable.Range(start, length).Select(i => (byte)i).ToArray();

    private static (SendQueue Queue, BufferPool Pool) QueueWithBlocks(int blockSize)
    {
        var pool = new BufferPool("test", 2, blockSize);
        pool.Free();
        return (new SendQueue(pool), pool);
    }

    [Theory]
    [InlineData(64, 1)]
    [InlineData(100, 2)]
    [InlineData(32768, 3)]
    public void Frames_queued_for_encryption_leave_as_if_each_was_encrypted_when_queued(int blockSize, int seed)
    {
        (SendQueue queue, _) = QueueWithBlocks(blockSize);
        var random = new Random(seed);
        var first = new Ostrel.Crypto.TeaEncryption();
        first.GenericKey();
        var second = new Ostrel.Crypto.TeaEncryption();
        second.GenericKey();
        var expected = new List<byte>();
        var sent = new List<byte>();

        for (int i = 0; i < 400; i++)
        {
            // Lengths run from 1 to 89, so with blocks of 64 some frames cross a block end and
            // still have to come out as one encrypted frame.
            byte[] frame = new byte[random.Next(1, 90)];
            random.NextBytes(frame);
            Ostrel.Crypto.TeaEncryption? cipher = (i % 7) switch { 0 => null, 3 => second, _ => first };
            byte[] encrypted = (byte[])frame.Clone();
            // The first four bytes stay plain, so a frame of four bytes or fewer has nothing to
            // encrypt.
            if (cipher != null && frame.Length > 4)
            {
                cipher.Encrypt(encrypted, 4, frame.Length - 4);
            }

            expected.AddRange(encrypted);
            byte[] original = (byte[])frame.Clone();
            lock (queue.Gate)
            {
                queue.EnqueueLocked(frame, frame.Length, cipher);
                // The caller's array must stay plain: only the queue's own copy may be encrypted.
                Assert.Equal(original, frame);
                if (i % 50 == 49)
                {
                    // A key is about to change: what waits is encrypted with the key it was queued under.
                    queue.SealLocked();
                    // The waiting frames were queued with this same cipher object, so without the
                    // seal before it they would be encrypted under the new key.
                    first.GenericKey();
                }

                if (i % 13 == 0)
                {
                    while (queue.DequeueLocked(out byte[]? block, out int length))
                    {
                        sent.AddRange(block![..length]);
                    }
                }
            }
        }

        while (queue.Dequeue(out byte[]? block, out int length))
        {
            sent.AddRange(block![..length]);
        }

        Assert.Equal(expected, sent);
    }

    [Fact]
    public void A_small_send_waits_in_one_partial_block()
    {
        (SendQueue queue, _) = QueueWithBlocks(32768);

        // True here means that no full block waits: 10 bytes do not fill 32768, while 40 bytes in
        // blocks of 16 in the next test return false.
        Assert.True(queue.Enqueue(Sequence(10), 10));

        Assert.True(queue.Dequeue(out byte[]? data, out int length));
        Assert.Equal(10, length);
        Assert.Equal(Sequence(10), data![..10]);
        Assert.False(queue.Dequeue(out data, out length));
        Assert.Null(data);
        Assert.Equal(0, length);
    }

    [Fact]
    public void A_burst_is_cut_into_full_blocks_and_a_partial_tail_in_order()
    {
        (SendQueue queue, BufferPool pool) = QueueWithBlocks(16);

        Assert.False(queue.Enqueue(Sequence(40), 40));

        var sent = new List<byte>();
        var lengths = new List<int>();
        var idle = new List<int>();
        while (queue.Dequeue(out byte[]? data, out int length))
        {
            // 40 bytes need three blocks from a pool that began with two, so it grows to four and
            // one is idle at the first Dequeue. Each later call returns the block before it: 1, 2,
            // 3.
            idle.Add(pool.GetInfo().FreeCount);
            lengths.Add(length);
            sent.AddRange(data![..length]);
        }

        Assert.Equal(new[] { 16, 16, 8 }, lengths);
        Assert.Equal(Sequence(40), sent);
        Assert.Equal(new[] { 1, 2, 3 }, idle);
    }

    [Fact]
    public void Bytes_of_several_sends_keep_their_order_across_block_ends()
    {
        (SendQueue queue, _) = QueueWithBlocks(7);
        var expected = new List<byte>();
        for (int i = 0; i < 10; i++)
        {
            // The first three frames take 6 of the 7 bytes, so the fourth is split after its first
            // byte. Starting each at 10 * i makes a swapped or lost piece show up.
            byte[] frame = Sequence(i + 1, 10 * i);
            queue.Enqueue(frame, frame.Length);
            expected.AddRange(frame);
        }

        var sent = new List<byte>();
        while (queue.Dequeue(out byte[]? data, out int length))
        {
            sent.AddRange(data![..length]);
        }

        Assert.Equal(expected, sent);
    }

    [Fact]
    public void Sends_queued_while_a_block_is_out_follow_it()
    {
        (SendQueue queue, _) = QueueWithBlocks(4);
        queue.Enqueue([1, 2, 3, 4, 5], 5);
        Assert.True(queue.Dequeue(out byte[]? first, out _));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, first);

        // Byte 5 waits alone in the partial block, and these three fill it up behind it to 5, 6,
        // 7, 8.
        queue.Enqueue([6, 7, 8], 3);

        Assert.True(queue.Dequeue(out byte[]? second, out int length));
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, second![..length]);
        Assert.False(queue.Dequeue(out _, out _));
    }

    [Fact]
    public void Only_the_asked_count_of_the_source_is_queued()
    {
        (SendQueue queue, _) = QueueWithBlocks(64);
        queue.Enqueue(Sequence(20), 5);
        queue.Dequeue(out _, out int length);
        Assert.Equal(5, length);
    }

    [Fact]
    public void An_empty_send_changes_nothing()
    {
        (SendQueue queue, _) = QueueWithBlocks(16);
        Assert.True(queue.Enqueue(Sequence(3), 0));
        Assert.True(queue.Enqueue(null, 0));
        Assert.False(queue.Dequeue(out _, out _));

        queue.Enqueue(Sequence(16), 16);
        // The 16 bytes fill a block, so the empty send returns false for the full block that
        // waits; on the empty queue above it returned true.
        Assert.False(queue.Enqueue(Sequence(3), 0));
    }

    [Theory]
    [InlineData(-1, 10)]
    [InlineData(11, 10)]
    [InlineData(1, -1)]
    public void Counts_outside_the_source_are_argument_errors(int count, int sourceLength)
    {
        (SendQueue queue, _) = QueueWithBlocks(16);
        // A length of -1 stands for a null source, which is an error only when the count is not
        // zero.
        byte[]? source = sourceLength < 0 ? null : new byte[sourceLength];
        Assert.ThrowsAny<ArgumentException>(() => queue.Enqueue(source, count));
        Assert.False(queue.Dequeue(out _, out _));
    }

    [Fact]
    public void Clear_while_a_block_is_out_gives_every_block_back_and_starts_afresh()
    {
        (SendQueue queue, BufferPool pool) = QueueWithBlocks(8);
        queue.Enqueue(Sequence(20), 20);
        queue.Dequeue(out _, out _);

        queue.Clear();
        // 20 bytes in blocks of 8 make 8, 8 and 4; the block that is out must be given back as
        // well as the two waiting.
        Assert.Equal(pool.GetInfo().CurrentCapacity, pool.GetInfo().FreeCount);

        Assert.True(queue.Enqueue([9], 1));
        Assert.True(queue.Dequeue(out byte[]? data, out int length));
        Assert.Equal(1, length);
        Assert.Equal(9, data![0]);
        Assert.False(queue.Dequeue(out _, out _));
    }

    [Fact]
    public void A_partial_block_handed_out_goes_back_once_its_send_is_done()
    {
        (SendQueue queue, BufferPool pool) = QueueWithBlocks(32);
        queue.Enqueue(Sequence(5), 5);
        queue.Dequeue(out _, out _);
        Assert.Equal(1, pool.GetInfo().FreeCount);

        Assert.False(queue.Dequeue(out _, out _));
        Assert.Equal(2, pool.GetInfo().FreeCount);
    }

    [Fact]
    public void The_send_counters_count_pushes_pops_and_waiting_blocks()
    {
        NetworkPerformanceStatistics stats = NetworkPerformanceStatistics.Instance;
        (SendQueue queue, _) = QueueWithBlocks(16);
        int pushed = stats.nPacketCachePushed;
        int popped = stats.nPacketCachePoped;

        queue.Enqueue(Sequence(40), 40);
        queue.Enqueue(Sequence(1), 1);
        while (queue.Dequeue(out _, out _))
        {
        }

        // Other tests use queues at the same time, so the counters can only be bounded from below.
        Assert.True(stats.nPacketCachePushed - pushed >= 2);
        // 41 bytes in blocks of 16 leave as 16, 16 and 9, hence at least three pops.
        Assert.True(stats.nPacketCachePoped - popped >= 3);
    }

    [Fact]
    public async Task Many_threads_can_queue_while_one_drains()
    {
        (SendQueue queue, _) = QueueWithBlocks(100);
        long total = 0;
        long drained = 0;
        using var done = new CancellationTokenSource();
        Task drainer = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                if (queue.Dequeue(out _, out int length))
                {
                    Interlocked.Add(ref drained, length);
                }
            }
        });

        Parallel.For(0, 2000, i =>
        {
            queue.Enqueue(Sequence(37), 37);
            Interlocked.Add(ref total, 37);
        });
        done.Cancel();
        await drainer.WaitAsync(TimeSpan.FromSeconds(30));
        // Runs only after the drainer has ended, since a second thread calling Dequeue would give
        // back the block the first still holds; that is also why a plain += is enough here.
        while (queue.Dequeue(out _, out int rest))
        {
            drained += rest;
        }

        Assert.Equal(total, drained);
    }

    // Each step enqueues its value's bytes, or (for a negative value) hands out the next block.
    [Property(MaxTest = 300)]
    public bool Any_mix_of_sends_and_completions_keeps_the_bytes_in_order_and_loses_no_block(byte blockSize, short[] steps)
    {
        (SendQueue queue, BufferPool pool) = QueueWithBlocks(1 + blockSize % 64);
        var expected = new List<byte>();
        var sent = new List<byte>();
        int next = 0;

        bool Send()
        {
            bool handedOut = queue.Dequeue(out byte[]? data, out int length);
            if (handedOut)
            {
                sent.AddRange(data![..length]);
            }

            return handedOut;
        }

        foreach (short step in steps)
        {
            if (step < 0)
            {
                Send();
                continue;
            }

            // A step of 450 queues 50 bytes, and 0 or 200 queues none; next carries the values on
            // so that a gap or swap shows.
            byte[] bytes = Sequence(step % 200, next);
            next += bytes.Length;
            expected.AddRange(bytes);
            queue.Enqueue(bytes, bytes.Length);
        }

        while (Send())
        {
        }

        // The last Send returned false and so gave back the final block, without which FreeCount
        // would stay one short.
        BufferPoolInfo info = pool.GetInfo();
        return sent.SequenceEqual(expected) && info.FreeCount == info.CurrentCapacity;
    }
}
