namespace AssemblyMain.Tests.Support;

/// <summary>
/// Deletes the launcher tests' temporary folders on the thread pool, so that the next test
/// need not wait for a whole update directory to go; the collection waits for the last ones
/// at its end. Every test has a folder of its own, so none sees another's being deleted.
/// </summary>
public sealed class FolderSweeper : IDisposable
{
    private static readonly List<Task> s_deletions = [];

    public static void Delete(TemporaryFolder folder)
    {
        lock (s_deletions)
        {
            s_deletions.RemoveAll(d => d.IsCompleted);
            s_deletions.Add(Task.Run(folder.Dispose));
        }
    }

    public void Dispose()
    {
        Task[] pending;
        lock (s_deletions) pending = [.. s_deletions];
        Task.WaitAll(pending);
    }
}
