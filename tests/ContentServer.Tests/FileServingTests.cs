/*
 * Checks how the mirrors serve files from the content folder over HTTP, and what they log. The
 * tests write files through Content and ask for them with GetAsync, mostly on First, with Second
 * or all of Host.Mirrors where the mirrors are compared. Paths that try to climb out of the folder
 * are sent by SendRawAsync over a bare socket instead.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ContentServer.Tests;

public sealed class FileServingTests : ServerFixture
{
    [Fact]
    public async Task Mirrors_listen_on_distinct_loopback_ports_without_a_trailing_slash()
    {
        Assert.Equal(2, Host.BaseUrls.Distinct().Count());
        foreach (var url in Host.BaseUrls)
        {
            Assert.StartsWith("http://127.0.0.1:", url);
            // Callers join the base address and a path that begins with a slash, so a trailing one
            // would be doubled.
            Assert.False(url.EndsWith('/'));
        }
    }

    /// <summary>
    /// The first two cases add a query, which must play no part in finding the file.
    /// </summary>
    [Theory]
    [InlineData("Dorv1.0.0/json/6/AppConfig.json", "/Dorv1.0.0/json/6/AppConfig.json?time=417")]
    [InlineData("Dorv1.0.0/GlobalConfig.json", "/Dorv1.0.0/GlobalConfig.json?time=0")]
    [InlineData("web/1.0.0/Notice/6/notice.ab", "/web/1.0.0/Notice/6/notice.ab")]
    [InlineData("web/1.0.0/Package/Android/v3/MainManifest", "/web/1.0.0/Package/Android/v3/MainManifest")]
    [InlineData("web/CustomerService.png", "/web/CustomerService.png")]
    public async Task Every_mirror_serves_any_file_of_the_folder_whole(string file, string requestPath)
    {
        var bytes = Content.Write(file, ContentFolder.Pattern(3000));

        foreach (var mirror in Host.Mirrors)
        {
            using var response = await GetAsync(mirror, requestPath);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
            Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task A_missing_file_is_404()
    {
        using var response = await GetAsync(First, "/nothing/here.txt");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_file_replaced_while_running_is_served_new()
    {
        Content.Write("GameVersion.txt", "1.0.0|1"u8.ToArray());
        using (var before = await GetAsync(First, "/GameVersion.txt"))
            Assert.Equal("1.0.0|1", await before.Content.ReadAsStringAsync());

        // The new text is one byte longer than the old, so a remembered length would show as well
        // as remembered content.
        Content.Write("GameVersion.txt", "1.0.0|22"u8.ToArray());
        using var after = await GetAsync(First, "/GameVersion.txt");
        Assert.Equal("1.0.0|22", await after.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The climbing step is written plainly, with encoded dots, with an encoded slash and with
    /// encoded backslashes. HttpClient would resolve plain dot segments before sending, so the
    /// request line has to be written by hand.
    /// </summary>
    [Theory]
    [InlineData("GET /../secret.txt HTTP/1.1")]
    [InlineData("GET /%2e%2e/secret.txt HTTP/1.1")]
    [InlineData("GET /..%2fsecret.txt HTTP/1.1")]
    [InlineData("GET /sub/..%5c..%5csecret.txt HTTP/1.1")]
    public async Task A_path_that_climbs_out_of_the_folder_never_reaches_a_file_outside(string requestLine)
    {
        // Makes the folder "sub" exist for the last case, which climbs out from inside it.
        Content.Write("sub/inside.txt", "inside"u8.ToArray());
        var outside = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Content.Path)!, "secret.txt");
        var secret = "secret-" + Guid.NewGuid().ToString("N");
        // The file sits beside the content folder, where a climbing path would land.
        var wrote = !File.Exists(outside);
        // An existing file of that name is neither overwritten nor, further down, deleted.
        if (wrote) await File.WriteAllTextAsync(outside, secret);
        try
        {
            var answer = await SendRawAsync(First.Port, requestLine);
            Assert.DoesNotContain(secret, answer);
            // The first line of a raw answer is its status line, so this rules out a success of
            // any content.
            Assert.DoesNotContain(" 200 ", answer.Split('\n')[0]);
        }
        finally
        {
            if (wrote) File.Delete(outside);
        }
    }

    [Fact]
    public async Task The_request_log_keeps_path_query_and_range_in_arrival_order()
    {
        Content.Write("a.bin", ContentFolder.Pattern(10));
        (await GetAsync(First, "/a.bin?time=5")).Dispose();
        (await GetAsync(First, "/a.bin", "bytes=4-")).Dispose();

        // The query stays part of the logged path, and a request without a Range header is logged
        // with null.
        Assert.Equal([new ServedRequest("/a.bin?time=5", null), new ServedRequest("/a.bin", "bytes=4-")], First.Requests);
        Assert.Empty(Second.Requests);

        Host.Reset();
        Assert.Empty(First.Requests);
    }

    /// <summary>
    /// Takes the request line without its line end and returns the whole answer, headers included.
    /// "Connection: close" makes the server end the stream; without it, reading to the end would
    /// wait on an open connection.
    /// </summary>
    private static async Task<string> SendRawAsync(int port, string requestLine)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, port);
        var stream = socket.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
