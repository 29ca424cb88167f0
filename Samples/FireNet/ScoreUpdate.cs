namespace FireNet;

/// <summary>The server's answer to one put-out claim: the points it gave, the round's score and streak after it.</summary>
public readonly record struct ScoreUpdate(int Report, int FireId, bool Accepted, int Score, int Points = 0, int Streak = 0);
