using System.Diagnostics;
using FireNet;
using FireNet.Round;
using GameServer;

namespace GameServer.Tests;

/// <summary>A game server on a free port (every interface, as the standalone server listens) and the game's own clients.</summary>
[Collection(GameServerCollection.Name)]
public abstract class GameServerTest : IDisposable
{
    protected static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// A round for tests of the server around the rules: fires break out at once and keep every
    /// house burning, nothing spreads or is lost within an hour, and every save scores the plain
    /// ten points.
    /// </summary>
    protected static readonly RoundSettings QuickRound = RoundSettings.Default with
    {
        Seconds = 3600,
        FirstFireAfter = 0,
        FireIntervalAtStart = 0.05f,
        FireIntervalAtEnd = 0.05f,
        PaceAtEnd = 1,
        SpreadAfter = 3600,
        LoseAfter = 3600,
        MaxStreakMultiplier = 1,
    };

    /// <summary>Gaps between one client's claims that keep within the server's claim allowance.</summary>
    private static readonly TimeSpan ClaimSpacing = TimeSpan.FromSeconds(1 / new GameServerOptions().ClaimsPerSecond + 0.02);

    /// <summary>A fire this old has surely been burning longer than water needs.</summary>
    private static readonly TimeSpan OldEnough = TimeSpan.FromSeconds(QuickRound.ShortestPutOut + 0.1);

    private readonly List<FireGameClient> _clients = [];
    private readonly Dictionary<(FireGameClient, int), long> _seen = [];
    private readonly Dictionary<FireGameClient, long> _lastClaim = [];

    protected GameServerTest() => Server = GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 7, Round = QuickRound });

    protected GameServerHost Server { get; set; }

    protected FireGameClient Join(string name, int? port = null)
    {
        var client = Connect(name, port);
        Wait.Until(() => client.State is ClientState.Playing or ClientState.Closed, name + " joined", client.Poll, HangLimit);
        Assert.Equal(ClientState.Playing, client.State);
        Wait.Until(() => client.Fires.Count >= 3, name + "'s fires", client.Poll, HangLimit);
        return client;
    }

    /// <summary>A connecting client; <paramref name="keep"/> false leaves its disposal to the caller.</summary>
    protected FireGameClient Connect(string name, int? port = null, bool keep = true)
    {
        var client = new FireGameClient(name);
        if (keep) lock (_clients) _clients.Add(client);
        client.FireStarted += (fire, _) =>
        {
            lock (_seen) _seen[(client, fire)] = Stopwatch.GetTimestamp();
        };
        client.Connect("127.0.0.1", port ?? Server.Port);
        return client;
    }

    /// <summary>
    /// Claims the oldest fire (or <paramref name="fireId"/>) as an honest player would, once it
    /// has burned longer than water needs and within the claim allowance, and waits for the answer.
    /// </summary>
    protected ScoreUpdate PutOut(FireGameClient client, int? fireId = null)
    {
        var fire = fireId ?? OldestFire(client);
        WaitUntilClaimable(client, fire);
        var updates = new List<ScoreUpdate>();
        client.ScoreUpdated += updates.Add;
        client.ReportExtinguished(fire);
        Wait.Until(() => updates.Count == 1, "the score update", client.Poll, HangLimit);
        client.ScoreUpdated -= updates.Add;
        return updates[0];
    }

    /// <summary>The oldest burning fire of the client's street (waiting for one when none burns).</summary>
    protected static int OldestFire(FireGameClient client)
    {
        Wait.Until(() => client.Fires.Count > 0, "a fire", client.Poll, HangLimit);
        return client.Fires.Keys.Min();
    }

    /// <summary>True when a claim of <paramref name="fireId"/> now would be an honest one (counted as made when true).</summary>
    protected bool TryClaimNow(FireGameClient client, int fireId)
    {
        lock (_seen)
        {
            var seen = _seen.GetValueOrDefault((client, fireId));
            var last = _lastClaim.GetValueOrDefault(client);
            if (Stopwatch.GetElapsedTime(seen) < OldEnough || Stopwatch.GetElapsedTime(last) < ClaimSpacing) return false;
            _lastClaim[client] = Stopwatch.GetTimestamp();
            return true;
        }
    }

    /// <summary>Waits until a claim of <paramref name="fireId"/> now would be an honest one.</summary>
    protected void WaitUntilClaimable(FireGameClient client, int fireId)
    {
        long seen, last;
        lock (_seen)
        {
            seen = _seen.GetValueOrDefault((client, fireId));
            last = _lastClaim.GetValueOrDefault(client);
        }
        var wait = TimeSpan.FromTicks(Math.Max((OldEnough - Stopwatch.GetElapsedTime(seen)).Ticks, (ClaimSpacing - Stopwatch.GetElapsedTime(last)).Ticks));
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        lock (_seen) _lastClaim[client] = Stopwatch.GetTimestamp();
        client.Poll();
    }

    /// <summary>Drops what the claim pacing holds of clients that are gone, so that they can be collected.</summary>
    protected void Forget(IEnumerable<FireGameClient> clients)
    {
        var gone = clients.ToHashSet();
        lock (_seen)
        {
            foreach (var client in gone) _lastClaim.Remove(client);
            foreach (var key in _seen.Keys.Where(k => gone.Contains(k.Item1)).ToArray()) _seen.Remove(key);
        }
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
