namespace ContentBuild;

/// <summary>An update folder already in the server tree: its content version and its bundles by name.</summary>
public sealed record PublishedVersion(string Folder, string ResVersion, IReadOnlyDictionary<string, BuiltBundle> Bundles);
