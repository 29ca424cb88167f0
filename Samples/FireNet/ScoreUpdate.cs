namespace FireNet;

/// <summary>The server's answer to one extinguish report.</summary>
public readonly record struct ScoreUpdate(int Report, int FireId, bool Accepted, int Score);
