namespace AssemblyMain.Tests.Support;

/// <summary>
/// The launcher's singletons (the configuration record, the update manager, the engine, the
/// log) are process-wide, so every test that touches them belongs here and runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "Launcher";
}
