namespace FireNet.Round;

/// <summary>
/// The rules of a round that decides for itself: when and where fires break out, where they
/// spread, which houses are lost, the points of a save and the end. Its only chance is the seeded
/// random sequence, drawn in a fixed order, so a seed always plays the same round.
/// </summary>
internal sealed class RoundDirector(int seed)
{
    private readonly Random _random = new(seed);
    private readonly Dictionary<int, ClaimVerdict> _outcomes = [];
    private float _nextFireAt;

    public int NextFireId { get; private set; }

    public void Begin(FireRound round, RoundSnapshot start)
    {
        NextFireId = Math.Max(1, start.NextFireId);
        _nextFireAt = Math.Max(round.Elapsed, round.Settings.FirstFireAfter);
    }

    /// <summary>Why a fire that no longer burns cannot be claimed.</summary>
    public ClaimVerdict Outcome(int fireId)
    {
        if (_outcomes.TryGetValue(fireId, out var outcome)) return outcome;
        return fireId < 1 || fireId >= NextFireId ? ClaimVerdict.NeverStarted : ClaimVerdict.Late;
    }

    public void Step(FireRound round)
    {
        var settings = round.Settings;
        // A round resumed from one that had ended goes no further.
        if (round.HousesLost >= settings.HousesLostToEnd) round.End(round.Outcome(RoundEndReason.TooManyHousesLost));
        for (var i = 0; i < round.Fires.Count && !round.IsOver; i++)
        {
            var fire = round.Fires[i];
            while (fire.Burn >= settings.SpreadAfter * (fire.Spreads + 1))
            {
                fire.Spreads++;
                Spread(round, fire);
            }
            if (fire.Burn < settings.LoseAfter) continue;
            _outcomes[fire.Id] = ClaimVerdict.Late;
            round.Lose(fire.House);
            i--;
            if (round.HousesLost >= settings.HousesLostToEnd) round.End(round.Outcome(RoundEndReason.TooManyHousesLost));
        }
        while (!round.IsOver && round.Elapsed >= _nextFireAt && _nextFireAt < settings.Seconds && round.Fires.Count < settings.MaxFires)
        {
            StartFire(round, Pick(round, Enumerable.Range(0, settings.Houses)), -1);
            var progress = Math.Clamp(_nextFireAt / settings.Seconds, 0f, 1f);
            _nextFireAt += settings.FireIntervalAtStart + (settings.FireIntervalAtEnd - settings.FireIntervalAtStart) * progress;
        }
        if (!round.IsOver && round.Elapsed >= settings.Seconds) round.End(round.Outcome(RoundEndReason.TimeUp));
    }

    /// <summary>The points of a fire just put out: a quick save extends the streak and multiplies by it.</summary>
    public FireScore Award(FireRound round, Fire fire)
    {
        var settings = round.Settings;
        _outcomes[fire.Id] = ClaimVerdict.AlreadyScored;
        var quick = fire.Age <= settings.QuickSaveSeconds;
        var streak = quick ? round.Streak + 1 : 0;
        var points = settings.PointsPerFire * (quick ? Math.Min(streak, settings.MaxStreakMultiplier) : 1);
        var score = new FireScore(fire.Id, fire.House, points, round.Score + points, streak);
        round.AddScore(score);
        return score;
    }

    private void Spread(FireRound round, Fire fire)
    {
        var to = Pick(round, [fire.House - 1, fire.House + 1]);
        StartFire(round, to, fire.House);
    }

    private void StartFire(FireRound round, int house, int fromHouse)
    {
        if (house < 0) return;
        round.Ignite(NextFireId++, house, fromHouse);
    }

    /// <summary>A random house among <paramref name="houses"/> that stands and does not burn, or -1 when there is none (no number drawn then).</summary>
    private int Pick(FireRound round, IEnumerable<int> houses)
    {
        var free = houses.Where(h => h >= 0 && h < round.Houses.Count && round.Houses[h] == HouseState.Standing).ToArray();
        return free.Length == 0 ? -1 : free[_random.Next(free.Length)];
    }
}
