namespace Platform;

/// <summary>An operation that is done from the start, for work that finishes at once.</summary>
internal sealed class CompletedOperation : AsyncOperation
{
    public static readonly CompletedOperation Instance = new();

    private CompletedOperation()
    {
    }

    public override bool IsDone => true;

    public override float Progress => 1f;
}
