namespace LaunchScreen.Tests;

/// <summary>The engine, the configuration record and the log are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchCollection
{
    public const string Name = "Launch";
}
