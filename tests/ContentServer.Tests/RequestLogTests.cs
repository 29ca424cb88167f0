/*
 * Checks that a request log keeps only a bounded window of the latest entries while its total
 * counts on, first on RequestLog directly and then through a running ContentMirror.
 */
namespace ContentServer.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public void The_log_keeps_the_most_recent_requests_and_counts_them_all()
    {
        var log = new RequestLog(3);
        // Five adds into room for three push out /f0 and /f1. Only i = 4 carries a range, so a
        // range kept with the wrong path would show.
        for (var i = 0; i < 5; i++) log.Add("/f" + i, i == 4 ? "bytes=1-" : null);

        Assert.Equal([new ServedRequest("/f2", null), new ServedRequest("/f3", null), new ServedRequest("/f4", "bytes=1-")], log.ToArray());
        Assert.Equal(5, log.Total);

        log.Clear();
        Assert.Empty(log.ToArray());
        Assert.Equal(0, log.Total);
    }

    [Fact]
    public void A_long_path_and_query_is_kept_cut_to_its_start()
    {
        var log = new RequestLog(1);
        // With its 9 leading characters the path is 7,009 long, which must stay above
        // MaxPathLength for the cut to be tested.
        var path = "/a.bin?q=" + new string('x', 7000);

        log.Add(path, null);

        Assert.Equal(path[..RequestLog.MaxPathLength], Assert.Single(log.ToArray()).PathAndQuery);
    }

    [Fact]
    public async Task A_mirror_keeps_a_window_of_its_requests()
    {
        using var content = new ContentFolder();
        content.Write("a.txt", "a"u8.ToArray());
        await using var mirror = await ContentMirror.StartAsync(content.Path, requestLogCapacity: 2);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        for (var i = 0; i < 5; i++) await http.GetStringAsync($"{mirror.BaseUrl}/a.txt?n={i}");

        Assert.Equal(["/a.txt?n=3", "/a.txt?n=4"], mirror.Requests.Select(r => r.PathAndQuery));
        Assert.Equal(5, mirror.RequestCount);
    }
}
