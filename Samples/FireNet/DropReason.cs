namespace FireNet;

/// <summary>Why the game server drops a client (sent in the <see cref="GamePacketID.Dropped"/> packet).</summary>
public enum DropReason
{
    /// <summary>A packet out of turn, unknown, or one only the server sends.</summary>
    Protocol = 1,

    /// <summary>A claim for a fire the server never started for this player.</summary>
    FireNeverStarted = 2,

    /// <summary>A second claim for a fire already scored.</summary>
    FireScoredTwice = 3,

    /// <summary>A claim sooner than water can put out a fire.</summary>
    PutOutTooSoon = 4,

    /// <summary>More claims than a player can make.</summary>
    TooManyClaims = 5,

    /// <summary>No join in the time allowed after the handshake.</summary>
    NoJoin = 6,
}
