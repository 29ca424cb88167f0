using FireNet;
using FireNet.Round;

namespace GameServer.Tests.Rounds;

/// <summary>
/// A player is sent packets from two threads: the round's clock (fires, losses, the end) and the
/// answers to its requests (the leaderboard, a compressed frame). Every frame carries the next
/// number of the connection, and a client closes a connection whose frames come out of order.
/// </summary>
public sealed class SendOrderTests() : ClockedServerTest(RoundSettings.Default with
{
    Seconds = 60,
    Houses = 64,
    HousesLostToEnd = 64,
    FirstFireAfter = 0,
    FireIntervalAtStart = 0.1f,
    FireIntervalAtEnd = 0.1f,
    LoseAfter = 1,
})
{
    private const int Rounds = 10;
    private const int RequestsAtOnce = 20;

    [Fact]
    public void Leaderboard_answers_sent_while_the_clock_sends_the_round_all_arrive_and_the_connection_stays_open()
    {
        var ada = Enter("Ada");
        var answers = 0;
        var asked = 0;
        var ends = 0;
        ada.LeaderboardReceived += _ => answers++;
        ada.RoundEnded += _ => ends++;
        for (var round = 1; round <= Rounds; round++)
        {
            var clock = new Thread(() => Pass(Round.Seconds));
            clock.Start();
            while (clock.IsAlive)
            {
                for (var i = 0; i < RequestsAtOnce; i++) ada.RequestLeaderboard();
                asked += RequestsAtOnce;
                ada.Poll();
            }
            clock.Join();
            PollUntil(ada, () => ends == round && answers == asked || ada.State == ClientState.Closed, $"round {round}'s end and every answer");
            Assert.Equal(ClientState.Playing, ada.State);
            if (round < Rounds)
            {
                ada.PlayAgain();
                PollUntil(ada, () => ada.Round is { IsOver: false } || ada.State == ClientState.Closed, $"round {round + 1}");
            }
        }
        Assert.Equal(asked, answers);
        Assert.Equal(0, Server.DroppedClients);
    }
}
