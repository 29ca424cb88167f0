using FireNet;
using FireNet.Round;
using Microsoft.Extensions.Time.Testing;

namespace GameServer.Tests.Rounds;

/// <summary>A game server with rounds and limits of the test's own, on the clock the test moves; its clients are real ones over loopback.</summary>
public abstract class ClockedServerTest : GameServerTest
{
    protected ClockedServerTest(RoundSettings round, int claimBurst = 8)
    {
        Round = round;
        ClaimBurst = claimBurst;
        Server.Dispose();
        Server = StartServer();
    }

    protected FakeTimeProvider Clock => (FakeTimeProvider)Time;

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

    /// <summary>Polls the client until <paramref name="condition"/> holds, the clock standing still.</summary>
    protected static void PollUntil(FireGameClient client, Func<bool> condition, string what) => Wait.Until(condition, what, client.Poll, HangLimit);
}
