/*
 * Checks the answers to Range headers on a file of 1,000 patterned bytes: a slice with 206, a
 * refusal with 416, or the whole file with 200 when a mirror is told to ignore ranges. Each test
 * compares the status with either the Content-Range header or the bytes received, or both.
 */
using System.Net;

namespace ContentServer.Tests;

public sealed class RangeTests : ServerFixture
{
    private const int Length = 1000;

    /// <summary>
    /// In order: a closed range, an open end, the last ten bytes, the single last byte, and an end
    /// past the file, which is clipped from 5000 to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-99", 0, 99)]
    [InlineData("bytes=400-", 400, Length - 1)]
    [InlineData("bytes=-10", Length - 10, Length - 1)]
    [InlineData("bytes=999-999", 999, 999)]
    [InlineData("bytes=990-5000", 990, Length - 1)]
    public async Task A_satisfiable_range_is_206_with_its_slice_and_Content_Range(string range, int from, int to)
    {
        var bytes = Content.Write("bundles/main/ui.ab", ContentFolder.Pattern(Length));

        using var response = await GetAsync(First, "/bundles/main/ui.ab", range);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{to}/{Length}", response.Content.Headers.ContentRange?.ToString());
        // The header's end is inclusive and a C# slice's end is not: 0-99 becomes bytes[0..100],
        // 100 bytes.
        Assert.Equal(bytes[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The last valid position is 999, so 1000 is the first start that cannot be satisfied.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=5000-6000")]
    public async Task A_range_past_the_end_is_416_naming_the_length(string range)
    {
        Content.Write("b.ab", ContentFolder.Pattern(Length));

        using var response = await GetAsync(First, "/b.ab", range);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal($"bytes */{Length}", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task Ignoring_ranges_answers_200_with_the_whole_file_on_that_mirror_only()
    {
        var bytes = Content.Write("c.ab", ContentFolder.Pattern(Length));
        First.Faults.IgnoreRange = true;

        using (var ignored = await GetAsync(First, "/c.ab", "bytes=500-"))
        {
            Assert.Equal(HttpStatusCode.OK, ignored.StatusCode);
            Assert.Equal(bytes, await ignored.Content.ReadAsByteArrayAsync());
        }
        // Second gets the same request without the fault, which shows that the setting is not
        // shared between mirrors.
        using var honoured = await GetAsync(Second, "/c.ab", "bytes=500-");
        Assert.Equal(HttpStatusCode.PartialContent, honoured.StatusCode);
    }
}
