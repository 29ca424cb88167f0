using System.Net;

namespace Platform;

/// <summary>
/// The one HTTP client of the process: it keeps connections alive and pools them per server
/// (HTTP/2 where an https server offers it, HTTP/1.1 keep-alive otherwise). Requests have no time
/// limit of their own; callers set theirs.
/// </summary>
internal static class SharedHttpClient
{
    public static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        EnableMultipleHttp2Connections = true,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>A GET that asks for HTTP/2 and takes HTTP/1.1 where that is all the server speaks (always over plain http).</summary>
    public static HttpRequestMessage NewGet(Uri uri) => new(HttpMethod.Get, uri)
    {
        Version = HttpVersion.Version20,
        VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
    };
}
