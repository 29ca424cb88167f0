/*
 * Builds the fixture's content, serves the result over HTTP and follows the chain of addresses
 * from the configuration to the single bundles. Each step uses what the one before it gave: the
 * pointer file names the update folder, and the bundle list there names the files to fetch. The
 * build must come before the server starts, since the server is given the built folder.
 */
using System.Security.Cryptography;
using ContentServer;

namespace ContentBuild.Tests;

/// <summary>The built tree served by the content server answers every address the launcher builds.</summary>
public sealed class ServedTreeTests : IAsyncLifetime
{
    private readonly ContentFixture _content = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private ContentServerHost _server = null!;

    public async Task InitializeAsync()
    {
        _content.Build();
        _server = await ContentServerHost.StartAsync(_content.Server, 1);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and last the folder the server reads from.
        _http.Dispose();
        await _server.DisposeAsync();
        _content.Dispose();
    }

    [Fact]
    public async Task Every_file_of_the_update_is_found_from_the_configuration_down()
    {
        var origin = _server.BaseUrls[0];
        Assert.Contains("\"Agent\": \"sample\"", await _http.GetStringAsync($"{origin}/Dorv1.0.0/json/sample/AppConfig.json?time=123"));
        Assert.Contains("servers", await _http.GetStringAsync($"{origin}/Dorv1.0.0/GlobalConfig.json?time=7"));

        // WebABUrl + AppVersion, with this server's origin in place of the default port's.
        var web = origin + "/cdn/1.0.0";
        Assert.Contains("公告", await _http.GetStringAsync(web + "/Notice/sample/notice.ab"));
        Assert.NotEmpty(await _http.GetByteArrayAsync(web + "/Notice/sample/CustomerService.png"));
        var platform = web + "/Package/Android/";
        // The pointer's body is appended as it is, giving ".../Android/res1"; a line break in it
        // would spoil every address below.
        var updateUrl = platform + await _http.GetStringAsync(platform + "hotUpdate.txt");

        Assert.Equal("1.0.0|1", await _http.GetStringAsync(updateUrl + "/GameVersion.txt"));
        var list = new Dictionary<string, BundleInfo>();
        HotUpdateManager.ReadBundleListToDic(await _http.GetByteArrayAsync(updateUrl + "/bundlelist.txt"), list);
        // Four is the number of bundles in the fixture's map. The check also keeps the loop below
        // from passing on an empty list.
        Assert.Equal(4, list.Count);
        foreach (var info in list.Values)
        {
            var bytes = await _http.GetByteArrayAsync(updateUrl + "/" + info.m_bundleName);
            // Hash and size are taken from the bytes received, so a file altered on its way
            // through the server would fail here.
            Assert.Equal((info.m_hash, info.m_size), (Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length));
        }
        Assert.NotEmpty(await _http.GetByteArrayAsync(updateUrl + "/assetlist.txt"));
        Assert.NotEmpty(await _http.GetByteArrayAsync(updateUrl + "/MainManifest"));
    }
}
