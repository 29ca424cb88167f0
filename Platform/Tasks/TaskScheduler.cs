using System.Collections;

namespace Platform;

/// <summary>
/// Runs the stepped tasks of one engine. A task is a stack of iterators: a yielded iterator is
/// pushed and runs at once, and when it ends its parent goes on in the same step.
/// </summary>
internal sealed class TaskScheduler(Engine engine)
{
    /// <summary>Slack for comparing clock times built from summed float frame times.</summary>
    private const double ClockTolerance = 1e-6;

    private readonly List<Coroutine> _tasks = [];

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var task = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"A stepped task cannot start on \"{owner.SceneObject.Name}\": the object is inactive or destroyed.");
            task.IsFinished = true;
            return task;
        }
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "One of the scheduler's operations, called on the engine's scheduler like the others.")]
    public void Stop(Coroutine task) => Finish(task);

    public void Stop(Component owner, IEnumerator routine)
    {
        foreach (var task in _tasks.ToArray())
            if (task.Owner == owner && task.Routine == routine) Finish(task);
    }

    public void StopAll(Component owner)
    {
        foreach (var task in _tasks.ToArray())
            if (task.Owner == owner) Finish(task);
    }

    /// <summary>Resumes every task whose wait is over, except those that yielded in this very frame.</summary>
    public void ResumeDue()
    {
        foreach (var task in _tasks.ToArray())
        {
            if (task.IsFinished || task.YieldFrame >= engine.FrameCount) continue;
            if (IsDue(task)) Advance(task);
        }
        _tasks.RemoveAll(t => t.IsFinished);
    }

    public void ResumeAtEndOfFrame()
    {
        foreach (var task in _tasks.ToArray())
        {
            if (!task.IsFinished && task.Wait is WaitForEndOfFrame && task.EndOfFrameDue <= engine.FrameCount)
                Advance(task);
        }

        _tasks.RemoveAll(t => t.IsFinished);
    }

    private bool IsDue(Coroutine task)
    {
        try
        {
            return task.Wait switch
            {
                WaitForSeconds => engine.Time >= task.Deadline - ClockTolerance,
                WaitForEndOfFrame => false,
                CustomYieldInstruction wait => !wait.KeepWaiting,
                AsyncOperation operation => operation.IsDone,
                Coroutine other => other.IsFinished,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Fail(task, e);
            return false;
        }
    }

    private void Advance(Coroutine task)
    {
        while (!task.IsFinished)
        {
            var frame = task.Frames.Peek();
            var moved = false;
            object? yielded = null;
            Exception? failure = null;
            task.IsRunning = true;
            try
            {
                moved = frame.MoveNext();
                if (moved) yielded = frame.Current;
            }
            catch (Exception e)
            {
                failure = e;
            }
            task.IsRunning = false;
            if (failure is not null) Fail(task, failure);
            if (task.IsFinished)
            {
                // Ended by an exception, or stopped from inside its own step: the step is over
                // now, so its finally blocks can run.
                DisposeFrames(task);
                return;
            }

            if (!moved)
            {
                task.Frames.Pop();
                (frame as IDisposable)?.Dispose();
                if (task.Frames.Count == 0) Finish(task);
                continue;
            }

            switch (yielded)
            {
                case IEnumerator nested:
                    task.Frames.Push(nested);
                    continue;
                case Coroutine { IsFinished: true }:
                    continue;
                default:
                    Suspend(task, yielded);
                    return;
            }
        }
    }

    private void Suspend(Coroutine task, object? wait)
    {
        task.Wait = wait;
        task.YieldFrame = engine.FrameCount;
        switch (wait)
        {
            case WaitForSeconds seconds:
                task.Deadline = engine.Time + seconds.Seconds;
                break;
            case WaitForEndOfFrame:
                var insideFrame = engine.Phase is FramePhase.Update or FramePhase.Tasks;
                task.EndOfFrameDue = insideFrame ? engine.FrameCount : engine.FrameCount + 1;
                break;
        }
    }

    private static void Fail(Coroutine task, Exception e)
    {
        var owner = task.Owner;
        Log.Error($"Stepped task of {owner.GetType().Name} on \"{owner.SceneObject.Name}\" ended by an exception: {e}");
        Finish(task);
    }

    private static void Finish(Coroutine task)
    {
        if (task.IsFinished) return;
        task.IsFinished = true;
        // Disposing an iterator runs its finally blocks; not in the middle of its own step.
        if (!task.IsRunning) DisposeFrames(task);
    }

    private static void DisposeFrames(Coroutine task)
    {
        while (task.Frames.Count > 0)
        {
            var frame = task.Frames.Pop();
            try { (frame as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
