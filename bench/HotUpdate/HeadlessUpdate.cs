using System.Diagnostics;
using Platform;

namespace Benchmarks.HotUpdate;

/// <summary>
/// One launch's configuration load and update check in a headless engine, from an empty update
/// directory: what a first start does before the game code loads.
/// </summary>
public static class HeadlessUpdate
{
    /// <summary>
    /// Runs the update; with <paramref name="framePace"/> each frame lasts at least that long (a
    /// 60 fps screen), otherwise frames follow one another at once. Returns the longest frame
    /// while bundles were being received and written. The update directory is emptied first
    /// unless <paramref name="keepUpdateDirectory"/> (an update from the version it holds).
    /// With <paramref name="acceptNoUpdate"/> finding nothing to do counts as done (a start after
    /// an interrupted one may find the update complete).
    /// </summary>
    public static TimeSpan Run(string dataDir, string resources, TimeSpan framePace, bool keepUpdateDirectory = false, bool acceptNoUpdate = false)
    {
        var updateDirectory = Path.Combine(dataDir, HotUpdateManager.HotUpdateDirName);
        if (!keepUpdateDirectory && Directory.Exists(updateDirectory)) Directory.Delete(updateDirectory, recursive: true);
        Application.PersistentDataPath = dataDir;
        global::Platform.Resources.ResourcesPath = resources;
        Application.IsEditor = false;
        AppConfig.ResetInstance();
        HotUpdateManager.ResetInstance();

        using var engine = Engine.CreateHeadless(1f / 60f);
        HotUpdateStateType? end = null;
        var downloading = false;
        var runner = new SceneObject("Update").AddComponent<Runner>();
        runner.StartCoroutine(Launch(state => end = state, () => downloading = true));
        var longest = TimeSpan.Zero;
        var frame = new Stopwatch();
        while (end is null)
        {
            var inDownload = downloading;
            frame.Restart();
            engine.Step();
            var busy = frame.Elapsed;
            if (inDownload && busy > longest) longest = busy;
            if (framePace > busy) Thread.Sleep(framePace - busy);
            else if (framePace == TimeSpan.Zero) Thread.Yield();
        }
        if (end != HotUpdateStateType.UpdateCompeleted && (!acceptNoUpdate || end != HotUpdateStateType.NoUpdate)) throw new InvalidOperationException("The update ended with " + end);
        return longest;
    }

    /// <summary>The launch's update: the configuration, then the check of the main bundles; a retry question is declined and ends it.</summary>
    internal static System.Collections.IEnumerator Launch(Action<HotUpdateStateType> ended, Action downloadBegins)
    {
        string? failure = null;
        yield return AppConfig.Instance.LoadConfig(message => failure = message);
        if (failure is not null) throw new InvalidOperationException("The configuration load failed: " + failure);
        var manager = HotUpdateManager.Instance;
        manager.updateStrList.Clear();
        manager.updateStrList.AddRange(HotUpdateManager.MainAssetBundles);
        yield return manager.CheckUpdate((state, retry) =>
        {
            if (state == HotUpdateStateType.NeedUpdate) downloadBegins();
            if (retry is not null || state is HotUpdateStateType.NoUpdate or HotUpdateStateType.UpdateFailed or HotUpdateStateType.UpdateCompeleted) ended(state);
            if (retry is not null)
            {
                retry.m_shouldContinue = false;
                retry.m_confirmed = true;
            }
        }, false);
    }

    private sealed class Runner : Component;
}
