using FireNet;
using GameServer;

namespace GameServer.Tests;

/// <summary>A game server on a free port (every interface, as the standalone server listens) and the game's own clients.</summary>
[Collection(GameServerCollection.Name)]
public abstract class GameServerTest : IDisposable
{
    protected static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    private readonly List<FireGameClient> _clients = [];

    protected GameServerTest() => Server = GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 7 });

    protected GameServerHost Server { get; set; }

    protected FireGameClient Join(string name, int? port = null)
    {
        var client = Connect(name, port);
        Wait.Until(() => client.State is ClientState.Playing or ClientState.Closed, name + " joined", client.Poll, HangLimit);
        Assert.Equal(ClientState.Playing, client.State);
        Wait.Until(() => client.Fires.Count == 3, name + "'s fires", client.Poll, HangLimit);
        return client;
    }

    /// <summary>A connecting client; <paramref name="keep"/> false leaves its disposal to the caller.</summary>
    protected FireGameClient Connect(string name, int? port = null, bool keep = true)
    {
        var client = new FireGameClient(name);
        if (keep) lock (_clients) _clients.Add(client);
        client.Connect("127.0.0.1", port ?? Server.Port);
        return client;
    }

    /// <summary>Reports the first fire and waits for its score update.</summary>
    protected static ScoreUpdate PutOut(FireGameClient client, int? fireId = null)
    {
        var updates = new List<ScoreUpdate>();
        client.ScoreUpdated += updates.Add;
        client.ReportExtinguished(fireId ?? client.Fires.Keys.Min());
        Wait.Until(() => updates.Count == 1, "the score update", client.Poll, HangLimit);
        client.ScoreUpdated -= updates.Add;
        return updates[0];
    }

    public virtual void Dispose()
    {
        lock (_clients)
        {
            foreach (var client in _clients) client.Dispose();
        }
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}
