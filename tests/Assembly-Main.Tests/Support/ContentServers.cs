using ContentServer;

namespace AssemblyMain.Tests.Support;

/// <summary>
/// The launcher tests' content servers: each test gets a server of its own (three new mirrors
/// on new ports, serving an empty folder of its own), started while the test before it ran,
/// and stopped off the test thread after it. The collection waits for the last at its end.
/// </summary>
public sealed class ContentServers : IAsyncLifetime
{
    public const int MirrorCount = 3;

    private static readonly object s_lock = new();
    private static readonly List<Task> s_stopping = [];
    private static Task<ServedFolder>? s_next;

    /// <summary>The server started for this test; the next test's starts now.</summary>
    public static Task<ServedFolder> TakeAsync()
    {
        lock (s_lock)
        {
            var taken = s_next ?? StartOne();
            s_next = StartOne();
            return taken;
        }
    }

    /// <summary>Stops the server and deletes its folder.</summary>
    public static void Stop(ServedFolder served)
    {
        lock (s_lock)
        {
            s_stopping.RemoveAll(s => s.IsCompleted);
            s_stopping.Add(Task.Run(async () => await served.DisposeAsync()));
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        Task<ServedFolder>? next;
        lock (s_lock) (next, s_next) = (s_next, null);
        if (next is not null) Stop(await next);
        Task[] stopping;
        lock (s_lock) stopping = [.. s_stopping];
        await Task.WhenAll(stopping);
    }

    private static Task<ServedFolder> StartOne() => Task.Run(async () =>
    {
        var folder = new TemporaryFolder();
        try
        {
            return new ServedFolder(await ContentServerHost.StartAsync(folder.Path, MirrorCount), folder);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    });
}
