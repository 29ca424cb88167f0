namespace FireNet.Round;

/// <summary>
/// One round on the street, headless and pure: the same seed and the same calls give the same
/// round. The screen drives it once a frame:
/// <list type="bullet">
/// <item><see cref="Update"/>(dt) advances the clock: fires grow and burn, the sprayed fire
/// shrinks; a round that decides for itself (<see cref="Play"/>) also starts fires, spreads
/// them to neighbouring houses, loses houses that burned too long and ends. To pause, stop
/// calling it.</item>
/// <item><see cref="Spray"/>(fireId) or <see cref="SprayAt"/>(x) aims the water at a fire; it
/// keeps shrinking that fire in every Update until it is out, <see cref="StopSpraying"/> is
/// called or another fire is aimed at.</item>
/// <item>The events tell what happened, in order, during the call that caused it:
/// <see cref="FireStarted"/> (a new fire, or one spread from a neighbour), <see cref="FirePutOut"/>
/// (the water has put it out: smoke), <see cref="Scored"/> (the points: "+N"),
/// <see cref="HouseLost"/>, <see cref="Ended"/> with the result.</item>
/// </list>
/// The street is <see cref="RoundSettings.Houses"/> house widths long; house <c>i</c> stands
/// at <see cref="HouseX"/>(i) = i + 0.5. Against the game server (<c>FireGameClient.Round</c>),
/// the server decides fires, losses, points and the end: those events then come out of
/// <c>FireGameClient.Poll</c>, and <see cref="Scored"/> follows <see cref="FirePutOut"/> once
/// the server has confirmed it.
/// </summary>
public sealed class FireRound
{
    /// <summary>Longest step of the rules, so that a long frame still has its events in order.</summary>
    private const float MaxStep = 0.05f;

    private readonly HouseState[] _houses;
    private readonly List<Fire> _fires = [];
    private readonly Dictionary<int, Fire> _claims = [];
    private readonly RoundDirector? _director;
    private Fire? _sprayed;

    private FireRound(RoundSettings settings, RoundSnapshot start, RoundDirector? director)
    {
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        Settings = settings;
        _houses = new HouseState[settings.Houses];
        for (var house = 0; house < _houses.Length; house++)
        {
            if ((start.LostHouses & (1UL << house)) == 0) continue;
            _houses[house] = HouseState.Lost;
            HousesLost++;
        }
        Elapsed = Math.Clamp(start.Elapsed, 0f, settings.Seconds);
        Score = start.Score;
        Streak = start.Streak;
        FiresPutOut = start.FiresPutOut;
        _director = director;
        director?.Begin(this, start);
    }

    /// <summary>A round that decides for itself from <paramref name="seed"/>: played alone, in tests, and by the game server for each player.</summary>
    public static FireRound Play(RoundSettings settings, int seed) => Resume(settings, seed, RoundSnapshot.Start);

    /// <summary>A round that decides for itself, going on from <paramref name="snapshot"/> (no fire burning).</summary>
    public static FireRound Resume(RoundSettings settings, int seed, RoundSnapshot snapshot) => new(settings, snapshot, new RoundDirector(seed));

    /// <summary>A round whose fires, losses, points and end are told to it (by the game client).</summary>
    internal static FireRound Follow(RoundSettings settings, RoundSnapshot snapshot) => new(settings, snapshot, null);

    public RoundSettings Settings { get; }

    /// <summary>True when this round starts fires and scores by itself; false when the game server does.</summary>
    public bool DecidesItself => _director is not null;

    public float Elapsed { get; private set; }

    public float TimeLeft => Settings.Seconds - Elapsed;

    /// <summary>How fast fires grow and burn now: 1 at the start, <see cref="RoundSettings.PaceAtEnd"/> at the end.</summary>
    public float Pace => 1f + (Settings.PaceAtEnd - 1f) * Math.Clamp(Elapsed / Settings.Seconds, 0f, 1f);

    public int Score { get; private set; }

    /// <summary>Quick saves in a row; a slow save or a lost house ends it.</summary>
    public int Streak { get; private set; }

    public int FiresPutOut { get; private set; }

    public int HousesLost { get; private set; }

    public IReadOnlyList<HouseState> Houses => _houses;

    /// <summary>The burning fires, oldest first.</summary>
    public IReadOnlyList<Fire> Fires => _fires;

    /// <summary>The fire the water is aimed at, or null.</summary>
    public Fire? Sprayed => _sprayed;

    /// <summary>Set once the round has ended; <see cref="Update"/> changes nothing after that.</summary>
    public RoundResult? Result { get; private set; }

    public bool IsOver => Result is not null;

    /// <summary>The fire that ruined the house of the last <see cref="HouseLost"/> (0 when none burned there).</summary>
    public int LastLostFireId { get; private set; }

    /// <summary>Fires put out here whose points the game server has not confirmed yet.</summary>
    public int PendingClaims => _claims.Count;

    /// <summary>A fire broke out: the fire, and the house it spread from (-1 for a new fire).</summary>
    public event Action<Fire, int>? FireStarted;

    public event Action<Fire>? FirePutOut;

    public event Action<FireScore>? Scored;

    public event Action<int>? HouseLost;

    public event Action<RoundResult>? Ended;

    /// <summary>A fire put out here, to be confirmed by whoever decides (the game client sends the claim).</summary>
    internal event Action<Fire>? ClaimMade;

    /// <summary>The middle of <paramref name="house"/> along the street, in house widths.</summary>
    public static float HouseX(int house) => house + 0.5f;

    public Fire? FindFire(int fireId) => _fires.Find(f => f.Id == fireId);

    /// <summary>The burning fire nearest to <paramref name="x"/> (in house widths), or null when none burns.</summary>
    public Fire? NearestFire(float x)
    {
        Fire? nearest = null;
        foreach (var fire in _fires)
        {
            if (nearest is null || MathF.Abs(HouseX(fire.House) - x) < MathF.Abs(HouseX(nearest.House) - x)) nearest = fire;
        }
        return nearest;
    }

    /// <summary>Aims the water at a burning fire; false (and nothing aimed at) when it does not burn or the round is over.</summary>
    public bool Spray(int fireId)
    {
        _sprayed = IsOver ? null : FindFire(fireId);
        return _sprayed is not null;
    }

    /// <summary>Aims the water at the nearest fire within <see cref="RoundSettings.SprayReach"/> of <paramref name="x"/>; its id, or null when none is in reach.</summary>
    public int? SprayAt(float x)
    {
        var nearest = NearestFire(x);
        if (nearest is null || MathF.Abs(HouseX(nearest.House) - x) > Settings.SprayReach || !Spray(nearest.Id))
        {
            _sprayed = null;
            return null;
        }
        return nearest.Id;
    }

    public void StopSpraying() => _sprayed = null;

    /// <summary>Advances the round by <paramref name="seconds"/> (a frame's time); a long time is taken in short steps.</summary>
    public void Update(float seconds)
    {
        if (!(seconds > 0) || float.IsInfinity(seconds)) return;
        while (seconds > 0 && !IsOver)
        {
            var step = MathF.Min(seconds, MaxStep);
            Step(step);
            seconds -= step;
        }
    }

    /// <summary>
    /// For the round that decides: the player says a fire is out. A burning fire old enough for
    /// water to have put it out is scored (<see cref="Scored"/> is raised); the verdict says why not otherwise.
    /// </summary>
    public ClaimVerdict Claim(int fireId, out FireScore score)
    {
        if (_director is null) throw new InvalidOperationException("Only a round that decides for itself judges claims.");
        score = default;
        if (IsOver) return ClaimVerdict.RoundOver;
        var fire = FindFire(fireId);
        if (fire is null) return _director.Outcome(fireId);
        if (fire.Age < Settings.ShortestPutOut) return ClaimVerdict.TooSoon;
        Extinguish(fire);
        score = _director.Award(this, fire);
        return ClaimVerdict.Scored;
    }

    /// <summary>Where the round stands now, to go on with it later.</summary>
    public RoundSnapshot Snapshot()
    {
        var lost = 0UL;
        for (var house = 0; house < _houses.Length; house++)
        {
            if (_houses[house] == HouseState.Lost) lost |= 1UL << house;
        }
        return new RoundSnapshot(Elapsed, Score, Streak, FiresPutOut, lost, _director?.NextFireId ?? 0);
    }

    private void Step(float step)
    {
        var pace = Pace;
        Elapsed = MathF.Min(Elapsed + step, Settings.Seconds);
        foreach (var fire in _fires)
        {
            fire.Age += step;
            fire.Burn += pace * step;
            fire.Size = MathF.Min(1f, fire.Size + Settings.GrowthPerSecond * pace * step);
            fire.Damage = MathF.Min(1f, fire.Burn / Settings.LoseAfter);
        }
        if (_sprayed is { } sprayed)
        {
            sprayed.Size -= Settings.SprayPerSecond * step;
            if (sprayed.Size <= 0f) PutOutBySpray(sprayed);
        }
        _director?.Step(this);
    }

    /// <summary>Puts a fire out at once, as if the water had: a claim for a round that follows the server, the points for one that decides.</summary>
    internal void PutOutNow(Fire fire) => PutOutBySpray(fire);

    private void PutOutBySpray(Fire fire)
    {
        fire.Size = 0f;
        Extinguish(fire);
        if (_director is not null)
        {
            _director.Award(this, fire);
            return;
        }
        _claims[fire.Id] = fire;
        ClaimMade?.Invoke(fire);
    }

    private void Extinguish(Fire fire)
    {
        _fires.Remove(fire);
        if (_sprayed == fire) _sprayed = null;
        if (_houses[fire.House] == HouseState.Burning) _houses[fire.House] = HouseState.Standing;
        FirePutOut?.Invoke(fire);
    }

    // The rules' changes, made by the director or told by the game server.

    internal Fire Ignite(int fireId, int house, int fromHouse)
    {
        var fire = new Fire(fireId, house, Settings.StartSize);
        _fires.Add(fire);
        _houses[house] = HouseState.Burning;
        FireStarted?.Invoke(fire, fromHouse);
        return fire;
    }

    internal void Lose(int house)
    {
        if (_houses[house] == HouseState.Lost) return;
        LastLostFireId = 0;
        if (_fires.Find(f => f.House == house) is { } fire)
        {
            LastLostFireId = fire.Id;
            _fires.Remove(fire);
            if (_sprayed == fire) _sprayed = null;
        }
        _houses[house] = HouseState.Lost;
        HousesLost++;
        Streak = 0;
        HouseLost?.Invoke(house);
    }

    internal void AddScore(FireScore score)
    {
        Score = score.Score;
        Streak = score.Streak;
        FiresPutOut++;
        Scored?.Invoke(score);
    }

    internal void End(RoundResult result)
    {
        if (IsOver) return;
        _sprayed = null;
        Result = result;
        Ended?.Invoke(result);
    }

    internal RoundResult Outcome(RoundEndReason reason) =>
        new(Score, Settings.Houses - HousesLost, HousesLost, FiresPutOut, reason, 0, Score);

    // What the game server tells a round that follows it.

    internal void TellFireStarted(int fireId, int house, int fromHouse, float elapsed)
    {
        if (IsOver || house < 0 || house >= _houses.Length || _houses[house] != HouseState.Standing || FindFire(fireId) is not null) return;
        Elapsed = Math.Clamp(elapsed, 0f, Settings.Seconds);
        Ignite(fireId, house, fromHouse);
    }

    internal void TellHouseLost(int house, int fireId, float elapsed)
    {
        if (house < 0 || house >= _houses.Length) return;
        _claims.Remove(fireId);
        Elapsed = Math.Clamp(elapsed, 0f, Settings.Seconds);
        Lose(house);
    }

    /// <summary>The server's answer to a claim: points, or null when it did not count.</summary>
    internal void TellClaimAnswered(int fireId, FireScore? score)
    {
        if (!_claims.Remove(fireId, out var fire)) return;
        if (score is { } points) AddScore(points with { House = fire.House });
    }

    internal void TellEnded(RoundResult result)
    {
        _claims.Clear();
        End(result);
    }
}
