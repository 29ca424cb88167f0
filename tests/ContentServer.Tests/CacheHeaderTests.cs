using System.Net;

namespace ContentServer.Tests;

/// <summary>
/// The content server and nginx (with Tools/ContentServer/nginx-cache.conf) serving the same tree
/// answer alike for caches: Cache-Control per file, Last-Modified, an ETag that a conditional
/// request answers with 304, If-Modified-Since, and HEAD.
/// </summary>
public sealed class CacheHeaderTests : IAsyncLifetime
{
    private readonly ContentFolder _content = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private ContentServerHost _host = null!;
    private NginxServer _nginx = null!;

    public async Task InitializeAsync()
    {
        _content.Write("1.0.0/Package/Android/hotUpdate.txt", "res3"u8.ToArray());
        _content.Write("1.0.0/Package/Android/res3/gamedll", ContentFolder.Pattern(5000));
        _content.Write("1.0.0/Package/Android/res3/bundlelist.txt", "gamedll|1|5000"u8.ToArray());
        _content.Write("Dorv1.0.0/json/sample/AppConfig.json", "{}"u8.ToArray());
        _host = await ContentServerHost.StartAsync(_content.Path, 1);
        _nginx = await NginxServer.StartAsync(_content.Path, SourceTree.Path("Tools", "ContentServer", "nginx-cache.conf"));
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        _nginx.Dispose();
        await _host.DisposeAsync();
        _content.Dispose();
    }

    private IEnumerable<(string Name, string Origin)> Servers => [("content server", _host.BaseUrls[0]), ("nginx", _nginx.BaseUrl)];

    [Theory]
    [InlineData("/1.0.0/Package/Android/hotUpdate.txt", CachePolicy.Revalidate)]
    [InlineData("/Dorv1.0.0/json/sample/AppConfig.json", CachePolicy.Revalidate)]
    [InlineData("/1.0.0/Package/Android/res3/gamedll", CachePolicy.Immutable)]
    [InlineData("/1.0.0/Package/Android/res3/bundlelist.txt", CachePolicy.Immutable)]
    public async Task Both_servers_answer_with_the_files_cache_control_and_revalidate_with_304(string path, string cacheControl)
    {
        var length = new FileInfo(_content.Path + path).Length;
        var lastModified = new List<string>();
        foreach (var (name, origin) in Servers)
        {
            using var whole = await SendAsync(HttpMethod.Get, origin + path);
            Assert.True(whole.StatusCode == HttpStatusCode.OK, name);
            Assert.Equal((name, cacheControl), (name, CacheControl(whole)));
            var etag = whole.Headers.ETag;
            Assert.True(etag is { IsWeak: false }, name);
            lastModified.Add(whole.Content.Headers.NonValidated["Last-Modified"].ToString());

            using var unchanged = await SendAsync(HttpMethod.Get, origin + path, ("If-None-Match", etag!.Tag));
            Assert.True(unchanged.StatusCode == HttpStatusCode.NotModified, name);
            Assert.Equal((name, cacheControl), (name, CacheControl(unchanged)));
            Assert.Equal(etag, unchanged.Headers.ETag);
            Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());

            using var notModifiedSince = await SendAsync(HttpMethod.Get, origin + path, ("If-Modified-Since", lastModified[^1]));
            Assert.True(notModifiedSince.StatusCode == HttpStatusCode.NotModified, name);

            using var otherTag = await SendAsync(HttpMethod.Get, origin + path, ("If-None-Match", "\"another\""));
            Assert.True(otherTag.StatusCode == HttpStatusCode.OK, name);

            using var head = await SendAsync(HttpMethod.Head, origin + path);
            Assert.True(head.StatusCode == HttpStatusCode.OK, name);
            Assert.Equal((name, length), (name, head.Content.Headers.ContentLength));
            Assert.Equal((name, cacheControl), (name, CacheControl(head)));
            Assert.Equal(etag, head.Headers.ETag);
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
        Assert.Single(lastModified.Distinct());
    }

    [Fact]
    public async Task A_changed_pointer_file_is_served_anew_to_its_old_etag()
    {
        foreach (var (name, origin) in Servers)
        {
            var path = "/1.0.0/Package/Android/hotUpdate.txt";
            File.WriteAllText(_content.Path + path, "res3");
            File.SetLastWriteTimeUtc(_content.Path + path, DateTime.UtcNow.AddMinutes(-10));
            using var before = await SendAsync(HttpMethod.Get, origin + path);
            File.WriteAllText(_content.Path + path, "res4");

            using var after = await SendAsync(HttpMethod.Get, origin + path, ("If-None-Match", before.Headers.ETag!.Tag));

            Assert.True(after.StatusCode == HttpStatusCode.OK, name);
            Assert.Equal((name, "res4"), (name, await after.Content.ReadAsStringAsync()));
        }
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string url, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(method, url);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return await _client.SendAsync(request);
    }

    private static string CacheControl(HttpResponseMessage response) =>
        response.Headers.NonValidated.TryGetValues("Cache-Control", out var values) ? string.Join(", ", values) : "";
}
