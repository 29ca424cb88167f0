using System.Collections;
using Platform;

/// <summary>
/// Drives start-up from the first frame until the game code takes over: configuration,
/// consent, the update-or-load decision, the reactions to every outcome of the update check,
/// and the back key. It reaches the user only through <see cref="launchUI"/>.
/// </summary>
public partial class Launch : Component
{
    private const float DelayAfterUpdate = 1f;
    private const string ManifestFailedText = "加载资源清单失败";

    /// <summary>The launch screen, assigned in the launch scene.</summary>
    public LaunchUIBase launchUI = null!;

    /// <summary>Ends the application, with no clean-up of its own; the screen's quit buttons use it.</summary>
    public static void QuitApplication() => Application.Quit();

    /// <inheritdoc/>
    protected override void Start() => StartCoroutine(StartSequence());

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) launchUI.OnEscBtnDown();
    }

    /// <summary>One run of the start sequence; a retry after a configuration failure starts a new run.</summary>
    private IEnumerator StartSequence()
    {
        var reporter = SceneObject.Find("/Reporter");
        var isSuccess = true;
        var config = AppConfig.Instance;

        yield return config.LoadConfig(message =>
        {
            isSuccess = false;
            launchUI.ErrorTips(message, RestartLaunch);
            reporter?.SetActive(config.Agent is "6" or "TestOnline");
        });
        if (!isSuccess) yield break;

        reporter?.SetActive(config.IsDebug);
        launchUI.SetVersionInfo(config.GameVersionText);

        if (config.IsFirstOpen)
        {
            launchUI.OnFirstOpen();
            // The screen clears the flag on consent and quits on refusal; nothing else ends this wait.
            yield return new WaitUntil(() => !AppConfig.Instance.IsFirstOpen);
        }

        yield return CheckUpdateOrLoadDll();
    }

    /// <summary>Under review: load what the package ships. Development run: straight to the main scene. Otherwise: check for an update.</summary>
    private IEnumerator CheckUpdateOrLoadDll()
    {
        var config = AppConfig.Instance;
        if (config.IsUnderReview)
        {
            launchUI.OnHotUpdateFinish();
            yield return ResourceManager.Instance.LoadMainBundleManifest(0f, LoadGameDll, OnManifestFailed);
        }
        else if (Application.IsEditor && !config.testUpdate)
        {
            launchUI.OnHotUpdateFinish();
            yield return new WaitForSeconds(DelayAfterUpdate);
            LoadMainScene();
        }
        else
        {
            BeginUpdate();
        }
    }

    /// <summary>Starts the update check for the three bundle groups; every later step comes from its callback.</summary>
    private void BeginUpdate()
    {
        var manager = HotUpdateManager.Instance;
        manager.updateStrList.Clear();
        manager.updateStrList.AddRange(HotUpdateManager.MainAssetBundles);
        StartCoroutine(manager.CheckUpdate(OnCheckUpdatedOK, false));
    }

    /// <summary>Turns one outcome of the update check into a screen call or the next launch step.</summary>
    internal void OnCheckUpdatedOK(HotUpdateStateType state, UpdateCallbackProcess? o)
    {
        DebugLog.Log("UpdateProgress:{0}", state);
        switch (state)
        {
            case HotUpdateStateType.DownloadUpdateUrlError:
            case HotUpdateStateType.DownloadGameVersionError:
            case HotUpdateStateType.DownloadBundleListError:
            case HotUpdateStateType.DownloadAssetListError:
            case HotUpdateStateType.DownloadManifestError:
            case HotUpdateStateType.DownloadAssetBundleError:
                var answer = o ?? new UpdateCallbackProcess();
                launchUI.OnAskRetry(state,
                    onCancel: () =>
                    {
                        answer.m_shouldContinue = false;
                        answer.m_confirmed = true;
                    },
                    onConfirm: () =>
                    {
                        answer.m_shouldContinue = true;
                        answer.m_confirmed = true;
                    });
                break;
            case HotUpdateStateType.NoUpdate:
            case HotUpdateStateType.UpdateCompeleted:
                launchUI.OnHotUpdateFinish();
                StartCoroutine(ResourceManager.Instance.LoadMainBundleManifest(DelayAfterUpdate, LoadGameDll, OnManifestFailed));
                break;
            case HotUpdateStateType.NeedUpdate:
                launchUI.OnHotUpdateBegin();
                break;
            case HotUpdateStateType.UpdateFailed:
                launchUI.OnHotUpdateFailed(HotUpdateStateType.DownloadAssetBundleError);
                break;
        }
    }

    private void OnManifestFailed(string source) =>
        StopLaunch($"The bundle manifest or the asset list could not be loaded ({source}); no game code is loaded.", ManifestFailedText);

    /// <summary>Logs why the launch cannot go on and shows it with a retry that runs the whole start again.</summary>
    private void StopLaunch(string error, string message)
    {
        Log.Error(error);
        launchUI.ErrorTips(message, RestartLaunch);
    }

    /// <summary>A new run of the start sequence; what an update brings meanwhile is read afresh.</summary>
    private void RestartLaunch()
    {
        ResourceManager.Instance.StartAfresh();
        StartCoroutine(StartSequence());
    }
}
