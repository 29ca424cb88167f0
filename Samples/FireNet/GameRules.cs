namespace FireNet;

/// <summary>What both sides agree on.</summary>
public static class GameRules
{
    public const int MaxNameLength = 24;
    public const int PointsPerFire = 10;
    public const int LeaderboardSize = 10;

    /// <summary>The name as the server keeps it: control characters dropped, trimmed, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string CleanName(string? name)
    {
        var kept = new string((name ?? "").Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).ToArray()).Trim();
        return kept.Length > MaxNameLength ? kept[..MaxNameLength] : kept;
    }
}
