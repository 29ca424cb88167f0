namespace Ostrel.Network;

/// <summary>Limits of the prize messages of the application protocol.</summary>
public static class PrizeParam
{
    /// <summary>The longest prize description.</summary>
    public const uint MaxPrizeDescripeLength = 256;
    /// <summary>The most prizes one answer lists.</summary>
    public const uint MaxLookPrizeAckCount = 10;
    /// <summary>The longest player name.</summary>
    public const int MaxPlayerNameLength = 19;
    /// <summary>The most sockets an item has.</summary>
    public const int MaxItemSocketCount = 3;
}
