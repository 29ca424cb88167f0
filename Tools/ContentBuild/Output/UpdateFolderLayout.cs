namespace ContentBuild;

/// <summary>The file names of an update folder, as the launcher asks for them.</summary>
public static class UpdateFolderLayout
{
    public const string BundleList = "bundlelist.txt";
    public const string BundleListSignature = "bundlelist.txt.sig";
    public const string AssetList = "assetlist.txt";
    public const string Manifest = "MainManifest";
    public const string GameVersion = "GameVersion.txt";
    public const string Pointer = "hotUpdate.txt";
}
