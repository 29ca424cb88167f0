using System.Net;
using ContentServer;
using Launcher;

namespace SampleLauncher;

/// <summary>The default run's content server: the sample content beside the executable, on three mirrors of 127.0.0.1.</summary>
internal static class EmbeddedContent
{
    public const int FirstPort = 18470;
    public const int MirrorCount = 3;
    public const string FolderName = "DefaultContent";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>Starts the mirrors; the message says why when they cannot start.</summary>
    public static ContentServerHost Start()
    {
        if (!Directory.Exists(Folder))
            throw new LauncherException($"The sample content is missing ('{Folder}'); build the solution, or pass --content-url.");
        var ports = Enumerable.Range(FirstPort, MirrorCount).ToArray();
        try
        {
            return ContentServerHost.StartAsync(Folder, ports, IPAddress.Loopback).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            throw new LauncherException($"The embedded content server cannot listen on 127.0.0.1:{FirstPort}-{FirstPort + MirrorCount - 1} ({e.Message}); is another launcher running? --content-url uses another server.");
        }
    }
}
