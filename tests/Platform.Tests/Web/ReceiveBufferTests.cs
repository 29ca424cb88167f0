/*
 * Checks how ReceiveBuffer makes room for a body and hands it over. A test may first call Reserve
 * with the announced length, then writes into the memory that FreeSpace returns and reports the
 * written part with Advance, while Append copies bytes in with one call. ToArray gives the
 * finished body.
 */
namespace Platform.Tests.Web;

public sealed class ReceiveBufferTests
{
    [Fact]
    public void An_announced_length_reserves_room_only_as_the_bytes_arrive()
    {
        var buffer = new ReceiveBuffer();

        buffer.Reserve(200L * 1024 * 1024);

        var first = buffer.FreeSpace();
        // The announced 200 MiB must not be taken at once: the first room is 16 MiB at most. Once
        // it is full, the next room may be at most twice as large.
        Assert.InRange(first.Length, 1, 16 * 1024 * 1024);
        Fill(buffer, first.Length);
        Assert.InRange(buffer.FreeSpace().Length, 1, first.Length * 2);
    }

    [Fact]
    public void An_announced_length_within_the_wanted_size_is_reserved_whole_at_once()
    {
        var buffer = new ReceiveBuffer();

        buffer.Reserve(40L * 1024 * 1024, wantedLength: 40L * 1024 * 1024);

        Assert.Equal(40 * 1024 * 1024, buffer.FreeSpace().Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5_000)]
    [InlineData(3 * 1024 * 1024 + 17)]
    [InlineData(20 * 1024 * 1024 + 17)]
    public void A_body_of_the_announced_length_ends_in_one_exact_array(int length)
    {
        var buffer = new ReceiveBuffer();
        buffer.Reserve(length);

        var written = 0;
        // Empty free space is the sign that the announced length is full, so a length of 0 skips
        // the loop and still has to give an empty array.
        for (var space = buffer.FreeSpace(); !space.IsEmpty; space = buffer.FreeSpace())
        {
            var chunk = space.Span[..Math.Min(space.Length, 64 * 1024)];
            // Counting on from written keeps one pattern across chunks, to match expected below.
            for (var i = 0; i < chunk.Length; i++) chunk[i] = (byte)(written + i);
            buffer.Advance(chunk.Length);
            written += chunk.Length;
        }

        var bytes = buffer.ToArray();
        Assert.Equal(length, written);
        Assert.Equal(length, bytes.Length);
        // A second call must return the same array object, not an equal copy.
        Assert.Same(bytes, buffer.ToArray());
        var expected = new byte[length];
        for (var i = 0; i < length; i++) expected[i] = (byte)i;
        Assert.True(bytes.AsSpan().SequenceEqual(expected));
    }

    [Fact]
    public void Bytes_beyond_the_announced_length_or_without_one_are_appended()
    {
        var announced = new ReceiveBuffer();
        announced.Reserve(3);
        Fill(announced, 3);
        announced.Append([9, 9]);

        var unannounced = new ReceiveBuffer();
        unannounced.Append(new byte[40_000]);
        unannounced.Append([1]);

        Assert.Equal([0, 1, 2, 9, 9], announced.ToArray());
        Assert.Equal(40_001, unannounced.Count);
        Assert.Equal(1, unannounced.ToArray()[^1]);
    }

    /// <summary>
    /// Asks for free space just once, so bytes must not exceed the length of that one piece.
    /// </summary>
    private static void Fill(ReceiveBuffer buffer, int bytes)
    {
        var space = buffer.FreeSpace();
        for (var i = 0; i < bytes; i++) space.Span[i] = (byte)i;
        buffer.Advance(bytes);
    }
}
