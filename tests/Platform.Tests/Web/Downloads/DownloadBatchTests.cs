/*
 * Runs download batches against a local content server and checks grouping, fallback between
 * origins, stalls, commit failures and the finishing step. Publish writes files into the served
 * folder and describes them as downloads with size and SHA-256; Run starts a batch and blocks
 * until it is done. A RecordingCommit passed to the batch notes which files exist before and after
 * each group is moved into place, and can hold the first group or fail. Both folders and the
 * server are made afresh for each test.
 */
using System.Security.Cryptography;
using ContentServer;
using Microsoft.Extensions.Time.Testing;

namespace Platform.Tests.Web;

/// <summary>Streamed downloads against the content server on 127.0.0.1: grouped commits, origins tried in turn, failed commits.</summary>
public sealed class DownloadBatchTests : IAsyncLifetime
{
    /// <summary>
    /// One fixed size for all files lets a test recognise a complete part file by its length and
    /// work out byte totals.
    /// </summary>
    private const int FileBytes = 20_000;

    private readonly TemporaryFolder _served = new();
    private readonly TemporaryFolder _target = new();
    /// <summary>
    /// Set by InitializeAsync, which the test framework awaits before the test body runs; Publish
    /// needs it for the addresses.
    /// </summary>
    private ContentMirror _mirror = null!;

    public async Task InitializeAsync() => _mirror = await ContentMirror.StartAsync(_served.Path);

    /// <summary>
    /// The server is stopped before the folder it serves from is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _mirror.DisposeAsync();
        _served.Dispose();
        _target.Dispose();
    }

    /// <summary>
    /// File i is filled from a random generator seeded with i, so contents differ between files but
    /// repeat from run to run. The optional function turns a file's real address into the list of
    /// origins to try, in order; without it the real address is the sole origin.
    /// </summary>
    private FileDownload[] Publish(int count, Func<string, IReadOnlyList<string>>? urls = null)
    {
        return Enumerable.Range(0, count).Select(i =>
        {
            var name = $"file_{i:D2}";
            var bytes = new byte[FileBytes];
            new Random(i).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(_served.Path, name), bytes);
            var url = _mirror.BaseUrl + "/" + name;
            return new FileDownload(_target.Combine(name), urls?.Invoke(url) ?? [url], FileBytes, Convert.ToHexString(SHA256.HashData(bytes))) { Tag = name };
        }).ToArray();
    }

    /// <summary>
    /// The finishing callback is set before Start, so even a batch that ends quickly cannot miss
    /// it.
    /// </summary>
    private static DownloadBatch Run(FileDownload[] downloads, IDownloadCommit commit, int concurrent = 8, Action<DownloadBatch>? finishing = null)
    {
        var batch = new DownloadBatch(concurrent, new DownloadLimits(), commit) { Finishing = finishing };
        batch.Start(downloads);
        Wait.Until(() => batch.IsDone, "the batch");
        return batch;
    }

    [Fact]
    public void Files_verified_while_a_group_is_committed_share_the_next_group_and_its_targets_appear_only_then()
    {
        var downloads = Publish(20);
        var commit = new RecordingCommit
        {
            // The first group is held until every other file lies complete in its part file.
            OnFirstBeforeReplace = () => Wait.Until(
                () => downloads.Count(d => File.Exists(d.PartPath) && new FileInfo(d.PartPath).Length == FileBytes) == downloads.Length,
                "every part file complete"),
        };

        var batch = Run(downloads, commit);

        Assert.Equal(20, batch.Stored.Count);
        // How the files divide between the two groups is left open; just the number of groups and
        // their sum of 20 are fixed.
        Assert.Equal(2, commit.Groups.Count);
        Assert.Equal(20, commit.Groups.Sum(g => g.Count));
        Assert.All(commit.TargetsBeforeReplace, present => Assert.False(present));
        Assert.All(commit.TargetsAfterReplace, present => Assert.True(present));
        Assert.Empty(Directory.GetFiles(_target.Path, "*" + FileDownload.PartSuffix));
        Assert.Equal(20L * FileBytes, batch.BytesFinished);
        Assert.Equal(0, batch.BytesInFlight);
    }

    [Fact]
    public async Task An_origin_that_refuses_or_lacks_the_file_hands_it_to_the_next_one()
    {
        // Starting a server and disposing of it yields an address where nothing listens any more,
        // so connections to it fail.
        var dead = await ContentMirror.StartAsync(_served.Path);
        var deadUrl = dead.BaseUrl;
        await dead.DisposeAsync();
        // Three origins per file: the stopped server, a name that does not exist on the running
        // one, and the real address. Url must end as the third.
        var downloads = Publish(3, url => [url.Replace(_mirror.BaseUrl, deadUrl, StringComparison.Ordinal), url + ".missing", url]);

        var batch = Run(downloads, new RecordingCommit());

        Assert.Equal(3, batch.Stored.Count);
        Assert.All(downloads, d => Assert.Equal(d.Urls[2], d.Url));
        Assert.All(downloads, d => Assert.Equal(DownloadOutcome.Stored, d.Outcome));
    }

    /// <summary>The default stall limit, 30 s of the limits' clock, moved on by the test: an origin that holds its answer is left for the next.</summary>
    [Fact]
    public async Task An_origin_that_sends_nothing_for_the_stall_time_hands_the_file_to_the_next_one()
    {
        await using var silent = await ContentMirror.StartAsync(_served.Path);
        // The paused server receives the request but holds back its answer.
        silent.Faults.Pause();
        var downloads = Publish(1, url => [url.Replace(_mirror.BaseUrl, silent.BaseUrl, StringComparison.Ordinal), url]);
        var clock = new FakeTimeProvider();
        var limits = new DownloadLimits { TimeProvider = clock };
        var batch = new DownloadBatch(1, limits, new RecordingCommit());

        batch.Start(downloads);
        // The clock may move only after the request has arrived; advanced earlier, the time could
        // pass before the wait for an answer has begun.
        Wait.Until(() => silent.RequestCount == 1, "the request to the silent origin");
        clock.Advance(limits.StallTime - TimeSpan.FromSeconds(1));
        // The fake clock stands at 29 s, one second short of the limit. The short real pause gives
        // a premature switch to the second origin time to show up in its request count.
        Thread.Sleep(50);
        Assert.Equal(0, _mirror.RequestCount);
        clock.Advance(TimeSpan.FromSeconds(1));
        Wait.Until(() => batch.IsDone, "the batch");

        Assert.Equal(TimeSpan.FromSeconds(30), limits.StallTime);
        Assert.Equal(DownloadOutcome.Stored, downloads[0].Outcome);
        Assert.Equal(downloads[0].Urls[1], downloads[0].Url);
    }

    [Fact]
    public void A_record_that_fails_after_the_renames_fails_the_whole_group_with_the_write_error()
    {
        var downloads = Publish(4);
        // The failure is thrown for every group, so all four files fail however they were grouped,
        // although their renames had already happened.
        var commit = new RecordingCommit { FailAfterReplace = true };

        var batch = Run(downloads, commit, concurrent: 1);

        Assert.Empty(batch.Stored);
        Assert.Equal(4, batch.Failed.Count);
        Assert.All(batch.Failed, d => Assert.Equal(DownloadOutcome.WriteError, d.Outcome));
        Assert.All(batch.Failed, d => Assert.Contains("the record is full", d.Error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 8)]
    [InlineData(3, 1)]
    [InlineData(3, 8)]
    public void The_finishing_step_runs_once_after_every_outcome_and_commit_and_before_the_batch_is_done(int missing, int concurrent)
    {
        var downloads = Publish(12);
        // Removes files 0, 4 and 8 when three are to be missing. Publish has already recorded
        // their sizes and hashes, so these downloads start normally and fail for want of the file.
        for (var i = 0; i < missing; i++) File.Delete(Path.Combine(_served.Path, $"file_{i * 4:D2}"));
        var commit = new RecordingCommit();
        var seen = new List<(bool Done, int Stored, int Failed, int Committed, bool InPlace)>();

        // The callback takes a snapshot of the batch at the moment it runs. Checking afterwards
        // could not tell whether commits and outcomes were complete before the finishing step.
        var batch = Run(downloads, commit, concurrent, ended => seen.Add((ended.IsDone, ended.Stored.Count, ended.Failed.Count,
            commit.Groups.Sum(g => g.Count), ended.Stored.All(d => File.Exists(d.TargetPath)))));

        var (done, stored, failed, committed, inPlace) = Assert.Single(seen);
        // The batch must not count as done while its finishing step is running, so whoever waits
        // on IsDone also waits for that step.
        Assert.False(done);
        Assert.Equal((12 - missing, missing), (stored, failed));
        Assert.Equal(12 - missing, committed);
        Assert.True(inPlace);
        Assert.Equal(12 - missing, batch.Stored.Count);
    }

    private sealed class RecordingCommit : IDownloadCommit
    {
        public List<IReadOnlyList<FileDownload>> Groups { get; } = [];

        public List<bool> TargetsBeforeReplace { get; } = [];

        public List<bool> TargetsAfterReplace { get; } = [];

        public Action? OnFirstBeforeReplace { get; init; }

        public bool FailAfterReplace { get; init; }

        public void BeforeReplace(IReadOnlyList<FileDownload> batch)
        {
            // The hook runs before the group is added, so an empty list identifies the first
            // group. While the hook blocks, no file of that group is renamed.
            if (Groups.Count == 0) OnFirstBeforeReplace?.Invoke();
            // Copied, so the record does not depend on what happens to the passed list later.
            Groups.Add(batch.ToArray());
            TargetsBeforeReplace.AddRange(batch.Select(d => File.Exists(d.TargetPath)));
        }

        public void AfterReplace(IReadOnlyList<FileDownload> replaced)
        {
            // A file counts as replaced when its target exists and its part file is gone. This is
            // noted before the exception, so the record is kept for a failing commit too.
            TargetsAfterReplace.AddRange(replaced.Select(d => File.Exists(d.TargetPath) && !File.Exists(d.PartPath)));
            if (FailAfterReplace) throw new IOException("the record is full");
        }
    }
}
