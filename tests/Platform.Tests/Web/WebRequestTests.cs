/*
 * Runs WebRequest against small Kestrel servers started by each test, covering success, error
 * statuses, cut and resumed transfers, headers, aborts, time limits and disposal. A transfer
 * proceeds apart from the main thread and sets TransferEnded when it is over, but its operation
 * becomes done, and Completed runs, only when the main thread's queue is worked off.
 * MainThreadPump does that, while Wait.UntilAsync waits without it, and some tests depend on the
 * difference. Handlers are held at gates, so that a test acts at a known point, often once
 * DownloadedBytes has reached an exact count.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Platform.Tests.Support;

namespace Platform.Tests.Web;

public sealed class WebRequestTests : EngineTest
{
    /// <summary>
    /// The cast keeps the low eight bits, so the values wrap: index 36 gives 252 and index 37 gives
    /// 259 - 256 = 3.
    /// </summary>
    private static readonly byte[] s_payload = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public async Task A_successful_get_delivers_body_code_and_one_completion_on_the_main_thread()
    {
        await using var server = await KestrelApp.StartAsync(app =>
            app.MapGet("/data.bin", () => Results.Bytes(s_payload, "application/octet-stream")));
        using var request = WebRequest.Get(server.Url("/data.bin"));
        var completions = 0;

        var operation = request.SendWebRequest();
        // Subscribing after the send is still in time, because the callback has to wait for the
        // main thread's queue, which first runs in the pump below.
        operation.Completed += _ => completions++;
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(s_payload, request.Bytes);
        Assert.Equal(s_payload.Length, request.DownloadedBytes);
        Assert.Equal(1f, operation.Progress);
        Assert.Same(request, operation.Request);
        Assert.Equal(1, completions);
    }

    /// <summary>The transfer outlives the engine it was started in; its completion must not reach the next one.</summary>
    [Fact]
    public async Task A_transfer_that_ends_after_its_engine_was_disposed_never_completes_in_the_next_engine()
    {
        // Two signals fix the order: arrived tells the test that the server has the request, and
        // release lets the server answer.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/late", async () =>
        {
            arrived.TrySetResult();
            await release.Task;
            return Results.Bytes(s_payload, "application/octet-stream");
        }));
        using var request = WebRequest.Get(server.Url("/late"));
        var completions = 0;
        var operation = request.SendWebRequest();
        operation.Completed += _ => completions++;
        // Without this wait the engine could be disposed before the request had reached the
        // server, and no transfer would be under way to outlive it.
        await arrived.Task.WaitAsync(Wait.Limit);

        Engine.Dispose();
        using var next = Engine.CreateHeadless();
        // Released only after the new engine exists, so the transfer ends while a different engine
        // is current.
        release.SetResult();
        // Waits for the transfer alone, without pumping, since the operation is expected never to
        // be done.
        await Wait.UntilAsync(() => request.TransferEnded, "the end of the transfer");
        // Steps the new engine so that a completion wrongly queued to it would get its chance to
        // run before the checks.
        next.Step(3);

        Assert.False(operation.IsDone);
        Assert.Equal(0, completions);
        // The log line shows that the completion was posted and then dropped, rather than simply
        // not having come yet.
        Assert.True(LogLines.Contains(LogLevel.Info, "MainThread: dropped an action posted after its engine was disposed."));
    }

    [Fact]
    public async Task A_body_of_unannounced_length_arrives_whole()
    {
        // A period of 251 does not divide block sizes that are powers of two, so a lost or
        // repeated block would shift the pattern and fail the comparison.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)(i % 251)).ToArray();
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/chunked", async context =>
        {
            for (var offset = 0; offset < body.Length; offset += 7_000)
            {
                // Sends 42 chunks of 7,000 bytes and a last one of 6,000. Flushing without a
                // ContentLength means the client cannot know the total beforehand.
                await context.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(7_000, body.Length - offset)));
                await context.Response.Body.FlushAsync();
            }
        }));
        using var request = WebRequest.Get(server.Url("/chunked"));

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public async Task Text_is_decoded_as_utf8_without_byte_order_mark()
    {
        // The body starts with the three bytes of the UTF-8 mark. Left in, they would decode to an
        // extra character before the brace and the texts would differ.
        await using var server = await KestrelApp.StartAsync(app =>
            app.MapGet("/notice", () => Results.Bytes([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\"vx\":\"客服\"}")])));
        using var request = WebRequest.Get(server.Url("/notice"));

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal("{\"vx\":\"客服\"}", request.Text);
    }

    [Fact]
    public async Task A_png_body_decodes_as_a_texture()
    {
        var picture = new Texture(4, 4);
        picture.SetPixel(3, 3, 1, 2, 3);
        var png = picture.EncodeToPng();
        await using var server = await KestrelApp.StartAsync(app =>
            app.MapGet("/CustomerService.png", () => Results.Bytes(png, "image/png")));
        using var request = WebRequest.Get(server.Url("/CustomerService.png"));

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        var texture = request.GetTexture();
        Assert.NotNull(texture);
        // PNG is lossless, so the colour must come back exactly. SetPixel was given no alpha, and
        // 255 is expected for it.
        Assert.Equal((1, 2, 3, 255), texture.GetPixel(3, 3));
    }

    /// <summary>
    /// Any status from 400 up ends as ProtocolError, which is kept apart from ConnectionError
    /// because a full response did arrive, and its body can still be read as text.
    /// </summary>
    [Theory]
    [InlineData(404, "no such bundle")]
    [InlineData(416, "range not satisfiable")]
    [InlineData(500, "server broke")]
    public async Task A_status_of_400_or_more_is_a_protocol_error_whose_body_is_readable(int status, string body)
    {
        await using var server = await KestrelApp.StartAsync(app =>
            app.MapGet("/fail", () => Results.Text(body, statusCode: status)));
        using var request = WebRequest.Get(server.Url("/fail"));

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        // Only the status number is required in the error, so its other wording may change freely.
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_error_with_its_reason()
    {
        // Holding the socket until the test ends keeps the port taken, so nothing else can start
        // to listen there.
        using var closed = ClosedPort(out var port);
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/x");

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No response came, so the code is 0 and the body is empty rather than null.
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The second length is 1,099,511,627,776 bytes, far more than one array can hold. The 4,096
    /// bytes that do arrive must be kept all the same, so the announced length must not be
    /// allocated up front.
    /// </summary>
    [Theory]
    [InlineData(10_000L)]
    [InlineData(1L << 40)]
    public async Task A_transfer_cut_by_the_server_is_a_connection_error_that_keeps_the_bytes_received(long announcedLength)
    {
        var cut = new SemaphoreSlim(0);
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/cut", async context =>
        {
            // Both lengths are above the 4,096 bytes sent, so the client can tell that the body
            // was cut short.
            context.Response.ContentLength = announcedLength;
            await context.Response.Body.WriteAsync(s_payload.AsMemory(0, 4096));
            await context.Response.Body.FlushAsync();
            await cut.WaitAsync(context.RequestAborted);
            context.Abort();
        }));
        using var request = WebRequest.Get(server.Url("/cut"));
        var operation = request.SendWebRequest();

        // Cut only once the first bytes have arrived, so that they are not lost in the server's buffers.
        await MainThreadPump.UntilAsync(() => request.DownloadedBytes == 4096);
        cut.Release();
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The status line arrived before the cut, so 200 stays although the transfer failed.
        // Callers have to look at Result, not at the code alone.
        Assert.Equal(200, request.ResponseCode);
        Assert.NotNull(request.Error);
        Assert.Equal(s_payload[..4096], request.Bytes);
    }

    [Fact]
    public async Task The_extra_header_reaches_the_server()
    {
        // Sends the received Range header back as the body, so the client's text shows what
        // reached the server.
        await using var server = await KestrelApp.StartAsync(app =>
            app.MapGet("/range", (HttpRequest http) => http.Headers.Range.ToString()));
        using var request = WebRequest.Get(server.Url("/range"));
        request.SetRequestHeader("Range", "bytes=4096-");

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal("bytes=4096-", request.Text);
    }

    [Fact]
    public async Task A_cut_transfer_resumes_from_its_kept_bytes_and_a_range_past_the_end_is_a_416_protocol_error()
    {
        var cut = new SemaphoreSlim(0);
        await using var server = await KestrelApp.StartAsync(app =>
        {
            app.MapGet("/cut/main", async context =>
            {
                context.Response.ContentLength = s_payload.Length;
                await context.Response.Body.WriteAsync(s_payload.AsMemory(0, 4096));
                await context.Response.Body.FlushAsync();
                await cut.WaitAsync(context.RequestAborted);
                context.Abort();
            });
            // Range processing makes the server answer a Range header with 206 and the part asked
            // for. Without it, the whole body would come back with 200.
            app.MapGet("/main", () => Results.Bytes(s_payload, "application/octet-stream", enableRangeProcessing: true));
        });
        using var first = WebRequest.Get(server.Url("/cut/main"));
        var firstOperation = first.SendWebRequest();
        // The cut waits until the client has counted the 4,096 bytes, because the resume offset
        // below is taken from what it kept.
        await MainThreadPump.UntilAsync(() => first.DownloadedBytes == 4096);
        cut.Release();
        await MainThreadPump.UntilDoneAsync(firstOperation);

        using var rest = WebRequest.Get(server.Url("/main"));
        // Becomes "bytes=4096-", which asks for everything from index 4,096 on: 10,000 - 4,096 =
        // 5,904 bytes.
        rest.SetRequestHeader("Range", $"bytes={first.Bytes.Length}-");
        await MainThreadPump.UntilDoneAsync(rest.SendWebRequest());
        using var pastTheEnd = WebRequest.Get(server.Url("/main"));
        // The last valid index is 9,999, so a range that starts at 10,000 holds no byte and gets
        // 416. A caller resuming a file it already has in full would meet this answer.
        pastTheEnd.SetRequestHeader("Range", $"bytes={s_payload.Length}-");
        await MainThreadPump.UntilDoneAsync(pastTheEnd.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, first.Result);
        Assert.Equal((WebRequestResult.Success, 206L, 5904L), (rest.Result, rest.ResponseCode, rest.DownloadedBytes));
        // The kept bytes and the rest must join without a gap or an overlap.
        Assert.Equal(s_payload, first.Bytes.Concat(rest.Bytes).ToArray());
        Assert.Equal((WebRequestResult.ProtocolError, 416L), (pastTheEnd.Result, pastTheEnd.ResponseCode));
    }

    /// <summary>
    /// The first value would put a second header line into the request if it were sent as it
    /// stands. The other cases are a name with a line break, a name with a colon, which separates
    /// name from value, and an empty name.
    /// </summary>
    [Theory]
    [InlineData("Range", "bytes=0-\r\nX-Injected: 1")]
    [InlineData("Ra\nnge", "bytes=0-")]
    [InlineData("Range:", "bytes=0-")]
    [InlineData("", "x")]
    public void Header_names_and_values_with_line_breaks_or_separators_are_refused(string name, string value)
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/x");
        // SetRequestHeader itself must throw, so nothing is sent and the address is not contacted.
        // ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public async Task The_byte_counter_grows_while_a_slow_response_is_still_arriving()
    {
        var secondChunk = new SemaphoreSlim(0);
        var lastChunk = new SemaphoreSlim(0);
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/slow", async context =>
        {
            context.Response.ContentLength = 3000;
            // The null gate lets the first 1,000 bytes go at once; each later chunk waits for its
            // own semaphore.
            foreach (var gate in new[] { null, secondChunk, lastChunk })
            {
                if (gate is not null) await gate.WaitAsync(context.RequestAborted);
                await context.Response.Body.WriteAsync(s_payload.AsMemory(0, 1000));
                await context.Response.Body.FlushAsync();
            }
        }));
        using var request = WebRequest.Get(server.Url("/slow"));
        var operation = request.SendWebRequest();

        await MainThreadPump.UntilAsync(() => request.DownloadedBytes == 1000);
        Assert.False(operation.IsDone);
        // Progress is the received share of the announced length, 1,000 / 3,000, compared to three
        // decimals.
        Assert.Equal(1000f / 3000f, operation.Progress, 3);
        // The counter moves during the transfer, but Bytes stays empty until the end, so a
        // half-filled body is not visible here.
        Assert.Empty(request.Bytes);

        secondChunk.Release();
        await MainThreadPump.UntilAsync(() => request.DownloadedBytes == 2000);
        Assert.False(operation.IsDone);

        lastChunk.Release();
        await MainThreadPump.UntilDoneAsync(operation);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(3000, request.Bytes.Length);
    }

    [Fact]
    public async Task Abort_mid_transfer_ends_as_a_connection_error_and_keeps_what_arrived()
    {
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/stall", async context =>
        {
            context.Response.ContentLength = s_payload.Length;
            await context.Response.Body.WriteAsync(s_payload.AsMemory(0, 1500));
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }));
        using var request = WebRequest.Get(server.Url("/stall"));
        var operation = request.SendWebRequest();
        // Aborting before this point could leave fewer than the 1,500 bytes expected below.
        await MainThreadPump.UntilAsync(() => request.DownloadedBytes == 1500);

        request.Abort();
        // Abort stops the transfer, but the operation still completes through the main thread's
        // queue, so the pump is needed.
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(s_payload[..1500], request.Bytes);
    }

    [Fact]
    public async Task A_request_with_a_time_limit_gives_up_on_a_silent_server_as_a_connection_error()
    {
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/silent", async context =>
            await Task.Delay(Timeout.Infinite, context.RequestAborted)));
        using var request = WebRequest.Get(server.Url("/silent"));
        // This limit runs on the real clock here, so the test takes about a second.
        request.TimeoutSeconds = 1;

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    /// <summary>
    /// A limit of 0 is off: each case sets one limit to 30 s and the other to 0, so the error text
    /// shows which of them ended the request.
    /// </summary>
    [Theory]
    [InlineData(30, 0, "Request timeout")]
    [InlineData(0, 30, "Request stalled: no byte arrived for 30 s")]
    public async Task The_time_and_stall_limits_run_on_the_requests_clock(int timeoutSeconds, int stallSeconds, string error)
    {
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/silent", async context =>
        {
            asked.TrySetResult();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }));
        var clock = new FakeTimeProvider();
        using var request = WebRequest.Get(server.Url("/silent"));
        request.TimeoutSeconds = timeoutSeconds;
        request.StallSeconds = stallSeconds;
        request.TimeProvider = clock;
        var operation = request.SendWebRequest();
        // The clock may move only once the request is under way, because time advanced before a
        // limit starts to run would not count towards it.
        await asked.Task.WaitAsync(Wait.Limit);

        // One second short of the limit, the request must still be running. The real pause after
        // it gives a limit that fired early time to end the transfer.
        clock.Advance(TimeSpan.FromSeconds(29));
        await Task.Delay(100);
        Assert.False(request.TransferEnded);
        // Brings the total to exactly 30 s, which is enough to end the request.
        clock.Advance(TimeSpan.FromSeconds(1));
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void A_request_aborted_before_sending_completes_at_once_as_aborted()
    {
        // A connect to this port would be refused, so the error "Request aborted" shows that the
        // earlier abort decided the outcome.
        using var closed = ClosedPort(out var port);
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/x");
        request.Abort();

        var operation = request.SendWebRequest();

        // Checked without pumping: the operation is already done when SendWebRequest returns,
        // unlike one whose transfer has to end first.
        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Completions_run_in_the_order_in_which_the_transfers_finished()
    {
        var releaseFirst = new SemaphoreSlim(0);
        await using var server = await KestrelApp.StartAsync(app =>
        {
            app.MapGet("/held", async (HttpContext context) =>
            {
                await releaseFirst.WaitAsync(context.RequestAborted);
                return "held";
            });
            app.MapGet("/quick", () => "quick");
        });
        using var held = WebRequest.Get(server.Url("/held"));
        using var quick = WebRequest.Get(server.Url("/quick"));
        var order = new List<string>();
        var heldOperation = held.SendWebRequest();
        heldOperation.Completed += _ => order.Add("held");
        var quickOperation = quick.SendWebRequest();
        quickOperation.Completed += _ => order.Add("quick");

        // Let the quick one finish first without running the main thread's queue, so that
        // only the order of finishing decides the order of the callbacks.
        await Wait.UntilAsync(() => quick.TransferEnded, "the quick transfer's end");
        // The held request was sent first but can finish only now, after the quick one, so the
        // order of sending and the order of finishing differ.
        releaseFirst.Release();
        await Wait.UntilAsync(() => held.TransferEnded, "the held transfer's end");
        // The queue runs here for the first time, with both transfers over, so the callbacks run
        // in the order in which they were queued.
        await MainThreadPump.UntilAsync(() => heldOperation.IsDone && quickOperation.IsDone);

        Assert.Equal(["quick", "held"], order);
    }

    [Fact]
    public async Task Dispose_during_a_transfer_stops_it_and_leaves_no_body()
    {
        await using var server = await KestrelApp.StartAsync(app => app.MapGet("/stall", async context =>
        {
            await context.Response.Body.WriteAsync(s_payload.AsMemory(0, 100));
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }));
        // Has no using, because disposing the request halfway is the step under test.
        var request = WebRequest.Get(server.Url("/stall"));
        var operation = request.SendWebRequest();
        await MainThreadPump.UntilAsync(() => request.DownloadedBytes == 100);

        request.Dispose();
        // The operation must still finish after Dispose, or code waiting for it would hang.
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Abort keeps the bytes that arrived, whereas Dispose gives them up: the 100 counted bytes
        // are gone, and Bytes and Text are empty, not null.
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// A loopback port that refuses connects: bound but not listening, and held for the test, so
    /// that neither another test's socket nor the connect's own local end can take it meanwhile.
    /// </summary>
    private static Socket ClosedPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 asks the system for a free port. The real number can be read from LocalEndPoint
        // only after the bind.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        // The caller owns the socket and must keep it undisposed for as long as the port has to
        // refuse connects.
        return socket;
    }
}
