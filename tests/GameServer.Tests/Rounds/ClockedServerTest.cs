using FireNet;
using FireNet.Round;
using Microsoft.Extensions.Time.Testing;

namespace GameServer.Tests.Rounds;

/// <summary>A game server whose rounds run on a clock the test moves; its clients are real ones over loopback.</summary>
public abstract class ClockedServerTest : GameServerTest
{
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    protected ClockedServerTest(RoundSettings round, int claimBurst = 8)
    {
        Round = round;
        ClaimBurst = claimBurst;
        Server.Dispose();
        Server = StartServer();
    }

    protected FakeTimeProvider Clock { get; } = new();

    protected RoundSettings Round { get; }

    protected int ClaimBurst { get; }

    /// <summary>The key of the resume tokens: a server started again with it resumes the rounds of the one before.</summary>
    protected byte[] ResumeKey { get; } = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    protected GameServerHost StartServer(int port = 0) => GameServerHost.Start(new GameServerOptions
    {
        Port = port,
        Seed = 7,
        Round = Round,
        Time = Clock,
        TickInterval = Tick,
        ClaimBurst = ClaimBurst,
        ResumeKey = ResumeKey,
    });

    /// <summary>A joined client whose first round has started.</summary>
    protected FireGameClient Enter(string name)
    {
        var client = Connect(name);
        Wait.Until(() => client.State == ClientState.Closed || client.Round is not null, name + "'s round", client.Poll, HangLimit);
        Assert.Equal(ClientState.Playing, client.State);
        return client;
    }

    /// <summary>Moves the server's clock on, one tick at a time.</summary>
    protected void Pass(double seconds)
    {
        for (var passed = TimeSpan.Zero; passed.TotalSeconds < seconds - 1e-9; passed += Tick) Clock.Advance(Tick);
    }

    protected static void PollUntil(FireGameClient client, Func<bool> condition, string what) => Wait.Until(condition, what, client.Poll, HangLimit);
}
