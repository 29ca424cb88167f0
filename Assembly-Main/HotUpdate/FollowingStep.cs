/// <summary>
/// A local step of the update check that a download pass may run on its worker thread the
/// moment its batch ends, before a frame notices: the check then takes the outcome instead of
/// starting the step itself.
/// </summary>
internal sealed class FollowingStep(Action step)
{
    /// <summary>The step, for a run the check starts itself (the first one, or a repeat after a failure).</summary>
    public Action Step { get; } = step;

    /// <summary>The outcome of the run the batch made; null while it made none.</summary>
    public Task? Outcome { get; private set; }

    /// <summary>Runs the step once, here and now, and keeps its outcome.</summary>
    public void Run()
    {
        try
        {
            Step();
            Outcome = Task.CompletedTask;
        }
        catch (Exception e)
        {
            Outcome = Task.FromException(e);
        }
    }
}
