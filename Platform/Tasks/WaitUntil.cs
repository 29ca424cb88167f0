namespace Platform;

/// <summary>Resumes the task at the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    /// <inheritdoc/>
    public override bool KeepWaiting => !condition();
}
