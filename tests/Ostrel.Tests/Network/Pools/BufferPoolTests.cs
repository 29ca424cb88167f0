/*
 * Exercises BufferPool, which hands out byte arrays of one fixed size, grows when it runs dry and
 * takes arrays back in queue order. Each pool is also entered in the static registry
 * BufferPool.Pools when constructed and stays there until Free, so the tests free their pools in a
 * finally block. The registry is shared with tests running in parallel and must be locked while it
 * is read.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Pools;

public class BufferPoolTests
{
    [Fact]
    public void A_miss_grows_the_pool_by_its_initial_capacity()
    {
        var pool = new BufferPool("t", 2, 64);
        try
        {
            // The pool starts with two buffers, so the third Acquire misses and adds two more.
            // That makes a capacity of 4 with three out, hence one free buffer and one miss in the
            // info below.
            byte[][] taken = [pool.Acquire(), pool.Acquire(), pool.Acquire()];

            Assert.Equal(3, taken.Distinct().Count());
            Assert.All(taken, b => Assert.Equal(64, b.Length));
            Assert.Equal(new BufferPoolInfo("t", 1, 2, 4, 64, 1), pool.GetInfo());
        }
        finally
        {
            pool.Free();
        }
    }

    [Fact]
    public void Buffers_come_back_first_in_first_out_and_only_once()
    {
        var pool = new BufferPool("fifo", 2, 64);
        try
        {
            byte[] first = pool.Acquire();
            byte[] second = pool.Acquire();
            pool.Reclaim(second);
            pool.Reclaim(first);
            // This buffer is already back, so the call must be ignored; queued twice, it would
            // later reach two takers.
            pool.Reclaim(first);

            Assert.Equal(2, pool.GetInfo().FreeCount);
            Assert.Same(second, pool.Acquire());
            Assert.Same(first, pool.Acquire());
        }
        finally
        {
            pool.Free();
        }
    }

    [Fact]
    public void Missing_and_foreign_sized_buffers_are_ignored()
    {
        var pool = new BufferPool("sizes", 1, 64);
        try
        {
            // One byte short of the pool's size. Accepting it would hand a later taker a buffer
            // that is too small.
            pool.Reclaim(new byte[63]);
            pool.Reclaim(null);
            Assert.Equal(1, pool.GetInfo().FreeCount);
        }
        finally
        {
            pool.Free();
        }
    }

    [Fact]
    public void A_pool_without_initial_capacity_cannot_hand_out()
    {
        // Growth adds the initial capacity again, so with 0 a miss adds nothing and Acquire has to
        // throw.
        var pool = new BufferPool("empty", 0, 64);
        try
        {
            Assert.Throws<InvalidOperationException>(() => pool.Acquire());
        }
        finally
        {
            pool.Free();
        }
    }

    [Fact]
    public void Negative_sizes_are_argument_errors()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new BufferPool("n", -1, 64));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BufferPool("n", 1, -64));
    }

    [Fact]
    public void The_registry_lists_a_pool_until_it_is_freed()
    {
        var pool = new BufferPool("listed", 1, 8);
        lock (BufferPool.Pools)
        {
            Assert.Contains(pool, BufferPool.Pools);
        }

        pool.Free();
        lock (BufferPool.Pools)
        {
            Assert.DoesNotContain(pool, BufferPool.Pools);
        }
    }

    [Fact]
    public async Task The_registry_can_be_enumerated_under_its_lock_while_pools_come_and_go()
    {
        // Standing pools give the enumeration entries to walk while others come and go; with
        // capacity 0 they hold no buffers.
        var standing = Enumerable.Range(0, 64).Select(i => new BufferPool("standing", 0, 1)).ToArray();
        var churned = 0;
        using var stop = new CancellationTokenSource();
        var churn = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                new BufferPool("churn", 0, 1).Free();
                Interlocked.Increment(ref churned);
            }
        });
        try
        {
            // The churn task completes before the stop only if it failed. Without that second
            // condition the count might never reach 5,000 and the loop would not end.
            while (Volatile.Read(ref churned) < 5_000 && !churn.IsCompleted)
            {
                lock (BufferPool.Pools)
                {
                    // Constructing and freeing pools must take the same lock, or the registry
                    // could change in the middle of this walk.
                    foreach (var pool in BufferPool.Pools) _ = pool.Name;
                }
            }
        }
        finally
        {
            stop.Cancel();
            // Awaiting rethrows a failure from the churn task, and ensures that it has stopped
            // before the standing pools are freed.
            await churn;
            foreach (var pool in standing) pool.Free();
        }
    }

    [Fact]
    public void Concurrent_acquire_and_reclaim_never_hand_one_buffer_to_two_takers()
    {
        var pool = new BufferPool("busy", 4, 16);
        try
        {
            var owners = new System.Collections.Concurrent.ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
            Parallel.For(0, 20_000, i =>
            {
                byte[] buffer = pool.Acquire();
                Assert.True(owners.TryAdd(buffer, i), "a buffer was handed out twice");
                // Given up before Reclaim, since the buffer may reach another thread the moment it
                // is back.
                owners.TryRemove(buffer, out _);
                pool.Reclaim(buffer);
            });
        }
        finally
        {
            pool.Free();
        }
    }
}
