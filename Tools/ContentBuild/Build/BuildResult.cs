namespace ContentBuild;

/// <summary>What a build wrote: the update folder (absolute), its bundles in list order, whether the list is signed, and its warnings.</summary>
public sealed record BuildResult(string UpdateFolder, string UpdateFolderUrl, IReadOnlyList<BuiltBundle> Bundles, bool Signed, string? PackageFolder, IReadOnlyList<string> Warnings);
