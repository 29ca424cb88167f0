/*
 * Holds the published file names in one place for UpdateFolderWriter, which writes files under
 * them, and ServerLayout, which builds the pointer file's path.
 */
namespace ContentBuild;

/// <summary>The file names of an update folder, as the launcher asks for them.</summary>
public static class UpdateFolderLayout
{
    public const string BundleList = "bundlelist.txt";
    public const string SignatureSuffix = ".sig";
    public const string BundleListSignature = BundleList + SignatureSuffix;
    public const string PatchList = BundlePatchFormat.PatchList;
    public const string PatchListSignature = PatchList + SignatureSuffix;
    public const string PatchesFolder = BundlePatchFormat.FolderName;
    public const string AssetList = "assetlist.txt";
    public const string Manifest = "MainManifest";
    public const string GameVersion = "GameVersion.txt";
    /// <summary>
    /// Lies beside the update folder, in the platform folder, not inside it.
    /// </summary>
    public const string PointerFile = "hotUpdate.txt";
}
