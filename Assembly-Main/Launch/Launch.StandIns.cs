using System.Collections;
using Platform;

// Stand-ins for the bundle manifest load, the game code load and the main scene load, until
// the bundle cache and the game code loader exist. Each completes at once, says in the log
// that it is a stand-in, and makes the screen calls the real one makes.
public partial class Launch
{
    /// <summary>Waits <paramref name="delaySeconds"/>, then (as a stand-in) loads nothing and calls <paramref name="onSuccess"/>.</summary>
    private IEnumerator LoadMainBundleManifest(float delaySeconds, Action onSuccess)
    {
        if (delaySeconds > 0) yield return new WaitForSeconds(delaySeconds);
        Log.Info("LoadMainBundleManifest stand-in: no manifest or asset map is loaded.");
        onSuccess();
    }

    /// <summary>Stand-in: loads no game code module and goes on to the main scene.</summary>
    public void LoadGameDll()
    {
        Log.Info("LoadGameDll stand-in: no game code module is loaded.");
        LoadMainScene();
    }

    /// <summary>Stand-in: reports the bundle and scene stages as complete without loading anything.</summary>
    public void LoadMainScene()
    {
        Log.Info("LoadMainScene stand-in: the main scene is not loaded.");
        var config = AppConfig.Instance;
        if (!Application.IsEditor || config.testUpdate || config.IsUnderReview)
        {
            launchUI.OnBeginLoadSceneBundle();
            launchUI.RefreshLoadSceneBundleProgress(1f);
        }
        launchUI.OnBeginLoadScene();
        launchUI.RefreshLoadSceneProgress(1f);
    }
}
