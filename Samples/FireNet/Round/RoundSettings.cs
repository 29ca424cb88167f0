namespace FireNet.Round;

/// <summary>
/// The numbers of one round. Times are in seconds; "burn" is time weighted by the round's pace,
/// so that fires spread and ruin houses sooner late in a round. Sizes run from 0 (out) to 1 (a
/// full blaze). The game server chooses them and sends them with the round's start.
/// </summary>
public sealed record RoundSettings
{
    public static RoundSettings Default { get; } = new();

    public float Seconds { get; init; } = 90f;

    public int Houses { get; init; } = 8;

    /// <summary>The round ends early once this many houses are lost.</summary>
    public int HousesLostToEnd { get; init; } = 4;

    /// <summary>The most fires that break out by themselves while others burn (a spread may add more); the next waits for one to go out. 64 or more: no limit.</summary>
    public int MaxFires { get; init; } = 64;

    public float FirstFireAfter { get; init; } = 1.5f;

    /// <summary>Seconds between new fires at the start of the round; shrinks towards <see cref="FireIntervalAtEnd"/>.</summary>
    public float FireIntervalAtStart { get; init; } = 6f;

    public float FireIntervalAtEnd { get; init; } = 2f;

    /// <summary>How fast fires grow and burn at the end of the round, against 1 at its start.</summary>
    public float PaceAtEnd { get; init; } = 2f;

    public float StartSize { get; init; } = 0.3f;

    public float GrowthPerSecond { get; init; } = 0.05f;

    public float SprayPerSecond { get; init; } = 0.8f;

    /// <summary>A fire reaches a neighbouring house each time it has burned this long.</summary>
    public float SpreadAfter { get; init; } = 8f;

    /// <summary>A fire that has burned this long ruins its house.</summary>
    public float LoseAfter { get; init; } = 20f;

    /// <summary>A fire put out within this many seconds of breaking out is a quick save and extends the streak.</summary>
    public float QuickSaveSeconds { get; init; } = 5f;

    public int PointsPerFire { get; init; } = 10;

    /// <summary>The streak multiplies a quick save's points up to this factor.</summary>
    public int MaxStreakMultiplier { get; init; } = 5;

    /// <summary>How far from a house's middle, in house widths, the engine reaches its fire (<see cref="FireRound.SprayAt"/>).</summary>
    public float SprayReach { get; init; } = 0.75f;

    /// <summary>The shortest time water can put out a fire: a claim sooner than this cannot be honest.</summary>
    public float ShortestPutOut => StartSize / SprayPerSecond;

    /// <summary>What is wrong with these numbers, or null when a round can be played with them.</summary>
    public string? Problem()
    {
        if (!(Seconds is > 0 and <= 3600)) return "A round lasts more than 0 and at most 3600 seconds.";
        if (Houses is < 1 or > 64) return "A street has 1 to 64 houses.";
        if (HousesLostToEnd < 1 || HousesLostToEnd > Houses) return "The round ends after 1 to all houses lost.";
        if (MaxFires < 1) return "At least one fire may burn at once.";
        if (!(FirstFireAfter >= 0) || !(FireIntervalAtStart > 0) || !(FireIntervalAtEnd > 0)) return "Fires break out after a time of 0 or more, at intervals above 0.";
        if (!(PaceAtEnd is > 0 and <= 100)) return "The pace at the end lies above 0 and at most 100.";
        if (!(StartSize is > 0 and <= 1) || !(GrowthPerSecond >= 0) || !(SprayPerSecond > GrowthPerSecond * PaceAtEnd)) return "A fire starts with a size above 0, at most 1, and water puts it out faster than it grows.";
        if (!(SpreadAfter > 0) || !(LoseAfter > 0) || !(QuickSaveSeconds >= 0)) return "Spread and loss take a time above 0.";
        if (PointsPerFire is < 0 or > 1_000_000 || MaxStreakMultiplier is < 1 or > 1000) return "Points lie between 0 and 1000000, the streak factor between 1 and 1000.";
        if (!(SprayReach > 0)) return "The engine reaches more than 0 house widths.";
        return null;
    }
}
