namespace FireNet.Round;

/// <summary>Points for a fire put out: the points of this save, the round's score and streak after it.</summary>
public readonly record struct FireScore(int FireId, int House, int Points, int Score, int Streak);
