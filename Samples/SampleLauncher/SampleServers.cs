/*
 * Starts the content server, then the game server, and returns one handle that owns both.
 * Disposing of it stops them in reverse order.
 */
using ContentServer;
using GameServer;
using Launcher;

namespace SampleLauncher;

/// <summary>The default run's servers: the sample content on 127.0.0.1:18470-18472 and the sample game server on 127.0.0.1:18480.</summary>
internal sealed class SampleServers : IDefaultRunServers
{
    public string Description => "the embedded content server serves the sample content";

    public IDisposable Start(TextWriter output)
    {
        var content = EmbeddedContent.Start();
        output.WriteLine("Launcher: sample content served at " + string.Join(", ", content.BaseUrls));
        GameServerHost game;
        try
        {
            game = EmbeddedGameServer.Start(output);
        }
        catch
        {
            // On failure the caller gets no handle, so the content server already running must be
            // stopped here, or it would keep its ports.
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        output.WriteLine($"Launcher: sample game server on 127.0.0.1:{game.Port}");
        return new Running(content, game);
    }

    private sealed class Running(ContentServerHost content, GameServerHost game) : IDisposable
    {
        public void Dispose()
        {
            game.Dispose();
            // Dispose is synchronous, so it blocks until the asynchronous shutdown is done.
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
