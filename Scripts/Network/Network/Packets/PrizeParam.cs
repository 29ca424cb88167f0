namespace Ostrel.Network;

/// <summary>Limits of the prize messages of the application protocol.</summary>
public static class PrizeParam
{
    public const uint MaxPrizeDescripeLength = 256;
    public const uint MaxLookPrizeAckCount = 10;
    public const int MaxPlayerNameLength = 19;
    public const int MaxItemSocketCount = 3;
}
