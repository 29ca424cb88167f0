/*
 * Checks the limits that end a download early: StallSeconds, which measures the time without a new
 * byte, and MaxBodyBytes, which caps the body. Each request test starts a Kestrel server whose
 * handler withholds, drips or floods the body, sets the limit before SendWebRequest, and pumps the
 * main thread until the operation is done. Result, Error and Bytes then show how the transfer
 * ended and what it kept. The last test drives ReceiveBuffer directly to check its own length
 * limit.
 */
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Platform.Tests.Support;

namespace Platform.Tests.Web;

public sealed class StallAndLimitTests : EngineTest
{
    private static readonly byte[] s_chunk = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();

    [Fact]
    public async Task A_server_that_never_answers_fails_the_request_as_stalled()
    {
        // The handler sends nothing and waits on RequestAborted, so it ends once the client gives
        // up the connection.
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/silent", async context =>
            await Task.Delay(Timeout.Infinite, context.RequestAborted)));
        using var request = WebRequest.Get(server.Url("/silent"));
        // No fake clock is set here, so the test waits a real second.
        request.StallSeconds = 1;

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request stalled: no byte arrived for 1 s", request.Error);
    }

    /// <summary>The stall limit (30 s of the request's clock) starts again with each byte: 20 s before the first chunk do not count.</summary>
    [Fact]
    public async Task A_body_that_stops_arriving_fails_as_stalled_and_keeps_what_arrived()
    {
        // Asynchronous continuations keep the handler from running inside the test's SetResult
        // call.
        var send = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/stops", async context =>
        {
            await send.Task.WaitAsync(context.RequestAborted);
            // Announces 12,288 bytes but sends 4,096, so the client has reason to go on waiting
            // for the rest.
            context.Response.ContentLength = 3 * s_chunk.Length;
            await context.Response.Body.WriteAsync(s_chunk);
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }));
        var clock = new FakeTimeProvider();
        using var request = WebRequest.Get(server.Url("/stops"));
        request.StallSeconds = 30;
        request.TimeProvider = clock;
        var operation = request.SendWebRequest();

        clock.Advance(TimeSpan.FromSeconds(20));
        send.SetResult();
        await MainThreadPump.UntilAsync(() => request.DownloadedBytes == s_chunk.Length);
        // By now the clock has moved 20 + 29 = 49 s, more than the limit of 30 s, yet only 29 s of
        // it came after the first chunk.
        clock.Advance(TimeSpan.FromSeconds(29));
        // The fake clock fires timers, but the transfer ends on other threads. This real pause
        // gives a stall that came too early time to show.
        await Task.Delay(100);
        Assert.False(request.TransferEnded);
        // The limit starts again just after the bytes are counted: the clock goes on until the stall.
        for (var i = 0; i < 600 && !request.TransferEnded; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(100));
            await Task.Delay(5);
        }
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request stalled: no byte arrived for 30 s", request.Error);
        // The headers had arrived before the stall, so the status code stays beside the connection
        // error.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(s_chunk, request.Bytes);
    }

    [Fact]
    public async Task A_body_that_keeps_arriving_is_never_cut_by_the_stall_limit()
    {
        // Each chunk waits for the client to have counted the one before, so the transfer
        // lasts as long as the test wants while bytes never stop for long.
        var chunks = 0;
        var next = new SemaphoreSlim(0);
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/drip", async context =>
        {
            // The first chunk needs no permit, so the 19 releases below let out all 20 chunks of
            // 10 bytes, 200 in total.
            for (var i = 0; i < 20; i++)
            {
                if (i > 0) await next.WaitAsync(context.RequestAborted);
                await context.Response.Body.WriteAsync(s_chunk.AsMemory(0, 10));
                await context.Response.Body.FlushAsync();
                Interlocked.Increment(ref chunks);
            }
        }));
        using var request = WebRequest.Get(server.Url("/drip"));
        request.StallSeconds = 30;
        var operation = request.SendWebRequest();

        for (var i = 1; i < 20; i++)
        {
            var expected = i * 10;
            await MainThreadPump.UntilAsync(() => request.DownloadedBytes == expected);
            next.Release();
        }
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.Bytes.Length);
    }

    [Fact]
    public async Task An_endless_body_is_stopped_just_past_the_wanted_size_as_a_connection_error()
    {
        const long wanted = 100_000;
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/endless", async context =>
        {
            // The body has no length and no end of its own: writing stops only when the client
            // drops the connection.
            while (!context.RequestAborted.IsCancellationRequested)
                await context.Response.Body.WriteAsync(s_chunk, context.RequestAborted);
        }));
        using var request = WebRequest.Get(server.Url("/endless"));
        request.MaxBodyBytes = wanted;

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("The body is larger than the 100000 bytes wanted", request.Error, StringComparison.Ordinal);
        // The excess shows only once a byte past the limit has arrived, and the last read may
        // bring more. The kept body is thus between 100,001 and 165,536 bytes long.
        Assert.InRange(request.Bytes.Length, wanted + 1, wanted + 64 * 1024);
    }

    [Fact]
    public async Task A_body_of_exactly_the_wanted_size_succeeds()
    {
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/exact", () => Results.Bytes(s_chunk)));
        using var request = WebRequest.Get(server.Url("/exact"));
        // The limit is inclusive: 4,096 bytes against a limit of 4,096 must succeed.
        request.MaxBodyBytes = s_chunk.Length;

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(s_chunk, request.Bytes);
    }

    [Fact]
    public void A_body_past_the_largest_one_a_request_can_hold_names_that_size_and_what_arrived()
    {
        var buffer = new ReceiveBuffer(maxLength: 50_000);
        buffer.Append(new byte[40_000]);

        // 40,000 + 20,000 would pass 50,000, so Append must throw without taking any of the new
        // bytes. The append of 10,000 below proves it: it fits exactly only if the count is still
        // 40,000.
        var error = Assert.Throws<IOException>(() => buffer.Append(new byte[20_000]));

        Assert.Equal("The body is larger than 50000 bytes, the most one request can hold; 40000 bytes had arrived.", error.Message);
        buffer.Append(new byte[10_000]);
        Assert.Equal(50_000, buffer.Count);
    }
}
