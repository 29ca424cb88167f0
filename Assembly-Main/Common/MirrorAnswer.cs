/// <summary>What one finished request of a <see cref="MirrorRace"/> came to.</summary>
internal enum MirrorAnswer
{
    /// <summary>From an earlier batch, or after the race was decided: neither taken nor counted.</summary>
    Ignored,

    /// <summary>No good answer: not sent, not finished, failed, or empty.</summary>
    Failed,

    /// <summary>An answer arrived but is not the file asked for.</summary>
    Wrong,

    /// <summary>The first good answer.</summary>
    Won,
}
