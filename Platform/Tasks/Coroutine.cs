using System.Collections;

namespace Platform;

/// <summary>
/// A running stepped task. Yield it from another task to wait until it has finished.
/// </summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        Frames.Push(routine);
    }

    /// <summary>The component that started the task; the task ends with it.</summary>
    public Component Owner { get; }

    /// <summary>The iterator the task was started with.</summary>
    internal IEnumerator Routine { get; }

    /// <summary>True once the task has run to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>True while one of its iterators is executing a step.</summary>
    internal bool IsRunning { get; set; }

    /// <summary>What the task waits for; null means the next frame.</summary>
    internal object? Wait { get; set; }

    /// <summary>Frame number at the moment of the last yield; a task never resumes twice in one frame.</summary>
    internal long YieldFrame { get; set; }

    /// <summary>Clock time at which a <see cref="WaitForSeconds"/> ends.</summary>
    internal double Deadline { get; set; }

    /// <summary>The frame whose end a <see cref="WaitForEndOfFrame"/> waits for.</summary>
    internal long EndOfFrameDue { get; set; }
}
