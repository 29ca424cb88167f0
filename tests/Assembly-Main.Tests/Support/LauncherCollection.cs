namespace AssemblyMain.Tests.Support;

/// <summary>
/// The launcher's singletons (the configuration record, the update manager, the engine, the
/// log) are process-wide, so every test that touches them belongs here and runs alone. The
/// collection ends once the folders its tests left are deleted and their servers stopped.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection : ICollectionFixture<FolderSweeper>, ICollectionFixture<ContentServers>
{
    public const string Name = "Launcher";
}
