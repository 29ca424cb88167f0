namespace ContentBuild;

/// <summary>Where a build reports how far it is.</summary>
public interface IBuildProgress
{
    /// <summary>The bundles are about to be built, <paramref name="count"/> of them.</summary>
    void BeginBundles(int count);

    void BundleBuilt(string name, long size);

    /// <summary>A step after the bundles (lists, configuration, package).</summary>
    void Step(string what);
}
