namespace GameServer.Storage;

public static class LeaderboardLimits
{
    /// <summary>How many of the best players a board read returns.</summary>
    public const int TopSize = 100;
}
