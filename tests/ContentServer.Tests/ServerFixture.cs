/*
 * Gives a test its own servers: xUnit awaits InitializeAsync before the test and DisposeAsync
 * after it, and Host, First, Second and GetAsync are usable only in between, as Host is null until
 * the start has finished.
 */
namespace ContentServer.Tests;

/// <summary>Base of the server tests: a content folder served by two mirrors and one client.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    protected ContentFolder Content { get; } = new();

    protected ContentServerHost Host { get; private set; } = null!;

    protected HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    protected ContentMirror First => Host.Mirrors[0];

    protected ContentMirror Second => Host.Mirrors[1];

    public async Task InitializeAsync() => Host = await ContentServerHost.StartAsync(Content.Path, 2);

    public async Task DisposeAsync()
    {
        // The folder goes last because the mirrors serve from it until the host is down.
        Client.Dispose();
        await Host.DisposeAsync();
        Content.Dispose();
    }

    protected Task<HttpResponseMessage> GetAsync(ContentMirror mirror, string path, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, mirror.BaseUrl + path);
        // Adding without validation lets a malformed range reach the server instead of being
        // refused here.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        return Client.SendAsync(request);
    }
}
