namespace ContentBuild;

/// <summary>
/// What a build wrote: the update folder (absolute), its bundles in list order, whether the lists
/// are signed, the package, its warnings, and the patches tried for each changed bundle.
/// </summary>
public sealed record BuildResult(string UpdateFolder, string UpdateFolderUrl, IReadOnlyList<BuiltBundle> Bundles, bool ListsSigned, string? PackageFolder,
    IReadOnlyList<string> Warnings, IReadOnlyList<PatchReport> Patches);
