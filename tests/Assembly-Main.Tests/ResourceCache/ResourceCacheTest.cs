using System.Collections;
using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.ResourceCache;

/// <summary>A launcher process whose update storage knows its paths, with helpers to run the bundle cache's stepped tasks.</summary>
public abstract class ResourceCacheTest : LauncherTest
{
    protected static ResourceManager Manager => ResourceManager.Instance;

    protected string PackageDirectory => Application.StreamingAssetsPath;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        HotUpdateManager.Instance.InitLocalPath();
    }

    /// <summary>Loads the manifest and the asset map; the outcome is the failure text, or null on success.</summary>
    protected string? LoadManifest()
    {
        var succeeded = false;
        string? failure = null;
        RunTask(Manager.LoadMainBundleManifest(0f, () => succeeded = true, source => failure = source), "the manifest load");
        Assert.True(succeeded ^ (failure is not null), "exactly one of the two callbacks runs");
        return failure;
    }

    protected T? LoadAsync<T>(string shortPath, bool isForever = false, List<(float Total, float Current)>? progress = null) where T : Platform.Asset
    {
        T? result = null;
        var finished = 0;
        RunTask(Manager.LoadResourceAsync<T>(shortPath, asset => { result = asset; finished++; }, isForever,
            progress is null ? null : (total, current) => progress.Add((total, current))), "the asynchronous load of " + shortPath);
        Assert.Equal(1, finished);
        return result;
    }

    protected int? CountOf(string bundleName) =>
        Manager._bundlesReferenceCount.TryGetValue(bundleName, out var count) ? count : null;

    protected void Run(IEnumerator task) => RunTask(task, "a stepped task");

    protected bool TaskEndedByException() => Logged("ended by an exception");
}
