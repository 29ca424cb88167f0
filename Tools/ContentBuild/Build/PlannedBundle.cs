namespace ContentBuild;

/// <summary>A bundle ready to be built: its entries in asset-name order and its direct dependencies in name order.</summary>
public sealed record PlannedBundle(string Name, IReadOnlyList<PlannedEntry> Entries, IReadOnlyList<string> Dependencies);
