using ContentServer;

namespace AssemblyMain.Tests.Support;

/// <summary>A content server and the folder it serves, which goes with it.</summary>
public sealed class ServedFolder(ContentServerHost server, TemporaryFolder folder) : IAsyncDisposable
{
    public ContentServerHost Server { get; } = server;

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
