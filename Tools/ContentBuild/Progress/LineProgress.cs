namespace ContentBuild;

/// <summary>One line per finished step, for logs and pipes where a live bar would be noise.</summary>
public sealed class LineProgress(TextWriter output) : IBuildProgress
{
    private int _count;
    private int _done;

    public void BeginBundles(int count) => _count = count;

    public void BundleBuilt(string name, long size) => output.WriteLine($"[{++_done}/{_count}] {name} ({size} bytes)");

    public void Step(string what) => output.WriteLine(what);
}
