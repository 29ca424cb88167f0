namespace Launcher;

/// <summary>
/// Servers that a launcher composed on this one runs in its own process when no --content-url is
/// given (the sample launcher's content and game servers). The product launcher has none: it asks
/// the content servers its package names.
/// </summary>
internal interface IDefaultRunServers
{
    /// <summary>What a run without --content-url uses, for --help.</summary>
    string Description { get; }

    /// <summary>
    /// Starts the servers once the data folder is set and locked; the run disposes them when it ends.
    /// Throws <see cref="LauncherException"/> when they cannot start.
    /// </summary>
    IDisposable Start(TextWriter output);
}
