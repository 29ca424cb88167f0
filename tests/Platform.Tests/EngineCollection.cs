namespace Platform.Tests;

/// <summary>
/// Tests that run an engine (one at a time per process) or read the process-wide log belong
/// to this collection, so that xunit never runs two of them at once.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
