/// <summary>States the update check reports; those it never reports are kept for callers of other flows.</summary>
public enum HotUpdateStateType
{
    /// <summary>No check has run; never reported.</summary>
    Idle = 0,
    /// <summary>A check starts; never reported.</summary>
    BeginCheckUpdate = 1,
    /// <summary>The update pointer (which update folder is current) could not be fetched; the caller answers whether to retry.</summary>
    DownloadUpdateUrlError = 2,
    /// <summary>The game version file could not be fetched; the caller answers whether to retry.</summary>
    DownloadGameVersionError = 3,
    /// <summary>The bundle list could not be fetched or was refused; the caller answers whether to retry.</summary>
    DownloadBundleListError = 4,
    /// <summary>The asset list could not be fetched or was refused; the caller answers whether to retry.</summary>
    DownloadAssetListError = 5,
    /// <summary>The manifest could not be fetched; the caller answers whether to retry.</summary>
    DownloadManifestError = 6,
    /// <summary>The local bundles are current; nothing to download.</summary>
    NoUpdate = 7,
    /// <summary>A new application is needed; never reported on the desktop.</summary>
    NeedDownloadAPP = 8,
    /// <summary>The application could not be downloaded; never reported on the desktop.</summary>
    DownloadAppError = 9,
    /// <summary>Bundles are to be downloaded (<see cref="HotUpdateManager.NeedDownloadBytes"/> says how many bytes).</summary>
    NeedUpdate = 10,
    /// <summary>A bundle could not be downloaded; the caller answers whether to retry.</summary>
    DownloadAssetBundleError = 11,
    /// <summary>The update gave up (a retry was declined).</summary>
    UpdateFailed = 12,
    /// <summary>Every bundle is downloaded and in place.</summary>
    UpdateCompeleted = 13,
}
