using System.Collections;
using Platform;

// The main scene: its bundles, then the scene itself in place of the launch scene.
public partial class Launch
{
    private const string MainScenePath = "Scene/MainScene.unity";
    private const string MainSceneName = "MainScene";
    private const string MainSceneFailedText = "加载主场景失败";

    /// <summary>Loads the main scene's bundles (not in a development run, whose scenes ship with it), then the main scene.</summary>
    public void LoadMainScene()
    {
        var config = AppConfig.Instance;
        if (!Application.IsEditor || config.testUpdate || config.IsUnderReview)
        {
            launchUI.OnBeginLoadSceneBundle();
            // The result is none for a scene bundle; having the bundle loaded makes the scene loadable by name.
            StartCoroutine(ResourceManager.Instance.LoadResourceAsync<Asset>(
                MainScenePath,
                _ => StartCoroutine(OnSceneBundleLoaded()),
                true,
                (totalProgress, _) => launchUI.RefreshLoadSceneBundleProgress(totalProgress)));
        }
        else if (SceneManager.ActiveSceneName != MainSceneName)
        {
            StartCoroutine(OnSceneBundleLoaded());
        }
    }

    /// <summary>
    /// Loads "MainScene" in place of every open scene and reports its progress, the last report
    /// being exactly 1. The loaded scene replaces the launch scene once the screen says it may.
    /// </summary>
    private IEnumerator OnSceneBundleLoaded()
    {
        launchUI.OnBeginLoadScene();
        var load = SceneManager.LoadSceneAsync(MainSceneName);
        // Raised by the scene loader right after the launch scene is replaced, which ends this task.
        load.Completed += _ => OnMainSceneLoadDone(load);
        while (!load.IsDone)
        {
            launchUI.RefreshLoadSceneProgress(load.Progress);
            load.AllowSceneActivation = launchUI.CanSwitchScene;
            yield return null;
        }
    }

    private void OnMainSceneLoadDone(SceneLoadOperation load)
    {
        if (load.Error is not null)
        {
            StopLaunch($"The main scene did not open; the launch scene stays. {load.Error}", MainSceneFailedText);
            return;
        }
        launchUI.RefreshLoadSceneProgress(1f);
    }
}
