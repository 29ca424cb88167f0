namespace FireNet.Round;

/// <summary>What the round that decides says to a claim that a fire was put out.</summary>
public enum ClaimVerdict
{
    /// <summary>The fire was burning: it is out and scored.</summary>
    Scored,

    /// <summary>The fire had ruined its house before the claim came, or belongs to an earlier round: nothing scored, an honest race.</summary>
    Late,

    /// <summary>The round had ended before the claim came: nothing scored, an honest race.</summary>
    RoundOver,

    /// <summary>No such fire was ever started on this street: a lie.</summary>
    NeverStarted,

    /// <summary>The fire was scored before: a lie.</summary>
    AlreadyScored,

    /// <summary>The fire is younger than water can put out any fire: a lie.</summary>
    TooSoon,
}
