namespace FireNet.Round;

/// <summary>
/// How a round ended. <see cref="HousesSaved"/> are the houses still standing; <see cref="Rank"/>
/// is the player's place on the server's leaderboard (0 when not known, as in a round played
/// alone) and <see cref="Best"/> the player's best score there (this score when not known).
/// </summary>
public sealed record RoundResult(int Score, int HousesSaved, int HousesLost, int FiresPutOut, RoundEndReason Reason, int Rank, int Best);
