/*
 * Shows a running build as a live Spectre.Console display. Run opens the display and gives the
 * build a reporter bound to it, so reports belong inside that callback.
 */
using Spectre.Console;

namespace ContentBuild;

/// <summary>A live progress bar over the bundles, for a terminal.</summary>
public sealed class BarProgress(ProgressContext context) : IBuildProgress
{
    private ProgressTask? _bundles;

    /// <summary>Runs <paramref name="build"/> with a bar on the console.</summary>
    public static T Run<T>(IAnsiConsole console, Func<IBuildProgress, T> build) =>
        console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(context => build(new BarProgress(context)));

    /// <summary>
    /// A count of 0 becomes a maximum of 1, so the bar has no empty range.
    /// </summary>
    public void BeginBundles(int count) => _bundles = context.AddTask("bundles", maxValue: Math.Max(1, count));

    public void BundleBuilt(string name, long size)
    {
        if (_bundles is null) return;
        // Escaped because square brackets in a name would be parsed as markup.
        _bundles.Description = Markup.Escape(name);
        _bundles.Increment(1);
    }

    public void Step(string what)
    {
        // Replaces the last bundle's name, which would otherwise stay on the bar.
        if (_bundles is not null) _bundles.Description = "bundles";
        context.AddTask(Markup.Escape(what), maxValue: 1).Increment(1);
    }
}
