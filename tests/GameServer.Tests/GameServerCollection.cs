namespace GameServer.Tests;

/// <summary>The load test counts the process's memory, so the server tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameServerCollection
{
    public const string Name = "GameServer";
}
