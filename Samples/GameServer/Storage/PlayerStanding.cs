namespace GameServer.Storage;

/// <summary>A player's best score and place on the board (1 is the best); <see cref="Rank"/> is null while a shared board cannot be reached.</summary>
public readonly record struct PlayerStanding(int Best, int? Rank);
