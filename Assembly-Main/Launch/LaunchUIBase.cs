using Platform;

/// <summary>
/// What the launch sequence tells the launch screen. Every operation does nothing by default,
/// so a screen overrides only what it shows. Actions handed over belong to the caller; the
/// screen calls the one that matches the user's answer, never both of one call.
/// </summary>
public abstract class LaunchUIBase : Component
{
    /// <summary>Show the version text (<see cref="AppConfig.GameVersionText"/>).</summary>
    public virtual void SetVersionInfo(string version) { }

    /// <summary>Ask for consent; on consent set <see cref="AppConfig.IsFirstOpen"/> to false, on refusal quit.</summary>
    public virtual void OnFirstOpen() { }

    /// <summary>The back key went down: offer to quit.</summary>
    public virtual void OnEscBtnDown() { }

    /// <summary>Downloads begin; the screen follows their progress itself.</summary>
    public virtual void OnHotUpdateBegin() { }

    /// <summary>Download progress: megabytes done and in all, the speed in megabytes a second, and the fraction done (0 to 1); the launch sequence does not call it, the screen follows the progress itself.</summary>
    public virtual void RefreshHotUpdateProgress(float curMbSize, float totalMbSize, float speed, float progress) { }

    /// <summary>The update phase is over (done, nothing to do, or skipped).</summary>
    public virtual void OnHotUpdateFinish() { }

    /// <summary>A new application of <paramref name="size"/> megabytes is needed; call <paramref name="onConfirm"/> when the user agrees. Not used on the desktop.</summary>
    public virtual void OnNeedDownloadAPP(float size, Action onConfirm) { }

    /// <summary>A request of the update failed: call exactly one of the two actions when the user answers.</summary>
    public virtual void OnAskRetry(HotUpdateStateType failedType, Action onCancel, Action onConfirm) { }

    /// <summary>The update failed for good; nothing continues afterwards.</summary>
    public virtual void OnHotUpdateFailed(HotUpdateStateType failedType) { }

    /// <summary>The application download begins. Not used on the desktop.</summary>
    public virtual void OnBeginDownloadApp() { }

    /// <summary>Application download progress. Not used on the desktop.</summary>
    public virtual void RefreshDownloadAppProgress(float curMbSize, float totalMbSize, float progress) { }

    /// <summary>The application is downloaded; call <paramref name="onConfirm"/> to install it. Not used on the desktop.</summary>
    public virtual void OnDownloadAppFinish(Action onConfirm) { }

    /// <summary>The application download failed: call exactly one of the two actions. Not used on the desktop.</summary>
    public virtual void OnDownloadAppFailed(Action onCancel, Action onConfirm) { }

    /// <summary>The main scene's bundles begin to load.</summary>
    public virtual void OnBeginLoadSceneBundle() { }

    /// <summary>Progress of the main scene's bundles, 0 to 1.</summary>
    public virtual void RefreshLoadSceneBundleProgress(float progress) { }

    /// <summary>The main scene begins to load.</summary>
    public virtual void OnBeginLoadScene() { }

    /// <summary>Progress of the main scene load, 0 to 1; the last call gives exactly 1.</summary>
    public virtual void RefreshLoadSceneProgress(float totalProgress) { }

    /// <summary>
    /// Whether the main scene may replace the screen now; the launch holds the loaded scene
    /// until it is (asked once a frame), so that the screen can play its ending.
    /// </summary>
    public virtual bool CanSwitchScene => true;

    /// <summary>The configuration failed: show <paramref name="msg"/>, offer <paramref name="retry"/> and a way to quit.</summary>
    public virtual void ErrorTips(string msg, Action retry) { }
}
