/*
 * A player's name and score, sent in that order by GamePackets.Leaderboard.
 */
namespace FireNet;

public readonly record struct LeaderboardEntry(string Name, int Score);
