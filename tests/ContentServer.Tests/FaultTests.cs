/*
 * Sets faults on one mirror of the fixture and checks what a client then sees: statuses, broken or
 * slow bodies, and held answers. Faults belong to a single mirror, so several tests use Second as
 * the unaffected control. A fault is set on First.Faults before the request it should hit, and
 * tests of holding wait until the request shows up in First.Requests before they judge it. Timing
 * tests give the mirror a fake clock and move it by hand, while ReadUntilBreakAsync collects what
 * arrives of a cut body.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace ContentServer.Tests;

public sealed class FaultTests : ServerFixture
{
    [Fact]
    public async Task The_first_N_requests_fail_with_the_status_then_the_file_is_served()
    {
        Content.Write("AppConfig.json", "{}"u8.ToArray());
        // The count falls with each failed request: 2, then 1, then 0, so the third request gets
        // the file.
        First.Faults.FailNext(2, 503);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await GetAsync(First, "/AppConfig.json");
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        Assert.Equal(0, First.Faults.FailNextCount);
    }

    [Fact]
    public async Task Refused_ranges_answer_416_and_plain_requests_are_served()
    {
        Content.Write("a.bin", new byte[100]);
        // The range asked for below, from byte 10 of 100, could be satisfied, so the 416 comes
        // from the fault alone.
        First.Faults.RefuseRanges = true;

        using var refused = await GetAsync(First, "/a.bin", "bytes=10-");
        using var plain = await GetAsync(First, "/a.bin");

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);
        Assert.Equal(100, (await plain.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task A_throttled_body_arrives_whole()
    {
        // The values wrap at 256, so a lost, repeated or swapped piece of 1,000 bytes would change
        // the content.
        var bytes = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        Content.Write("a.bin", bytes);
        First.Faults.BytesPerSecond = 20_000;

        using var response = await GetAsync(First, "/a.bin");

        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>At 20,000 bytes a second the throttle sends pieces of 1,000 bytes, each once 50 ms of the mirror's clock have passed since the one before.</summary>
    [Fact]
    public async Task A_throttled_body_goes_out_no_faster_than_its_rate_on_the_mirrors_clock()
    {
        var bytes = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        Content.Write("a.bin", bytes);
        var clock = new FakeTimeProvider();
        // The clock is set before the request, so that the throttle's pauses are measured on it
        // from the start.
        First.Faults.Time = clock;
        First.Faults.BytesPerSecond = 20_000;

        // Returning at the headers is essential: a call that waited for the whole body would never
        // finish while the clock stands still.
        using var response = await Client.GetAsync(First.BaseUrl + "/a.bin", HttpCompletionOption.ResponseHeadersRead);
        var body = response.Content.ReadAsByteArrayAsync();
        // The first piece goes out without any movement of the clock.
        await Wait.UntilAsync(() => First.Faults.ThrottledBytesSent == 1000, "the first piece");
        clock.Advance(TimeSpan.FromMilliseconds(49));
        // Time of the machine does not count, only the mirror's clock.
        await Task.Delay(60);
        Assert.Equal(1000, First.Faults.ThrottledBytesSent);
        // 49 + 1 = 50 ms, which at 20,000 bytes a second is the time for 1,000 bytes.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await Wait.UntilAsync(() => First.Faults.ThrottledBytesSent == 2000, "the second piece");
        clock.Advance(TimeSpan.FromMilliseconds(49));
        Assert.Equal(2000, First.Faults.ThrottledBytesSent);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await Wait.UntilAsync(() => First.Faults.ThrottledBytesSent == 3000, "the last piece");
        // Lets a pause after the last piece run out too, so that the body can end.
        clock.Advance(TimeSpan.FromMilliseconds(50));

        Assert.Equal(bytes, await body);
    }

    /// <summary>The delay runs on the mirror's clock: a minute of it passes in no time of the test's.</summary>
    [Fact]
    public async Task A_delayed_answer_comes_once_the_delay_has_passed_on_the_mirrors_clock()
    {
        Content.Write("a.txt", "a"u8.ToArray());
        var clock = new FakeTimeProvider();
        First.Faults.Time = clock;
        First.Faults.Delay = TimeSpan.FromMinutes(1);

        var delayed = GetAsync(First, "/a.txt");
        // Moving the clock before the request has arrived would not count towards its delay.
        await Wait.UntilAsync(() => First.Requests.Count == 1, "the request's arrival");
        // One millisecond short of the minute, so the answer must still be held.
        clock.Advance(TimeSpan.FromMinutes(1) - TimeSpan.FromMilliseconds(1));
        // Real time for an answer sent too early to reach the client.
        await Task.Delay(20);
        Assert.False(delayed.IsCompleted);
        // The request is listed just before its delay starts: the clock goes on until the answer.
        for (var i = 0; i < 600 && !delayed.IsCompleted; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(100));
            await Task.WhenAny(delayed, Task.Delay(5));
        }

        // The loop can add 600 steps of 100 ms, a full minute, which covers the delay even if it
        // began only after the first advance. Each step waits up to 5 ms of real time for the
        // answer to come through.
        using var answer = await delayed;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task A_failure_status_of_0_drops_the_connection()
    {
        Content.Write("a.txt", "a"u8.ToArray());
        // Status 0 stands for no answer at all. The client sees a failed request instead of a
        // response, and the count of 1 leaves the next request untouched.
        First.Faults.FailNext(1, 0);

        await Assert.ThrowsAsync<HttpRequestException>(() => GetAsync(First, "/a.txt"));
        using var next = await GetAsync(First, "/a.txt");
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task An_answer_status_holds_for_every_request_until_cleared(int status)
    {
        Content.Write("a.txt", "a"u8.ToArray());
        // Unlike FailNext this has no count, so it stays in force until Clear.
        First.Faults.AnswerStatus = status;

        for (var i = 0; i < 2; i++)
        {
            using var response = await GetAsync(First, "/a.txt");
            Assert.Equal((HttpStatusCode)status, response.StatusCode);
        }
        using (var other = await GetAsync(Second, "/a.txt"))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        First.Faults.Clear();
        using var cleared = await GetAsync(First, "/a.txt");
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
    }

    [Fact]
    public async Task A_path_filter_limits_faults_to_matching_paths()
    {
        Content.Write("Dorv1/json/6/AppConfig.json", "{}"u8.ToArray());
        Content.Write("Dorv1/GlobalConfig.json", "{}"u8.ToArray());
        First.Faults.AnswerStatus = 500;
        // The filter needs to match only a part of the path: "GlobalConfig" is found in the second
        // path and not in the first.
        First.Faults.PathFilter = "GlobalConfig";

        using var app = await GetAsync(First, "/Dorv1/json/6/AppConfig.json");
        using var global = await GetAsync(First, "/Dorv1/GlobalConfig.json");

        Assert.Equal(HttpStatusCode.OK, app.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, global.StatusCode);
    }

    /// <summary>
    /// 0 is a real limit that breaks the body before its first byte, not a way to say "no cut".
    /// 70,000 lies well inside the file, beyond a single read of the helper's 8,192-byte buffer.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_000)]
    public async Task A_cut_transfer_delivers_exactly_K_bytes_then_breaks(int cutAfter)
    {
        var bytes = Content.Write("big.ab", ContentFolder.Pattern(200_000));
        First.Faults.CutAfterBytes = cutAfter;

        var (received, broke) = await ReadUntilBreakAsync(First, "/big.ab", null);

        Assert.True(broke);
        Assert.Equal(bytes[..cutAfter], received);
    }

    [Fact]
    public async Task A_cut_applies_to_the_ranged_body_and_a_body_within_the_limit_arrives_whole()
    {
        var bytes = Content.Write("big.ab", ContentFolder.Pattern(200_000));
        // The limit counts bytes sent, not positions in the file: a range from 1000 is cut after
        // bytes 1000 to 1099.
        First.Faults.CutAfterBytes = 100;

        var (ranged, rangedBroke) = await ReadUntilBreakAsync(First, "/big.ab", "bytes=1000-");
        Assert.True(rangedBroke);
        Assert.Equal(bytes[1000..1100], ranged);

        // Exactly 100 bytes are asked for. A body that just reaches the limit is complete and must
        // not break.
        var (small, smallBroke) = await ReadUntilBreakAsync(First, "/big.ab", "bytes=0-99");
        Assert.False(smallBroke);
        Assert.Equal(bytes[..100], small);
    }

    [Fact]
    public async Task A_delayed_mirror_holds_its_answer_while_another_mirror_answers()
    {
        Content.Write("a.txt", "a"u8.ToArray());
        // Far longer than the test may take, so the request can end only by the cancellation
        // below.
        First.Faults.Delay = TimeSpan.FromHours(1);

        using var giveUp = new CancellationTokenSource();
        var delayed = Client.GetAsync(First.BaseUrl + "/a.txt", giveUp.Token);
        using (var quick = await GetAsync(Second, "/a.txt"))
            Assert.Equal(HttpStatusCode.OK, quick.StatusCode);
        // The delayed request has arrived (it is logged) and is still unanswered.
        while (First.Requests.Count == 0) await Task.Delay(10);
        // This check means something only after the request was logged; before that, an unfinished
        // task could just as well be one that had not arrived.
        Assert.False(delayed.IsCompleted);

        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => delayed);
        // Requests after this one must not wait the hour.
        First.Faults.Delay = TimeSpan.Zero;
        using var after = await GetAsync(First, "/a.txt");
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task A_paused_mirror_holds_requests_until_resumed_then_applies_its_other_faults()
    {
        Content.Write("a.txt", "a"u8.ToArray());
        First.Faults.Pause();
        // Set while the mirror is paused and before the request is sent. The held request gets
        // this status once it is released, so a pause comes before the other faults and does not
        // replace them.
        First.Faults.AnswerStatus = 404;

        var held = GetAsync(First, "/a.txt");
        while (First.Requests.Count == 0) await Task.Delay(10);
        using (var other = await GetAsync(Second, "/a.txt"))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.False(held.IsCompleted);

        First.Faults.Resume();
        using var released = await held;
        Assert.Equal(HttpStatusCode.NotFound, released.StatusCode);
        Assert.False(First.Faults.IsPaused);
    }

    [Fact]
    public async Task A_request_seen_while_paused_is_released_by_the_next_resume_even_when_paused_again_at_once()
    {
        Content.Write("a.txt", "a"u8.ToArray());
        // Each round is a fresh chance for the request to be listed before it looks at the pause.
        for (var round = 1; round <= 50; round++)
        {
            // Requests are never cleared between rounds, so the request of round n is the one that
            // brings the count to n.
            First.Faults.Pause();
            var held = GetAsync(First, "/a.txt");
            while (First.Requests.Count < round) await Task.Yield();

            // Resuming and pausing back to back leaves no time for a waiting request to notice a
            // flag that is briefly off. The resume itself has to release the requests already
            // listed.
            First.Faults.Resume();
            First.Faults.Pause();
            // The time limit turns a request that is held for good into a failed assertion instead
            // of a hanging test.
            var done = await Task.WhenAny(held, Task.Delay(TimeSpan.FromSeconds(20)));
            // Comes before the assertion, so a request caught by the second pause is let go even
            // when the round fails.
            First.Faults.Resume();
            Assert.True(done == held, $"round {round}: the listed request was held by the later pause");
            using var response = await held;
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    [Fact]
    public void Statuses_outside_HTTP_are_refused()
    {
        // The value is refused when it is set, before any request could meet it. 42 lies below the
        // valid statuses and 600 just above them.
        Assert.Throws<ArgumentOutOfRangeException>(() => First.Faults.AnswerStatus = 42);
        Assert.Throws<ArgumentOutOfRangeException>(() => First.Faults.FailNext(1, 600));
    }

    /// <summary>
    /// Returns the bytes that arrived and whether the transfer broke. A failure while sending
    /// counts as a break with no bytes, so a cut at 0 gives the same result whether or not the
    /// headers got through.
    /// </summary>
    private async Task<(byte[] Received, bool Broke)> ReadUntilBreakAsync(ContentMirror mirror, string path, string? range)
    {
        // Declared outside the try, so that the bytes read before the break are still there in the
        // catch.
        var received = new MemoryStream();
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, mirror.BaseUrl + path);
            if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
            // With the default option the client would buffer the body itself and lose the partial
            // bytes when it breaks.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            var chunk = new byte[8192];
            int read;
            while ((read = await body.ReadAsync(chunk)) > 0) received.Write(chunk, 0, read);
            return (received.ToArray(), false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (received.ToArray(), true);
        }
    }
}
