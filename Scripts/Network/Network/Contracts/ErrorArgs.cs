namespace Ostrel.Network;

/// <summary>Why a connect failed or a connection was lost.</summary>
public class ErrorArgs
{
    /// <summary>An error of kind <paramref name="type"/>, with its message when known.</summary>
    public ErrorArgs(ErrorType type, string? description)
    {
        ErrorType = type;
        Description = description;
    }

    /// <summary>What kind of failure it was.</summary>
    public ErrorType ErrorType { get; }

    /// <summary>The error's message when the event was raised directly; none for deferred events.</summary>
    public string? Description { get; }
}
