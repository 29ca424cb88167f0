namespace FireNet.Round;

/// <summary>
/// Where a round stands, enough to go on with it elsewhere: the clock, the score and streak, the
/// houses lost (bit <c>1 &lt;&lt; house</c>), and the id the next fire gets. The fires burning
/// are not part of it; a round resumed from it starts with none.
/// </summary>
public readonly record struct RoundSnapshot(float Elapsed, int Score, int Streak, int FiresPutOut, ulong LostHouses, int NextFireId)
{
    public static RoundSnapshot Start { get; } = new(0f, 0, 0, 0, 0UL, 1);
}
