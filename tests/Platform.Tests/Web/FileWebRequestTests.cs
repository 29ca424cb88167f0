/*
 * Covers WebRequest addresses that are not http. A local file, given as a file URI or a plain
 * path, must be read into the body, while a missing file or another scheme must end the request as
 * a connection error with no bytes. The tests send the request and pump the main thread until its
 * operation is done, and only then read the result.
 */
using Platform.Tests.Support;

namespace Platform.Tests.Web;

public sealed class FileWebRequestTests : EngineTest
{
    private readonly TemporaryFolder _folder = new();

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    public static TheoryData<string> Addresses => new() { "file-uri", "plain-path" };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task A_local_file_is_read_by_file_uri_and_by_plain_path(string form)
    {
        var path = _folder.Combine("Self Update", "bundlelist.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "main|abc|12\n");
        using var request = WebRequest.Get(form == "file-uri" ? new Uri(path).AbsoluteUri : path);

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("main|abc|12\n", request.Text);
        // The text is ASCII, so its 12 characters, line feed included, are 12 bytes.
        Assert.Equal(12, request.DownloadedBytes);
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task A_missing_file_is_a_connection_error_not_an_exception(string form)
    {
        // The parent folder is not created either, so the lookup already fails at the directory.
        var path = _folder.Combine("missing", "GameVersion.txt");
        using var request = WebRequest.Get(form == "file-uri" ? new Uri(path).AbsoluteUri : path);

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(path, request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/bundlelist.txt", "ftp")]
    [InlineData("data:text/plain,main|abc|12", "data")]
    [InlineData("mailto:ops@127.0.0.1", "mailto")]
    public async Task A_url_of_another_protocol_is_a_connection_error_that_names_it(string url, string scheme)
    {
        using var request = WebRequest.Get(url);

        await MainThreadPump.UntilDoneAsync(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        // The quotes keep a scheme from matching by chance inside a longer word.
        Assert.Contains($"'{scheme}'", request.Error);
        Assert.Empty(request.Bytes);
    }
}
