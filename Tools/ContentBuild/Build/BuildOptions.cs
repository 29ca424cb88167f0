namespace ContentBuild;

/// <summary>What one build reads and where it writes; the overrides replace the map's values.</summary>
public sealed record BuildOptions
{
    public required string ContentFolder { get; init; }

    /// <summary>The bundle map; "content.json" in the content folder when null.</summary>
    public string? MapPath { get; init; }

    /// <summary>Root of the server tree (what a content server serves).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The package directory that ships with the application; none is written when null.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>Folders searched in order for "name.dll" of every module; the content folder's "GameDll" when empty.</summary>
    public IReadOnlyList<string> ModuleFolders { get; init; } = [];

    /// <summary>Folders copied whole into the package's built-in resources, before the map's own and the written settings.</summary>
    public IReadOnlyList<string> ResourceFolders { get; init; } = [];

    /// <summary>PKCS#8 PEM private key that signs "bundlelist.txt"; unsigned when null.</summary>
    public string? SignKeyPath { get; init; }

    /// <summary>Also put the bundles, the manifest and the lists into the package (what a package under review runs on).</summary>
    public bool PackageBundles { get; init; }

    /// <summary>How many earlier versions of a changed bundle get a patch to the new one; 0 writes none.</summary>
    public int PatchVersions { get; init; } = DefaultPatchVersions;

    /// <summary>A patch is kept only when it is smaller than this share of the full bundle.</summary>
    public double PatchMaxShare { get; init; } = DefaultPatchMaxShare;

    public const int DefaultPatchVersions = 3;
    public const double DefaultPatchMaxShare = 0.6;

    public string? ResVersion { get; init; }

    public string? WebABUrl { get; init; }

    /// <summary>Bundle mirrors in place of the map's; null keeps the map's, unless <see cref="WebABUrl"/> replaces the map's base, whose mirrors they are.</summary>
    public IReadOnlyList<string>? WebABMirrors { get; init; }

    public IReadOnlyList<string> ConfigUrls { get; init; } = [];
}
