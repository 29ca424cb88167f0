extern alias server;

using GameServer;
using Microsoft.Extensions.Time.Testing;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>
/// The street in an engine of its own, playing against a game server on a free port. Headless
/// frames run on virtual time, and so does the server: its clock moves on by each frame's time
/// (<see cref="ServerClock"/>); the server of a window's frames runs on the real clock.
/// </summary>
[Collection(StreetCollection.Name)]
public abstract class StreetTest : IDisposable
{
    protected static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(1);

    protected StreetTest(Engine engine)
        : this(engine, ThreeFires)
    {
    }

    /// <param name="round">The rules of the server's rounds.</param>
    protected StreetTest(Engine engine, server::FireNet.Round.RoundSettings round)
    {
        LogLines = CapturingLogSink.Attach();
        Engine = engine;
        if (engine.Driver is HeadlessDriver)
        {
            var clock = new FakeTimeProvider();
            new SceneObject("Server clock").AddComponent<ServerClock>().Clock = clock;
            ServerTime = clock;
        }
        Server = GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 3, Round = round, ResumeKey = ResumeKey, Time = ServerTime });
        Street = new SceneObject("Street").AddComponent<FireStreetScene>();
        Street.playerName = "Ada";
        Street.gameServer = "127.0.0.1:" + Server.Port;
    }

    /// <summary>
    /// Three fires burning at once from the start, a new one soon after each put out, nothing
    /// spreading or lost, ten points a fire. Fires start so small that water puts one out almost
    /// at once.
    /// </summary>
    protected static readonly server::FireNet.Round.RoundSettings ThreeFires = server::FireNet.Round.RoundSettings.Default with
    {
        Seconds = 3600,
        MaxFires = 3,
        StartSize = 0.001f,
        FirstFireAfter = 0,
        FireIntervalAtStart = 0.05f,
        FireIntervalAtEnd = 0.05f,
        PaceAtEnd = 1,
        SpreadAfter = 3600,
        LoseAfter = 3600,
        MaxStreakMultiplier = 1,
    };

    /// <summary>
    /// <see cref="ThreeFires"/> with fires big enough to see shrink: for window tests, whose
    /// frames follow the clock, so that the water takes as long as the server expects.
    /// </summary>
    protected static readonly server::FireNet.Round.RoundSettings VisibleFires = ThreeFires with { StartSize = 0.5f, GrowthPerSecond = 0.02f };

    /// <summary>The resume key of the test's servers: a server started again with it resumes the rounds of the one before.</summary>
    protected static readonly byte[] ResumeKey = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    protected Engine Engine { get; }

    protected GameServerHost Server { get; }

    /// <summary>The clock of the test's game servers: the frames' (a fake clock) under headless frames, else the real one.</summary>
    protected TimeProvider ServerTime { get; } = TimeProvider.System;

    protected FireStreetScene Street { get; }

    protected CapturingLogSink LogLines { get; }

    /// <summary>Runs frames until <paramref name="condition"/> holds; the server answers over real sockets, so frames are paced a little.</summary>
    protected void RunUntil(Func<bool> condition, string what)
    {
        try
        {
            Wait.Until(condition, what, () => Engine.Step(), HangLimit);
        }
        catch (TimeoutException e)
        {
            var client = Street.Client;
            throw new TimeoutException($"{e.Message} (score {Street.Score}, {Street.Fires.Count} fires, client {client?.State}, dropped for {client?.DroppedFor}, dialog \"{Street.Dialog?.Showing}\", board \"{Street.LeaderboardText}\"); the street's last lines:\n{string.Join("\n", LogLines.Lines.Where(l => l.Message.StartsWith("Fire street", StringComparison.Ordinal)).TakeLast(12).Select(l => l.Message))}", e);
        }
    }

    /// <summary>Clicks the middle of a fire on the screen, as a player would.</summary>
    protected static void Click(FireView fire)
    {
        var rect = fire.Rect.ScreenRect;
        Input.SimulateClick(rect.Center);
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        Server.Dispose();
        LogLines.Dispose();
        GC.SuppressFinalize(this);
    }
}
