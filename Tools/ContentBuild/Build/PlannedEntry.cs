namespace ContentBuild;

/// <summary>One asset of a planned bundle: its name inside the bundle, the file it comes from, and how it is stored.</summary>
public sealed record PlannedEntry(string AssetName, string SourcePath, EntryKind Kind)
{
    /// <summary>The asset list's key: the asset name in lower case.</summary>
    public string AssetListKey => AssetName.ToLowerInvariant();
}
