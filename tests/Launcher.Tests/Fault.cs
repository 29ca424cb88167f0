namespace Launcher.Tests;

/// <summary>One fault of a <see cref="FaultingProxy"/>, for the next <c>times</c> requests whose path contains <see cref="Path"/>.</summary>
public sealed class Fault(string path, FaultKind kind, int times = int.MaxValue)
{
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly int _times = times;
    private int _left = times;

    public string Path { get; } = path;

    public FaultKind Kind { get; } = kind;

    public int Status { get; init; } = 503;

    public long AfterBytes { get; init; }

    public int BytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>How many requests it has faulted.</summary>
    public int Applied => _times == int.MaxValue ? -1 : _times - Math.Max(0, Volatile.Read(ref _left));

    internal bool TryTake()
    {
        if (_times == int.MaxValue) return true;
        return Interlocked.Decrement(ref _left) >= 0;
    }

    /// <summary>Lets stalled answers end (their connections are dropped).</summary>
    public void Release() => _released.TrySetResult();

    internal Task WaitForReleaseAsync(CancellationToken aborted) => _released.Task.WaitAsync(aborted);
}
