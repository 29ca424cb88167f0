/*
 * Finds the root of the source tree by climbing from the folder of the running tests to the first
 * one that holds Launcher.slnx, and throws when none does.
 */
namespace SampleGame.Tests;

/// <summary>The source tree the tests were built from.</summary>
internal static class Repository
{
    public static string Root
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Launcher.slnx"))) folder = folder.Parent;
            return folder?.FullName ?? throw new DirectoryNotFoundException("The tests do not run inside the source tree.");
        }
    }
}
