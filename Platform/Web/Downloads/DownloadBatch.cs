namespace Platform;

/// <summary>
/// Runs a list of <see cref="FileDownload"/>s on the thread pool, at most a given number of
/// requests at once: each starts, in list order, the moment a slot is free (the worker of the
/// slot takes it without a hop to another thread). Verified files are
/// committed in groups, one group at a time: every part file of the group is flushed to disk,
/// then <see cref="IDownloadCommit.BeforeReplace"/>, the renames over the targets, and
/// <see cref="IDownloadCommit.AfterReplace"/>; files that verify while a group is being committed
/// form the next group, and a group waits at least <see cref="MinCommitInterval"/> after the
/// last one while transfers still run, so a group holds many files. The main thread reads only
/// the counters and <see cref="IsDone"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The cancellation source has no timer and no wait handle, so nothing is left to free; Cancel stays callable after the batch ends.")]
public sealed class DownloadBatch
{
    // Each commit flushes the volume and rewrites the record (the local list grows with the
    // update): a few commits a second cost little, one per small file would cost most of the time.
    private static readonly TimeSpan MinCommitInterval = TimeSpan.FromMilliseconds(50);

    private readonly int _maxConcurrent;
    private readonly DownloadLimits _limits;
    private readonly IDownloadCommit _commit;
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private readonly List<FileDownload> _failed = [];
    private readonly List<FileDownload> _stored = [];
    private List<FileDownload> _verified = [];
    private Task _committing = Task.CompletedTask;
    private bool _commitRunning;
    private int _transfersLeft;
    private readonly TaskCompletionSource _transfersEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _lastCommitTimestamp;
    private long _bytesInFlight;
    private long _bytesFinished;
    private volatile bool _done;
    private bool _started;

    /// <summary>A batch that runs at most <paramref name="maxConcurrent"/> transfers at once within <paramref name="limits"/>, and hands each complete file to <paramref name="commit"/>.</summary>
    public DownloadBatch(int maxConcurrent, DownloadLimits limits, IDownloadCommit commit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        _maxConcurrent = maxConcurrent;
        _limits = limits ?? throw new ArgumentNullException(nameof(limits));
        _commit = commit ?? throw new ArgumentNullException(nameof(commit));
    }

    /// <summary>Called on a worker thread as each request is sent; <see cref="FileDownload.Url"/> names it.</summary>
    public Action<FileDownload>? RequestStarted { get; init; }

    /// <summary>Called on a worker thread once a download's outcome is final.</summary>
    public Action<FileDownload>? Ended { get; init; }

    /// <summary>
    /// Called on a worker thread once every download has its outcome and every commit is done,
    /// before <see cref="IsDone"/> turns true: what follows the batch starts at once instead of
    /// when the main thread next reads <see cref="IsDone"/>. Not called when the batch ends by an unexpected error.
    /// </summary>
    public Action<DownloadBatch>? Finishing { get; init; }

    /// <summary>Bytes received so far by the requests in flight.</summary>
    public long BytesInFlight => Interlocked.Read(ref _bytesInFlight);

    /// <summary>Bytes received by the requests that ended.</summary>
    public long BytesFinished => Interlocked.Read(ref _bytesFinished);

    /// <summary>Every download has its final outcome and every commit is done.</summary>
    public bool IsDone => _done;

    /// <summary>The downloads that failed, in the order their failures happened; complete once <see cref="IsDone"/>.</summary>
    public IReadOnlyList<FileDownload> Failed
    {
        get { lock (_gate) return _failed.ToArray(); }
    }

    /// <summary>The downloads stored, in the order they were; complete once <see cref="IsDone"/>.</summary>
    public IReadOnlyList<FileDownload> Stored
    {
        get { lock (_gate) return _stored.ToArray(); }
    }

    /// <summary>Starts the downloads on the thread pool; a batch runs once.</summary>
    public void Start(IReadOnlyList<FileDownload> downloads)
    {
        if (_started) throw new InvalidOperationException("A batch runs once.");
        _started = true;
        _transfersLeft = downloads.Count;
        if (downloads.Count == 0) _transfersEnded.TrySetResult();
        _ = Task.Run(() => RunAsync(downloads));
    }

    /// <summary>Stops every transfer; the downloads still running fail, their part files stay for a later resume.</summary>
    public void Cancel() => _cancel.Cancel();

    internal void OnRequestStarted(FileDownload download) => Call(RequestStarted, download);

    internal void AddInFlight(long bytes) => Interlocked.Add(ref _bytesInFlight, bytes);

    // Counted as finished before it leaves the in-flight sum, so a reader never sees it missing.
    internal void FinishRequest(long bytes)
    {
        Interlocked.Add(ref _bytesFinished, bytes);
        Interlocked.Add(ref _bytesInFlight, -bytes);
    }

    private async Task RunAsync(IReadOnlyList<FileDownload> downloads)
    {
        try
        {
            // One worker per slot: a worker that ends a download takes the next at once, in list order.
            var next = -1;
            var workers = Enumerable.Range(0, Math.Min(_maxConcurrent, downloads.Count)).Select(_ => Task.Run(async () =>
            {
                int index;
                while ((index = Interlocked.Increment(ref next)) < downloads.Count) await DownloadAsync(downloads[index]).ConfigureAwait(false);
            })).ToArray();
            await Task.WhenAll(workers).ConfigureAwait(false);
            Task last;
            lock (_gate) last = _committing;
            await last.ConfigureAwait(false);
            Call(Finishing, this);
        }
        catch (Exception e)
        {
            Log.Error("A download batch ended with an unexpected error: " + e);
        }
        finally
        {
            _done = true;
        }
    }

    private async Task DownloadAsync(FileDownload download)
    {
        bool verified;
        try
        {
            verified = await new PartTransfer(download, _limits, this, _cancel.Token).RunAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            download.Fail(DownloadOutcome.NetworkError, e.Message);
            verified = false;
        }
        if (!verified) Finish(download, stored: false);
        lock (_gate)
        {
            if (verified)
            {
                _verified.Add(download);
                if (!_commitRunning)
                {
                    _commitRunning = true;
                    _committing = Task.Run(CommitWhileVerifiedAsync);
                }
            }
            if (--_transfersLeft == 0) _transfersEnded.TrySetResult();
        }
    }

    private async Task CommitWhileVerifiedAsync()
    {
        var clock = _limits.TimeProvider;
        while (true)
        {
            var wait = MinCommitInterval - clock.GetElapsedTime(Interlocked.Read(ref _lastCommitTimestamp));
            if (wait > TimeSpan.Zero && !_transfersEnded.Task.IsCompleted)
                await Task.WhenAny(Task.Delay(wait, clock, _cancel.Token), _transfersEnded.Task).ConfigureAwait(false);
            List<FileDownload> group;
            lock (_gate)
            {
                if (_verified.Count == 0)
                {
                    _commitRunning = false;
                    return;
                }
                group = _verified;
                _verified = [];
            }
            Interlocked.Exchange(ref _lastCommitTimestamp, clock.GetTimestamp());
            Commit(group);
        }
    }

    private void Commit(List<FileDownload> group)
    {
        try
        {
            PartFile.FlushAllToDisk(group.Select(d => d.PartPath).ToArray());
            _commit.BeforeReplace(group);
        }
        catch (Exception e)
        {
            FailAll(group, e);
            return;
        }

        var replaced = new List<FileDownload>(group.Count);
        foreach (var download in group)
        {
            try
            {
                File.Move(download.PartPath, download.TargetPath, overwrite: true);
                replaced.Add(download);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The part file stays complete: a retry puts it in place without a request.
                download.Fail(LocalOutcome(e), $"'{download.TargetPath}' could not be replaced: {e.Message}");
                Finish(download, stored: false);
            }
        }
        if (replaced.Count == 0) return;
        try
        {
            _commit.AfterReplace(replaced);
        }
        catch (Exception e)
        {
            FailAll(replaced, e);
            return;
        }
        foreach (var download in replaced) Finish(download, stored: true);
    }

    private void FailAll(List<FileDownload> group, Exception e)
    {
        foreach (var download in group)
        {
            download.Fail(LocalOutcome(e), $"the file could not be recorded: {(e is AggregateException a ? a.InnerException!.Message : e.Message)}");
            Finish(download, stored: false);
        }
    }

    private static DownloadOutcome LocalOutcome(Exception e) => DiskSpace.IsFull(e) ? DownloadOutcome.DiskFull : DownloadOutcome.WriteError;

    private void Finish(FileDownload download, bool stored)
    {
        if (stored)
        {
            download.Outcome = DownloadOutcome.Stored;
            download.Error = null;
        }
        lock (_gate) (stored ? _stored : _failed).Add(download);
        Call(Ended, download);
    }

    private static void Call<T>(Action<T>? handler, T argument)
    {
        try
        {
            handler?.Invoke(argument);
        }
        catch (Exception e)
        {
            Log.Error("A download handler failed: " + e.Message);
        }
    }
}
