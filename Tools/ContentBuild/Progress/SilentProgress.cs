/*
 * Discards progress reports; it holds no state, so callers can share one instance.
 */
namespace ContentBuild;

public sealed class SilentProgress : IBuildProgress
{
    public static readonly SilentProgress Instance = new();

    public void BeginBundles(int count) { }

    public void BundleBuilt(string name, long size) { }

    public void Step(string what) { }
}
