namespace Platform;

/// <summary>Resumes the task at the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    /// <inheritdoc/>
    public override bool KeepWaiting => condition();
}
