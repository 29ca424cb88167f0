using System.Net;
using Ostrel.Network;

namespace ContentServer;

/// <summary>
/// A content folder served by several mirrors at once, one port each: what the launcher's
/// three configuration base URLs point at.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private const int WebServerDescriptors = 128;
    private const int MinimumShare = 16;

    private ContentServerHost(string rootPath, IReadOnlyList<ContentMirror> mirrors)
    {
        RootPath = rootPath;
        Mirrors = mirrors;
    }

    public string RootPath { get; }

    public IReadOnlyList<ContentMirror> Mirrors { get; }

    /// <summary>The mirrors' origins, in mirror order.</summary>
    public IReadOnlyList<string> BaseUrls => Mirrors.Select(m => m.BaseUrl).ToArray();

    /// <summary>Starts <paramref name="mirrorCount"/> mirrors on free ports of 127.0.0.1.</summary>
    public static Task<ContentServerHost> StartAsync(string rootPath, int mirrorCount, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(mirrorCount, 1);
        return StartAsync(rootPath, new int[mirrorCount], null, cancellationToken: cancellationToken);
    }

    /// <summary>Starts one mirror per port (0 takes a free one) on <paramref name="address"/>, 127.0.0.1 by default.</summary>
    public static async Task<ContentServerHost> StartAsync(string rootPath, IReadOnlyList<int> ports, IPAddress? address = null, int requestLogCapacity = ContentMirror.DefaultRequestLogCapacity, CancellationToken cancellationToken = default)
    {
        if (ports.Count == 0) throw new ArgumentException("At least one port is needed.", nameof(ports));

        // The mirrors share the descriptors the process has for connections, less those that
        // the web server's assemblies keep open once loaded (about 130); a few each at least.
        var share = Math.Max(MinimumShare, (SocketListener.DefaultMaxLiveConnections - WebServerDescriptors) / ports.Count);
        // Side by side (building a web server is most of a start); a failure is the first mirror's that failed.
        var starts = ports.Select(port => Task.Run(() => ContentMirror.StartAsync(rootPath, port, address, requestLogCapacity, share, cancellationToken), CancellationToken.None)).ToArray();
        try
        {
            await Task.WhenAll(starts).ConfigureAwait(false);
        }
        catch
        {
            foreach (var start in starts.Where(s => s.IsCompletedSuccessfully)) await start.Result.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var mirrors = starts.Select(s => s.Result).ToList();
        return new ContentServerHost(mirrors[0].RootPath, mirrors);
    }

    /// <summary>Clears every mirror's faults and request log.</summary>
    public void Reset()
    {
        foreach (var mirror in Mirrors)
        {
            mirror.Faults.Clear();
            mirror.ClearRequests();
        }
    }

    public async Task StopAsync()
    {
        await Task.WhenAll(Mirrors.Select(m => m.StopAsync())).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await Task.WhenAll(Mirrors.Select(m => m.DisposeAsync().AsTask())).ConfigureAwait(false);
    }
}
