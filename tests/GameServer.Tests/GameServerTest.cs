using FireNet;
using FireNet.Round;
using GameServer;
using Microsoft.Extensions.Time.Testing;

namespace GameServer.Tests;

/// <summary>
/// A game server on a free port (every interface, as the standalone server listens) and the
/// game's own clients. The server runs on a clock the test moves (<see cref="Pass"/>, and the
/// waits for the round below), so that what takes seconds of a round takes none of the test's;
/// a test at scale hands in the real clock instead.
/// </summary>
[Collection(GameServerCollection.Name)]
public abstract class GameServerTest : IDisposable
{
    protected static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    /// <summary>The server's tick on the test's clock: a fake clock moves one tick at a time, so that every tick is played.</summary>
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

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

    /// <summary>A fire seen on a fake clock, whose time is taken when a claim of it is considered.</summary>
    private const long NotStamped = long.MinValue;

    private readonly List<FireGameClient> _clients = [];
    private readonly Dictionary<FireGameClient, TimeProvider> _clocks = [];
    private readonly Dictionary<(FireGameClient, int), long> _seen = [];
    private readonly Dictionary<FireGameClient, long> _lastClaim = [];

    protected GameServerTest()
        : this(new FakeTimeProvider())
    {
    }

    /// <param name="time">The clock of <see cref="Server"/> and of the clients' claim pacing: a <see cref="FakeTimeProvider"/>, or <see cref="TimeProvider.System"/>.</param>
    protected GameServerTest(TimeProvider time)
    {
        Time = time;
        Server = GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 7, Round = QuickRound, Time = time, TickInterval = Tick });
    }

    protected GameServerHost Server { get; set; }

    /// <summary>The clock the test's servers run on.</summary>
    protected TimeProvider Time { get; }

    protected FireGameClient Join(string name, int? port = null, TimeProvider? clock = null)
    {
        var client = Connect(name, port, clock: clock);
        Wait.Until(() => client.State is ClientState.Playing or ClientState.Closed, name + " joined", client.Poll, HangLimit);
        Assert.Equal(ClientState.Playing, client.State);
        PlayUntil(() => client.Fires.Count >= 3, name + "'s fires", client);
        return client;
    }

    /// <summary>
    /// A connecting client; <paramref name="keep"/> false leaves its disposal to the caller. Its
    /// claims are paced on <paramref name="clock"/>, the clock of its server (by default <see cref="Time"/>).
    /// </summary>
    protected FireGameClient Connect(string name, int? port = null, bool keep = true, TimeProvider? clock = null)
    {
        var client = new FireGameClient(name);
        var time = clock ?? Time;
        if (keep) lock (_clients) _clients.Add(client);
        lock (_seen) _clocks[client] = time;
        // A fake clock is read only where the test moves it: a read on another thread while the
        // clock moves can run the server's tick there or miss it.
        client.FireStarted += (fire, _) =>
        {
            lock (_seen) _seen[(client, fire)] = time is FakeTimeProvider ? NotStamped : time.GetTimestamp();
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
    protected int OldestFire(FireGameClient client)
    {
        PlayUntil(() => client.Fires.Count > 0, "a fire", client);
        return client.Fires.Keys.Min();
    }

    /// <summary>True when a claim of <paramref name="fireId"/> now would be an honest one (counted as made when true).</summary>
    protected bool TryClaimNow(FireGameClient client, int fireId)
    {
        lock (_seen)
        {
            var time = _clocks[client];
            var seen = SeenAt(client, fireId, time);
            var last = _lastClaim.GetValueOrDefault(client);
            if (time.GetElapsedTime(seen) < OldEnough || time.GetElapsedTime(last) < ClaimSpacing) return false;
            _lastClaim[client] = time.GetTimestamp();
            return true;
        }
    }

    /// <summary>Waits (on the client's clock) until a claim of <paramref name="fireId"/> now would be an honest one.</summary>
    protected void WaitUntilClaimable(FireGameClient client, int fireId)
    {
        TimeProvider time;
        long seen, last;
        lock (_seen)
        {
            time = _clocks[client];
            seen = SeenAt(client, fireId, time);
            last = _lastClaim.GetValueOrDefault(client);
        }
        var wait = TimeSpan.FromTicks(Math.Max((OldEnough - time.GetElapsedTime(seen)).Ticks, (ClaimSpacing - time.GetElapsedTime(last)).Ticks));
        if (wait > TimeSpan.Zero) Pass(wait.TotalSeconds, time);
        lock (_seen) _lastClaim[client] = time.GetTimestamp();
        client.Poll();
    }

    /// <summary>Under the lock of the pacing: when the client saw the fire (0 for a fire it never saw).</summary>
    private long SeenAt(FireGameClient client, int fireId, TimeProvider time)
    {
        var seen = _seen.GetValueOrDefault((client, fireId));
        if (seen == NotStamped) _seen[(client, fireId)] = seen = time.GetTimestamp();
        return seen;
    }

    /// <summary>Lets <paramref name="seconds"/> go by on <see cref="Time"/>: a fake clock moves on one tick at a time, the real one is waited for.</summary>
    protected void Pass(double seconds) => Pass(seconds, Time);

    private static void Pass(double seconds, TimeProvider time)
    {
        if (time is not FakeTimeProvider clock)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        for (var passed = TimeSpan.Zero; passed.TotalSeconds < seconds - 1e-9; passed += Tick) clock.Advance(Tick);
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> holds while the rounds go on, polling the client
    /// when one is named: a fake clock (the client's, else <see cref="Time"/>) moves one tick each pass.
    /// </summary>
    protected void PlayUntil(Func<bool> condition, string what, FireGameClient? client = null)
    {
        TimeProvider time = Time;
        if (client is not null) lock (_seen) time = _clocks[client];
        Wait.Until(condition, what, () =>
        {
            client?.Poll();
            (time as FakeTimeProvider)?.Advance(Tick);
        }, HangLimit);
    }

    /// <summary>Drops what the claim pacing holds of clients that are gone, so that they can be collected.</summary>
    protected void Forget(IEnumerable<FireGameClient> clients)
    {
        var gone = clients.ToHashSet();
        lock (_seen)
        {
            foreach (var client in gone)
            {
                _lastClaim.Remove(client);
                _clocks.Remove(client);
            }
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
