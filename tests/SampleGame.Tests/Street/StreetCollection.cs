namespace SampleGame.Tests;

/// <summary>One engine at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StreetCollection
{
    public const string Name = "Street";
}
