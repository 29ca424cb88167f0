/*
 * Runs whole update checks against a content mirror and compares the requests it received, the
 * states reported and the files left on disk. A test publishes bundles through Update, sets
 * ContentMirror.Faults, and then calls RunCheck, or StartCheck when it must act while the check is
 * running. The Answer delegate is called when the check asks whether to retry: it is the place to
 * change the mirror between two attempts, and its result decides whether there is another one.
 * Tests that leave Answer unset and hit an error expect UpdateFailed. Those that check twice call
 * RestartLauncher in between and then assert on the second check alone.
 */
using AssemblyMain.Tests.Support;
using Platform;
using static HotUpdateStateType;

namespace AssemblyMain.Tests.HotUpdate;

/// <summary>The one-at-a-time download: one request in flight, bundles taken from the end of the list.</summary>
public sealed class BundleDownloadTests : UpdateCheckTest
{
    /// <summary>
    /// With a single transfer at a time the order of requests is fixed, so tests can compare
    /// request lists element by element.
    /// </summary>
    protected override int? MaxConcurrentDownloads => 1;

    [Fact]
    public void Bundles_are_fetched_from_the_end_of_the_list_toward_its_start()
    {
        Update.Add("main_a").Add("main_b", seed: 2).Add("main_c", seed: 3).Publish();

        RunCheck();

        Assert.Equal(["main_c", "main_b", "main_a"], BundleRequests().Select(r => r.Name));
    }

    [Fact]
    public void A_transfer_cut_after_4096_bytes_is_completed_by_an_open_ended_range_on_retry()
    {
        Update.AddRaw("main", Enumerable.Range(0, 10_000).Select(i => (byte)(i * 13)).ToArray()).Publish();
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.CutAfterBytes = 4096;
        // The faults are lifted before the answer is returned, so the retry meets a healthy
        // mirror. Returning true for the download error alone means that a question about another
        // state would be declined and show up in States.
        Answer = state =>
        {
            ContentMirror.Faults.Clear();
            return state == DownloadAssetBundleError;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        // Null stands for a request without a Range header. Bytes 0 to 4095 were held after the
        // cut, so the retry asks from offset 4096 to the end.
        Assert.Equal([("main", null), ("main", "bytes=4096-")], BundleRequests());
        Assert.Equal(Update["main"], File.ReadAllBytes(LocalFile("main")));
        // 4096 bytes from the first transfer and 5904 from the second make 10,000; a resumed
        // transfer counts no byte twice.
        Assert.Equal((ulong)(10_000), Manager.DownloadedBytes);
        // The units are binary: 10,000 / 1024 = 9.765625, and dividing by 1024 again gives
        // 0.009536743.
        Assert.Equal((9.765625f, 0.009536743f), (Manager.DownloadedKB, Manager.DownloadedMB));
    }

    [Fact]
    public void A_server_that_answers_a_range_with_the_whole_file_replaces_what_was_held_and_the_bundle_is_stored()
    {
        Update.AddRaw("main", Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray()).Publish();
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.CutAfterBytes = 4096;
        // A cut of -1 turns the cut off, while PathFilter stays in force. IgnoreRange then makes
        // the mirror send all 10,000 bytes although the retry asks for the rest only.
        Answer = _ =>
        {
            ContentMirror.Faults.CutAfterBytes = -1;
            ContentMirror.Faults.IgnoreRange = true;
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.Equal([("main", null), ("main", "bytes=4096-")], BundleRequests());
        // Appending the full answer to the 4096 held bytes would give 14,096 bytes, so equality
        // proves that the held part was dropped.
        Assert.Equal(Update["main"], File.ReadAllBytes(LocalFile("main")));
        Assert.False(File.Exists(LocalFile("main.part")));
    }

    [Fact]
    public void An_http_error_body_never_enters_the_partial_data_and_the_range_starts_where_the_real_data_ended()
    {
        Update.AddRaw("main", Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray()).Publish();
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.CutAfterBytes = 4096;
        var questions = 0;
        // Called twice: the first answer sets up a 503 for the second attempt, the second sets the
        // status to 0, which lets the third attempt get the real file.
        Answer = _ =>
        {
            questions++;
            ContentMirror.Faults.CutAfterBytes = -1;
            ContentMirror.Faults.AnswerStatus = questions == 1 ? 503 : 0;
            return true;
        };

        RunCheck();

        // The third request repeats offset 4096. Had the body of the 503 been added to the partial
        // data, the range would start later and the joined file would be corrupt.
        Assert.Equal([("main", null), ("main", "bytes=4096-"), ("main", "bytes=4096-")], BundleRequests());
        Assert.Equal(Update["main"], File.ReadAllBytes(LocalFile("main")));
        Assert.Equal(UpdateCompeleted, States[^1]);
    }

    [Fact]
    public void Declining_the_retry_keeps_the_stored_bundles_listed_and_the_failed_ones_out()
    {
        Update.Add("main_a").Add("main_b", seed: 2).Add("main_c", seed: 3).Publish();
        // Only main_b fails. Since bundles are taken from the end, main_a comes after it, so its
        // presence in the local list shows that one failure does not stop the remaining downloads.
        ContentMirror.Faults.PathFilter = "/main_b";
        ContentMirror.Faults.AnswerStatus = 500;

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateFailed], States);
        Assert.Equal(["main_a", "main_c"], ListedLocally());
        AssertLocalListAgreesWithDisk();
        Assert.False(File.Exists(LocalFile("main_b")));
        // A failed check must leave neither the version file nor the asset list behind, even
        // though two bundles were stored.
        Assert.False(File.Exists(LocalFile(HotUpdateManager.GameVersionFileName)));
        Assert.False(File.Exists(LocalFile(HotUpdateManager.AssetListFileName)));
    }

    [Fact]
    public void A_bundle_listed_locally_with_the_same_hash_is_not_fetched_and_one_outside_the_groups_never_is()
    {
        Update.Add("main").Add("extra", seed: 2).Publish();
        RunCheck();
        // Only the bundle outside the groups gets new content, so main still matches its local
        // entry and the second check has nothing to do.
        Update.Add("extra", seed: 3).Publish();
        RestartLauncher();

        RunCheck();

        Assert.Equal([NoUpdate], States);
        Assert.Empty(BundleRequests());
        Assert.Equal(0, Manager.NeedDownloadBytes);
    }

    [Fact]
    public void A_tampered_bundle_of_the_listed_size_is_dropped_and_never_listed()
    {
        Update.Add("main").Add("main_ok", seed: 2).Publish();
        // The file is altered after Publish, so the list keeps the hash of the intact bytes. The
        // length stays the same, which lets the size check pass and leaves the hash to catch the
        // change.
        var tampered = Update["main"].ToArray();
        tampered[^10] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(Update.Location, "main"), tampered);

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateFailed], States);
        Assert.Equal(["main_ok"], ListedLocally());
        Assert.False(File.Exists(LocalFile("main")));
        // A rejected bundle must not leave its temporary file next to the target either.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(LocalFile("main"))!, "*.tmp"));
        Assert.True(LogLines.Contains(LogLevel.Error, "'main' does not match the hash"));
    }

    [Fact]
    public void A_tampered_new_version_of_a_stored_bundle_leaves_the_stored_file_and_its_entry_as_they_were()
    {
        Update.Add("main").Publish();
        RunCheck();
        var stored = File.ReadAllBytes(LocalFile("main"));
        Update.Add("main", seed: 5).Publish();
        // This copy is of the second version, which the new list describes; the first one is
        // already stored and kept in the variable above.
        var tampered = Update["main"].ToArray();
        tampered[0] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(Update.Location, "main"), tampered);
        RestartLauncher();

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateFailed], States);
        // The stored file may be replaced only once the new bytes have passed the hash check, so a
        // bad download costs the player nothing that worked before.
        Assert.Equal(stored, File.ReadAllBytes(LocalFile("main")));
        Assert.Equal(["main"], ListedLocally());
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(LocalFile("main"))!, "*.tmp"));
    }

    /// <summary>
    /// The flag tells whether an update group selects the name. The first three begin with main and
    /// are selected, so they must be refused with an error; the last two merely contain it and are
    /// passed over without one.
    /// </summary>
    [Theory]
    [InlineData("main/../../escaped", true)]
    [InlineData("main\\..\\..\\escaped", true)]
    [InlineData("main:C:escaped", true)]
    [InlineData("/tmp/main_absolute", false)]
    [InlineData("C:main_drive", false)]
    public void A_bundle_name_that_would_leave_the_update_directory_is_refused_by_name_and_nothing_outside_is_touched(string name, bool inAGroup)
    {
        // A marker file outside the update directory: its text would change if a bundle were
        // written over it.
        var outside = Root.Combine("persistent", "escaped");
        File.WriteAllText(outside, "keep");
        Update.Add("main").Publish();
        // The entry is well formed, with a real hash and a size of 1, so the name is the only
        // thing wrong with it.
        Update.BundleListText = Update.ListText() + name + "|" + UpdateFolder.Hash([1]) + "|1\n";
        Update.Publish();
        // Snapshot of everything outside the update directory, taken after publishing so that only
        // the check can change it. It is sorted because the file system promises no order.
        var before = Directory.GetFileSystemEntries(Root.Path, "*", SearchOption.AllDirectories).Where(e => !e.StartsWith(UpdateDirectory, StringComparison.Ordinal)).Order().ToArray();

        RunCheck();

        // A name outside every update group is never fetched at all.
        Assert.Equal(inAGroup ? [NeedUpdate, DownloadAssetBundleError, UpdateFailed] : [NeedUpdate, UpdateCompeleted], States);
        Assert.Equal(inAGroup, LogLines.Contains(LogLevel.Error, $"'{name}' would leave the update directory"));
        Assert.Equal(["main"], ListedLocally());
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal(before, Directory.GetFileSystemEntries(Root.Path, "*", SearchOption.AllDirectories).Where(e => !e.StartsWith(UpdateDirectory, StringComparison.Ordinal)).Order().ToArray());
        Assert.DoesNotContain(ContentMirror.Requests, r => r.PathAndQuery.Contains("escaped", StringComparison.Ordinal) || r.PathAndQuery.Contains("absolute", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_longer_than_the_listed_size_is_stopped_there_and_fails_the_size_check()
    {
        Update.Add("main").Publish();
        // A list line is name, hash and size separated by bars. The true hash is kept and only the
        // size is lowered to 1000, below the real length.
        var listed = Update.ListLine("main").Split('|');
        Update.BundleListText = $"main|{listed[1]}|1000\n";
        Update.Publish();

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateFailed], States);
        // Excess shows only once byte 1001 has arrived, hence the lower bound. The upper one
        // allows 64 KiB of overshoot, 66,536 bytes in all, so the body is not read without limit.
        Assert.InRange(Manager.DownloadedBytes, 1001UL, 1000UL + 64 * 1024);
        Assert.False(File.Exists(LocalFile("main") + ".part"));
    }

    [Fact]
    public void A_transfer_that_stalls_is_given_up_and_the_retry_question_comes()
    {
        Update.Add("main").Publish();
        LoadConfiguration();
        // Time moves only through Advance, so the stall limit is reached without waiting for it.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        Manager.Clock = clock;
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.Pause();
        Answer = _ =>
        {
            ContentMirror.Faults.Clear();
            return true;
        };

        var check = StartCheck();
        // The request must be on its way before the clock moves, or the advance would not count as
        // time spent waiting for its bytes.
        RunUntil(() => BundleRequests().Count == 1, "the bundle's request");
        RunFrames(5);
        // Nothing is given up before the limit; at 30 s without a byte the request is.
        clock.Advance(TimeSpan.FromSeconds(29));
        RunFrames(5);
        Assert.Equal([NeedUpdate], States);
        // 29 s plus 2 s passes the 30 s limit. The answer then clears the pause, and the retry can
        // finish.
        clock.Advance(TimeSpan.FromSeconds(2));
        RunUntil(() => check.IsFinished, "the update check");

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.True(LogLines.Contains(LogLevel.Warning, "stalled: no byte arrived for 30 s"));
        Assert.True(File.Exists(LocalFile("main")));
    }

    [Fact]
    public void Progress_counts_every_received_byte_also_of_repeated_transfers()
    {
        Update.AddRaw("main", new byte[10_000]).Publish();
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.IgnoreRange = true;
        ContentMirror.Faults.CutAfterBytes = 4096;
        var questions = 0;
        Answer = _ =>
        {
            if (++questions == 2) ContentMirror.Faults.Clear();
            else ContentMirror.Faults.CutAfterBytes = -1;
            return true;
        };

        RunCheck();

        Assert.Equal(10_000, Manager.NeedDownloadBytes);
        // 4096 bytes arrive before the cut and all 10,000 again on the retry: 14,096 received
        // against 10,000 needed. Code that shows this progress must therefore cope with values
        // above 1.
        Assert.True(Manager.DownloadProgress > 1f);
    }

    [Fact]
    public void After_a_failed_write_the_retry_stores_the_held_bundle_without_a_request()
    {
        Update.Add("main").Publish();
        LoadConfiguration();
        // A directory in the place of the target file makes the write fail although the download
        // succeeded. The answer removes it, so the second attempt can write.
        Directory.CreateDirectory(LocalFile("main"));
        Answer = _ =>
        {
            Directory.Delete(LocalFile("main"));
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        // One request for two attempts: the bytes received before the failed write are kept and
        // reused.
        Assert.Single(BundleRequests());
        Assert.Equal(Update["main"], File.ReadAllBytes(LocalFile("main")));
        Assert.Empty(Directory.GetFiles(UpdateDirectory, "*.tmp"));
        AssertLocalListAgreesWithDisk();
    }
}
