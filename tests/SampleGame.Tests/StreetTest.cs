using GameServer;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>The street in an engine of its own, playing against a game server on a free port.</summary>
[Collection(StreetCollection.Name)]
public abstract class StreetTest : IDisposable
{
    protected static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(1);

    protected StreetTest(Engine engine)
    {
        LogLines = CapturingLogSink.Attach();
        Engine = engine;
        Server = GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 3 });
        Street = new SceneObject("Street").AddComponent<FireStreetScene>();
        Street.playerName = "Ada";
        Street.gameServer = "127.0.0.1:" + Server.Port;
    }

    protected Engine Engine { get; }

    protected GameServerHost Server { get; }

    protected FireStreetScene Street { get; }

    protected CapturingLogSink LogLines { get; }

    /// <summary>Runs frames until <paramref name="condition"/> holds; the server answers in real time, so frames are paced a little.</summary>
    protected void RunUntil(Func<bool> condition, string what) => Wait.Until(condition, what, () => Engine.Step(), HangLimit);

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
