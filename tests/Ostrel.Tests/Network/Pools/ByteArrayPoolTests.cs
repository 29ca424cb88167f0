/*
 * Tests the shared byte array pool, which rounds a request up to 1024, 4096 or 32768 bytes and
 * keeps one stack for each class. The tests take arrays with MallocArray, give them back with
 * Release and look into the stacks through FindStackBySize. Because the stacks are shared state,
 * tests return what they take, and exact counts hold only while nothing else uses the pool.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Pools;

// The class pools are process-wide; tests that count their stacks run one at a time.
[Collection(nameof(ByteArrayPoolTests))]
public class ByteArrayPoolTests
{
    [Theory]
    [InlineData(-5, 1024)]
    [InlineData(0, 1024)]
    [InlineData(1, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 4096)]
    [InlineData(4096, 4096)]
    [InlineData(4097, 32768)]
    [InlineData(32768, 32768)]
    public void A_request_gets_an_array_of_its_size_class(int size, int expected)
    {
        byte[]? array = ByteArrayPool.Instance.MallocArray(size);
        Assert.Equal(expected, array!.Length);
        ByteArrayPool.Instance.Release(array);

        Assert.NotNull(ByteArrayPool.Instance.FindStackBySize(size, out int classSize));
        Assert.Equal(expected, classSize);
    }

    /// <summary>
    /// One byte above the largest class there is neither an array nor a stack, and the class size
    /// comes out as 0.
    /// </summary>
    [Fact]
    public void A_request_above_32768_gets_none()
    {
        Assert.Null(ByteArrayPool.Instance.MallocArray(32769));
        Assert.Null(ByteArrayPool.Instance.FindStackBySize(32769, out int classSize));
        Assert.Equal(0, classSize);
    }

    [Fact]
    public void An_empty_class_refills_with_50_arrays()
    {
        Stack<byte[]> stack = ByteArrayPool.Instance.FindStackBySize(100, out _)!;
        var taken = new List<byte[]>();
        while (Count(stack) > 0)
        {
            taken.Add(ByteArrayPool.Instance.MallocArray(100)!);
        }

        // The stack is empty here, so this call adds 50 arrays and hands one out, which leaves 49.
        taken.Add(ByteArrayPool.Instance.MallocArray(100)!);
        Assert.Equal(49, Count(stack));
        Assert.Equal(taken.Count, taken.Distinct().Count());

        taken.ForEach(ByteArrayPool.Instance.Release);
    }

    [Fact]
    public void A_released_array_comes_back_last_in_first_out()
    {
        byte[] array = ByteArrayPool.Instance.MallocArray(3000)!;
        ByteArrayPool.Instance.Release(array);
        // Requests for 3000 and 2000 bytes both fall in the 4096 class, so the array just released
        // is on top.
        Assert.Same(array, ByteArrayPool.Instance.MallocArray(2000));
        ByteArrayPool.Instance.Release(array);
    }

    [Fact]
    public void Arrays_of_a_foreign_length_are_not_taken_back()
    {
        // The sizes pick one stack from each class. ToArray takes the counts now; a lazy query
        // would count only when compared, after the releases.
        int[] before = new[] { 1, 2000, 5000 }.Select(s => Count(ByteArrayPool.Instance.FindStackBySize(s, out _)!)).ToArray();

        ByteArrayPool.Instance.Release(new byte[2000]);
        ByteArrayPool.Instance.Release(Array.Empty<byte>());
        ByteArrayPool.Instance.Release(null);

        int[] after = new[] { 1, 2000, 5000 }.Select(s => Count(ByteArrayPool.Instance.FindStackBySize(s, out _)!)).ToArray();
        Assert.Equal(before, after);
    }

    [Fact]
    public void Concurrent_takers_never_share_an_array()
    {
        var owners = new System.Collections.Concurrent.ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        Parallel.For(0, 30_000, i =>
        {
            byte[] array = ByteArrayPool.Instance.MallocArray(i % 3 == 0 ? 100 : i % 3 == 1 ? 2000 : 20000)!;
            Assert.True(owners.TryAdd(array, i), "an array was handed out twice");
            // The entry must go before the release, or another thread could get the array while it
            // is still listed and fail wrongly.
            owners.TryRemove(array, out _);
            ByteArrayPool.Instance.Release(array);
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
