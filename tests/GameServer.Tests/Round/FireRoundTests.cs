/*
 * Drives FireRound directly, with no server or network, by calling Update with chosen time steps
 * and checking its events and state. Time passes only through Update, so a test places a claim or
 * spray at an exact moment by the steps before it. Most scenarios start from the Calm settings and
 * override the few values under test, while others use the default settings. Handlers are attached
 * after Play or Resume and before the first Update, which is when fires start to break out.
 */
using FireNet.Round;

namespace GameServer.Tests.Round;

/// <summary>The round's rules, headless, on fixed seeds.</summary>
public sealed class FireRoundTests
{
    /// <summary>One fire every ten seconds from the start, nothing spreading or lost unless a test says so.</summary>
    private static readonly RoundSettings Calm = new()
    {
        Seconds = 1000,
        FirstFireAfter = 0,
        FireIntervalAtStart = 10,
        FireIntervalAtEnd = 10,
        PaceAtEnd = 1,
        SpreadAfter = 1000,
        LoseAfter = 1000,
    };

    [Fact]
    public void A_seed_always_plays_the_same_round_and_another_seed_another()
    {
        Assert.Equal(Log(7), Log(7));
        Assert.NotEqual(Log(7), Log(8));

        // Writes each event with its time as text, so two rounds can be compared whole. Both are
        // advanced in the same steps of a thirtieth of a second, leaving the seed as the only
        // difference.
        static List<string> Log(int seed)
        {
            var round = FireRound.Play(RoundSettings.Default, seed);
            var log = new List<string>();
            round.FireStarted += (fire, from) => log.Add($"{round.Elapsed:0.00} fire {fire.Id} in {fire.House} from {from}");
            round.HouseLost += house => log.Add($"{round.Elapsed:0.00} lost {house}");
            round.Ended += result => log.Add($"{round.Elapsed:0.00} ended {result}");
            while (!round.IsOver) round.Update(1f / 30f);
            return log;
        }
    }

    [Fact]
    public void New_fires_break_out_over_time_more_often_as_the_pace_rises()
    {
        // Spreading and losing are set to 1000 seconds, beyond the end of the round, so the fires
        // seen here come from the timed outbreaks alone; 40 houses leave room for them.
        var round = FireRound.Play(RoundSettings.Default with { Houses = 40, SpreadAfter = 1000, LoseAfter = 1000 }, 3);
        var starts = new List<float>();
        round.FireStarted += (_, from) => starts.Add(round.Elapsed);
        var paces = new List<float>();

        while (!round.IsOver)
        {
            round.Update(0.5f);
            paces.Add(round.Pace);
        }

        Assert.InRange(starts[0], 1.5f, 1.55f);
        // Pairs each start with the next one: starts at 2, 8 and 13 would give gaps of 6 and 5.
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps.First() > 5.5f && gaps.Last() < 3f, string.Join(", ", gaps));
        // A list equal to its own sorted copy never falls, so this shows the pace only rises or
        // stays level.
        Assert.Equal(paces.Order(), paces);
        // The first sample is taken after half a second, when the pace may already have left 1,
        // hence the tolerance.
        Assert.Equal((1f, 2f), (paces.Min(), paces.Max()), new FloatPairComparer(0.02f));
    }

    [Fact]
    public void A_fire_left_burning_spreads_to_a_standing_neighbour_each_time_it_has_burned_the_spread_time()
    {
        var round = FireRound.Play(Calm with { Houses = 3, HousesLostToEnd = 3, SpreadAfter = 2 }, 11);
        var started = new List<(int House, int From)>();
        round.FireStarted += (fire, from) => started.Add((fire.House, from));

        round.Update(0.01f);
        var first = Assert.Single(started).House;
        // The clock now stands at 2.06: past one spread time of 2, but short of the second at 4
        // and of the next timed fire at 10, so exactly one fire is added.
        round.Update(2.05f);

        Assert.Equal(2, started.Count);
        Assert.Equal(first, started[1].From);
        // Neighbours are houses whose index differs by one; a fire in house 1 may go to 0 or 2.
        Assert.Equal(1, Math.Abs(started[1].House - first));
        Assert.Equal(2, round.Houses.Count(h => h == HouseState.Burning));
    }

    [Fact]
    public void While_the_most_fires_burn_a_new_one_waits_and_breaks_out_once_one_is_put_out()
    {
        var round = FireRound.Play(Calm with { MaxFires = 2, FireIntervalAtStart = 1, FireIntervalAtEnd = 1 }, 12);

        // Fires 1 and 2 break out at 0 and 1 seconds; the third is due at 2 but is held back by
        // the limit of two.
        round.Update(5f);
        Assert.Equal(2, round.Fires.Count);
        Assert.Equal(ClaimVerdict.Scored, round.Claim(round.Fires[0].Id, out _));
        // A twentieth of a second is enough because the held fire is already due and does not wait
        // for a fresh interval.
        round.Update(0.05f);

        Assert.Equal(2, round.Fires.Count);
        // Fire 1 has left the list, so fire 2 moved to index 0 and the new fire, with id 3,
        // follows it.
        Assert.Equal(3, round.Fires[1].Id);
    }

    [Fact]
    public void A_fire_with_no_standing_neighbour_does_not_spread()
    {
        var round = FireRound.Play(Calm with { Houses = 1, HousesLostToEnd = 1, SpreadAfter = 1 }, 11);
        var started = 0;
        round.FireStarted += (_, _) => started++;

        // Long enough for five spreads at one per second, yet short of the next timed fire at 10
        // seconds.
        round.Update(5f);

        Assert.Equal(1, started);
    }

    [Fact]
    public void A_house_that_burns_too_long_is_lost_ends_the_streak_and_the_round_ends_when_too_many_are_lost()
    {
        // Fires start at about 0, 1 and 2 seconds. The first is put out at 0.51; the others burn
        // for three seconds and ruin their houses at about 4 and 5, and the second loss ends the
        // round.
        var round = FireRound.Play(Calm with { Houses = 4, HousesLostToEnd = 2, LoseAfter = 3, FireIntervalAtStart = 1, FireIntervalAtEnd = 1 }, 5);
        var lost = new List<(float At, int House)>();
        round.HouseLost += house => lost.Add((round.Elapsed, house));
        RoundResult? ended = null;
        round.Ended += result => ended = result;
        round.Update(0.01f);
        round.Update(0.5f);
        Assert.Equal(ClaimVerdict.Scored, round.Claim(round.Fires[0].Id, out _));
        Assert.Equal(1, round.Streak);

        // A single long update must still report each loss at its own moment: the handler reads
        // Elapsed during the call and expects about 4 for the first, not 10.51.
        round.Update(10f);

        Assert.Equal(2, lost.Count);
        Assert.InRange(lost[0].At, 4f, 4.1f);
        Assert.All(lost, l => Assert.Equal(HouseState.Lost, round.Houses[l.House]));
        Assert.NotNull(ended);
        Assert.Equal(new RoundResult(10, 2, 2, 1, RoundEndReason.TooManyHousesLost, 0, 10), ended);
        Assert.Equal(0, round.Streak);
        // The clock stops where the round ended, although the update asked for ten seconds.
        Assert.InRange(round.Elapsed, 5f, 5.1f);
    }

    [Fact]
    public void The_round_ends_when_its_time_is_up_and_nothing_changes_after()
    {
        var round = FireRound.Play(RoundSettings.Default with { Seconds = 12, LoseAfter = 1000 }, 1);
        var ended = new List<RoundResult>();
        round.Ended += ended.Add;

        // The end at 12 seconds lies between this update and the next, which would reach 12.1;
        // Elapsed must then read exactly 12.
        round.Update(11.9f);
        Assert.Empty(ended);
        round.Update(0.2f);
        var fires = round.Fires.Count;
        round.Update(30f);

        var result = Assert.Single(ended);
        Assert.Equal(RoundEndReason.TimeUp, result.Reason);
        // No house can be lost with these settings, so houses still burning when time runs out
        // count as saved.
        Assert.Equal(8, result.HousesSaved);
        Assert.Equal(12f, round.Elapsed);
        Assert.Equal(0f, round.TimeLeft);
        Assert.Equal(fires, round.Fires.Count);
        // The fires stay in the list after the end, but spraying them is refused and a claim is
        // answered with RoundOver.
        Assert.False(round.Spray(round.Fires[0].Id));
        Assert.Equal(ClaimVerdict.RoundOver, round.Claim(round.Fires[0].Id, out _));
    }

    [Fact]
    public void Spraying_shrinks_a_fire_until_it_is_out_then_it_scores_and_its_house_stands()
    {
        var round = FireRound.Play(Calm, 2);
        var events = new List<string>();
        round.FirePutOut += fire => events.Add("out " + fire.Id);
        round.Scored += score => events.Add($"+{score.Points} for {score.FireId}, score {score.Score}");
        round.Update(0.01f);
        var fire = round.Fires[0];

        // Spray only points the water; the fire shrinks during the updates that follow, without
        // another call.
        Assert.True(round.Spray(fire.Id));
        round.Update(0.2f);
        Assert.InRange(fire.Size, 0.1f, 0.15f);
        Assert.Same(fire, round.Sprayed);
        round.Update(0.5f);

        // The order matters: the fire is reported out before its points are.
        Assert.Equal([$"out {fire.Id}", $"+10 for {fire.Id}, score 10"], events);
        Assert.Empty(round.Fires);
        Assert.Null(round.Sprayed);
        Assert.Equal(HouseState.Standing, round.Houses[fire.House]);
        Assert.Equal(1, round.FiresPutOut);
    }

    /// <summary>
    /// The cases put the edge of the reach between 0.7 and 0.8 on either side of the house.
    /// </summary>
    [Theory]
    [InlineData(0.0f, true)]
    [InlineData(0.7f, true)]
    [InlineData(-0.7f, true)]
    [InlineData(0.8f, false)]
    [InlineData(-1.5f, false)]
    public void The_water_reaches_a_fire_within_reach_of_the_engine(float offset, bool reached)
    {
        var round = FireRound.Play(Calm, 4);
        round.Update(0.01f);
        var fire = round.Fires[0];

        var sprayed = round.SprayAt(FireRound.HouseX(fire.House) + offset);

        // SprayAt gives the id of the fire it hit, or null when the water falls short.
        Assert.Equal(reached ? fire.Id : null, sprayed);
        Assert.Equal(reached, round.Sprayed == fire);
    }

    /// <summary>
    /// Each fire is put out the given number of seconds after it broke out; a save within five
    /// seconds is quick and multiplies its points by the streak (at most five), a slow one scores
    /// the plain ten and ends the streak.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f, 1f }, new[] { 10, 20, 30 })]
    [InlineData(new[] { 1f, 6f, 1f }, new[] { 10, 10, 10 })]
    [InlineData(new[] { 6f, 1f, 2f }, new[] { 10, 10, 20 })]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f }, new[] { 10, 20, 30, 40, 50, 50, 50 })]
    [InlineData(new[] { 4.9f, 5.1f }, new[] { 10, 10 })]
    public void Quick_saves_in_a_row_score_more(float[] ages, int[] points)
    {
        // For ages 6, 1 and 2 the slow first save scores 10 and leaves no streak, the next starts
        // one at 10, and the third, second in a row, scores 20.
        var round = FireRound.Play(Calm, 9);
        var scored = new List<int>();
        round.Scored += s => scored.Add(s.Points);

        foreach (var age in ages)
        {
            // Calm starts a fire every ten seconds, so this small step brings out the next one;
            // the update after it takes the fire to the wanted age.
            round.Update(0.01f);
            var fire = Assert.Single(round.Fires);
            round.Update(age - fire.Age);
            Assert.Equal(ClaimVerdict.Scored, round.Claim(fire.Id, out _));
            // Uses up the rest of the ten seconds, so that the next fire is due when the loop
            // comes round.
            round.Update(10f - fire.Age);
        }

        Assert.Equal(points, scored);
        Assert.Equal(points.Sum(), round.Score);
    }

    [Fact]
    public void Claims_score_only_a_burning_fire_once_and_not_before_water_could_have_put_it_out()
    {
        var round = FireRound.Play(Calm with { Houses = 2, HousesLostToEnd = 2, LoseAfter = 15 }, 6);
        round.Update(0.01f);
        var first = round.Fires[0];

        // A refused claim does not use up the fire: the same id scores one second later.
        Assert.Equal(ClaimVerdict.TooSoon, round.Claim(first.Id, out _));
        // Ids above the last one given out, zero and negative ids all get the same verdict.
        Assert.Equal(ClaimVerdict.NeverStarted, round.Claim(first.Id + 1, out _));
        Assert.Equal(ClaimVerdict.NeverStarted, round.Claim(0, out _));
        Assert.Equal(ClaimVerdict.NeverStarted, round.Claim(-3, out _));
        round.Update(1f);
        Assert.Equal(ClaimVerdict.Scored, round.Claim(first.Id, out var score));
        Assert.Equal(new FireScore(first.Id, first.House, 10, 10, 1), score);
        Assert.Equal(ClaimVerdict.AlreadyScored, round.Claim(first.Id, out _));

        // The clock reaches 10.51, so the second fire has just broken out, at about 10 seconds.
        round.Update(9.5f);
        var second = Assert.Single(round.Fires);
        // Longer than the 15 seconds a house withstands. One loss is below the limit of two, so
        // the round still runs and the claim gets Late instead of RoundOver.
        round.Update(16f);
        Assert.Equal(HouseState.Lost, round.Houses[second.House]);
        Assert.Equal(ClaimVerdict.Late, round.Claim(second.Id, out _));
        Assert.Equal(10, round.Score);
    }

    [Fact]
    public void A_round_resumed_from_a_snapshot_goes_on_with_its_clock_score_streak_and_lost_houses()
    {
        // The bits of 0b101 mark houses 0 and 2 as lost, and 31 is the id the next fire must take.
        var snapshot = new RoundSnapshot(40f, 120, 3, 9, 0b101UL, 31);

        var round = FireRound.Resume(RoundSettings.Default, 1, snapshot);
        var first = -1;
        // Keeps the id of the first fire only; -1 stands for none yet.
        round.FireStarted += (fire, _) => first = first < 0 ? fire.Id : first;
        round.Update(0.1f);

        Assert.Equal((120, 3, 9, 2), (round.Score, round.Streak, round.FiresPutOut, round.HousesLost));
        Assert.Equal((HouseState.Lost, HouseState.Lost), (round.Houses[0], round.Houses[2]));
        Assert.Equal(31, first);
        Assert.InRange(round.TimeLeft, 49.8f, 49.95f);
        // Id 30 lies below the snapshot's next id, so it belongs to the time before the resume and
        // is late rather than never started.
        Assert.Equal(ClaimVerdict.Late, round.Claim(30, out _));
    }

    /// <summary>
    /// Four lost houses end the first case at 30 seconds; the second has lost one, but its clock
    /// already stands at the full 90.
    /// </summary>
    [Theory]
    [InlineData(30f, 0b1111UL, RoundEndReason.TooManyHousesLost)]
    [InlineData(90f, 0b0001UL, RoundEndReason.TimeUp)]
    public void A_round_resumed_from_one_that_had_ended_ends_at_once_for_the_same_reason(float elapsed, ulong lost, RoundEndReason reason)
    {
        var round = FireRound.Resume(RoundSettings.Default, 1, new RoundSnapshot(elapsed, 50, 0, 5, lost, 12));
        var ended = new List<RoundResult>();
        // Attached after Resume, so the end has to be announced by the first Update and not while
        // resuming.
        round.Ended += ended.Add;

        round.Update(0.1f);

        Assert.Equal(reason, Assert.Single(ended).Reason);
        Assert.Equal(50, ended[0].Score);
        Assert.Empty(round.Fires);
    }

    [Fact]
    public void Settings_that_cannot_make_a_round_are_refused()
    {
        Assert.Throws<ArgumentException>(() => FireRound.Play(RoundSettings.Default with { Seconds = 0 }, 1));
        Assert.Throws<ArgumentException>(() => FireRound.Play(RoundSettings.Default with { HousesLostToEnd = 9 }, 1));
        Assert.Throws<ArgumentException>(() => FireRound.Play(RoundSettings.Default with { SprayPerSecond = 0.01f }, 1));
        // NaN compares false with any number, so a plain check for zero or less would let it
        // through.
        Assert.Throws<ArgumentException>(() => FireRound.Play(RoundSettings.Default with { Seconds = float.NaN }, 1));
    }

    /// <summary>
    /// Compares pairs of floats within a tolerance, which the default tuple equality cannot do.
    /// </summary>
    private sealed class FloatPairComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Pairs within the tolerance count as equal and must share a hash code; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
