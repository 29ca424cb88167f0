namespace Ostrel.Network;

/// <summary>Why a connect failed or a connection was lost.</summary>
public class ErrorArgs
{
    public ErrorArgs(ErrorType type, string? description)
    {
        ErrorType = type;
        Description = description;
    }

    public ErrorType ErrorType { get; }

    /// <summary>The error's message when the event was raised directly; none for deferred events.</summary>
    public string? Description { get; }
}
