/// <summary>States the update check reports; those it never reports are kept for callers of other flows.</summary>
public enum HotUpdateStateType
{
    Idle = 0,
    BeginCheckUpdate = 1,
    DownloadUpdateUrlError = 2,
    DownloadGameVersionError = 3,
    DownloadBundleListError = 4,
    DownloadAssetListError = 5,
    DownloadManifestError = 6,
    NoUpdate = 7,
    NeedDownloadAPP = 8,
    DownloadAppError = 9,
    NeedUpdate = 10,
    DownloadAssetBundleError = 11,
    UpdateFailed = 12,
    UpdateCompeleted = 13,
}
