/*
 * Checks resume tokens without a server: a state is issued as text, read back, and refused under
 * another key, after its lifetime or once its serial is spent. A fake clock moves the time, so
 * expiry needs no waiting.
 */
using FireNet.Round;
using GameServer.Rounds;
using Microsoft.Extensions.Time.Testing;

namespace GameServer.Tests.Rounds;

public sealed class ResumeTokenTests
{
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();
    private readonly FakeTimeProvider _clock = new();

    [Fact]
    public void A_token_reads_back_as_issued_until_it_expires_and_never_under_another_key()
    {
        var tokens = new ResumeTokens(Key, TimeSpan.FromMinutes(15), _clock);
        var state = new ResumeState("消防员 Ada", 3, new RoundSnapshot(41.25f, 370, 4, 17, 0b1001UL, 58), 123456789L);

        var token = tokens.Issue(state);

        Assert.Equal(state, tokens.Read(token));
        Assert.Null(new ResumeTokens([.. Key.Reverse()], TimeSpan.FromMinutes(15), _clock).Read(token));
        // Exactly the lifetime, not a moment more: a token of 15 minutes is already refused at 15
        // minutes.
        _clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Null(tokens.Read(token));
    }

    [Fact]
    public void Spent_serials_stay_refused_and_their_number_stays_within_the_limit()
    {
        var tokens = new ResumeTokens(Key, TimeSpan.FromMinutes(15), _clock, spentLimit: 100);

        for (var serial = 0L; serial < 1_000; serial++)
        {
            Assert.True(tokens.Spend(serial));
            // A thousand steps of 0.1 s make 100 s, far below 15 minutes, so expiry cannot be what
            // keeps the count within 100.
            _clock.Advance(TimeSpan.FromSeconds(0.1));
        }

        Assert.InRange(tokens.SpentCount, 1, 100);
        Assert.False(tokens.Spend(999));
        // The token is newly issued and unexpired; its spent serial 998 alone makes it unreadable.
        Assert.Null(tokens.Read(tokens.Issue(new ResumeState("Ada", 1, RoundSnapshot.Start, 998))));
    }
}
