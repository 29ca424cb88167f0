namespace ContentBuild;

/// <summary>
/// The patches tried for one changed bundle: its full size, and for each earlier version the
/// patch's size (null when none could be made), whether it was kept, and why not.
/// </summary>
public sealed record PatchReport(string Name, long FullSize, IReadOnlyList<PatchAttempt> Attempts);

public sealed record PatchAttempt(string FromResVersion, long? PatchSize, bool Kept, string? NotKeptBecause);
