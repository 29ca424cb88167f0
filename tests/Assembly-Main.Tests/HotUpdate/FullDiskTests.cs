/*
 * Checks how an update behaves when the volume under the data path has too little room, both when
 * this is known beforehand and when the disk fills during a download or a list write. Each test
 * mounts a small disk on the persistent path before content is installed, makes it full or too
 * small, and frees space from inside Answer, so the retry that follows the question is what meets
 * the changed disk. The asserts then compare states, requests and the local list with the files on
 * disk.
 */
using AssemblyMain.Tests.Support;
using Platform;
using static HotUpdateStateType;

namespace AssemblyMain.Tests.HotUpdate;

/// <summary>The data path on a small tmpfs mounted by the test (the tests run as root).</summary>
[Trait("Category", "Process")]
public sealed class FullDiskTests : UpdateCheckTest
{
    /// <summary>
    /// One download at a time makes the order certain: main_b is finished and listed before main_a
    /// is requested, and the tests below use that moment to fill the disk.
    /// </summary>
    protected override int? MaxConcurrentDownloads => 1;

    /// <summary>Writes a file until the volume is full.</summary>
    private string FillTheDisk()
    {
        var filler = Path.Combine(PersistentPath, "filler");
        SmallDisk.Fill(filler);
        return filler;
    }

    [SkippableFact]
    public void Too_little_room_for_the_update_is_reported_before_any_bundle_is_fetched_and_a_retry_with_room_completes()
    {
        // One bundle of 700,000 bytes would fit into 1 MiB (1,048,576 bytes), but the two together
        // need 1,400,000, so the room must be checked for the whole update and not bundle by
        // bundle.
        using var disk = SmallDisk.Mount(PersistentPath, "1m");
        Update.Add("main_a", size: 700_000).Add("main_b", size: 700_000, seed: 2).Publish();
        Answer = _ =>
        {
            disk.Resize("8m");
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.True(LogLines.Contains(LogLevel.Error, "The update needs"));
        // Two requests for two bundles over both passes show that the refused pass sent none.
        Assert.Equal(2, BundleRequests().Count);
        AssertLocalListAgreesWithDisk();
    }

    [SkippableFact]
    public void A_disk_that_fills_during_the_download_fails_the_write_lists_nothing_half_written_and_a_retry_after_freeing_space_resumes_and_completes()
    {
        using var disk = SmallDisk.Mount(PersistentPath, "4m");
        Update.Add("main_a", size: 600_000).Add("main_b", size: 600_000, seed: 2).Publish();
        ContentMirror.Faults.PathFilter = "/main_a";
        ContentMirror.Faults.Pause();
        string? filler = null;
        long held = 0;
        Answer = _ =>
        {
            // The part file's length is read before the retry can extend it. It gives the offset
            // at which the repeated request must start, or 0 if nothing was kept.
            held = File.Exists(LocalFile("main_a.part")) ? new FileInfo(LocalFile("main_a.part")).Length : 0;
            Assert.Equal(["main_b"], ListedLocally());
            AssertLocalListAgreesWithDisk();
            Assert.Empty(Directory.GetFiles(UpdateDirectory, "*.tmp"));
            File.Delete(filler!);
            return true;
        };

        var check = StartCheck();
        // The server holds back main_a while main_b is already listed, so filling the disk now
        // hits the write of main_a and nothing earlier.
        RunUntil(() => BundleRequests().Any(r => r.Name == "main_a") && File.Exists(LocalFile(HotUpdateManager.BundleListFileName)) && ListedLocally().Contains("main_b"),
            "the second bundle's request, with the first one listed");
        filler = FillTheDisk();
        ContentMirror.Faults.Resume();
        RunUntil(() => check.IsFinished, "the update check");

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.Equal(["main_a", "main_b"], ListedLocally());
        AssertLocalListAgreesWithDisk();
        // The bytes that fit stay in the part file; the retry asks only for the rest.
        Assert.Equal([null, held > 0 ? $"bytes={held}-" : null], BundleRequests().Where(r => r.Name == "main_a").Select(r => r.Range));
    }

    [SkippableFact]
    public void A_retry_on_a_disk_still_full_is_refused_before_any_request_with_its_message_and_each_question_names_the_full_disk()
    {
        using var disk = SmallDisk.Mount(PersistentPath, "4m");
        Update.Add("main_a", size: 600_000).Add("main_b", size: 600_000, seed: 2).Publish();
        ContentMirror.Faults.PathFilter = "/main_a";
        ContentMirror.Faults.Pause();
        string? filler = null;
        var causes = new List<DownloadFailureCause>();
        Answer = _ =>
        {
            causes.Add(Manager.LastDownloadFailure);
            // Space is freed only at the second question, so the first retry runs on a disk that
            // is still full and must be refused by the room check.
            if (causes.Count == 2) File.Delete(filler!);
            return true;
        };

        var check = StartCheck();
        RunUntil(() => BundleRequests().Any(r => r.Name == "main_a") && File.Exists(LocalFile(HotUpdateManager.BundleListFileName)) && ListedLocally().Contains("main_b"),
            "the second bundle's request, with the first one listed");
        filler = FillTheDisk();
        ContentMirror.Faults.Resume();
        RunUntil(() => check.IsFinished, "the update check");

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.Equal([DownloadFailureCause.DiskFull, DownloadFailureCause.DiskFull], causes);
        Assert.True(LogLines.Contains(LogLevel.Error, "The update needs"));
        // The pass on the still full disk sent no request.
        Assert.Equal(2, BundleRequests().Count(r => r.Name == "main_a"));
        AssertLocalListAgreesWithDisk();
    }

    [SkippableFact]
    public void A_diff_repeated_after_its_list_write_failed_still_deletes_the_bundles_the_server_dropped()
    {
        using var disk = SmallDisk.Mount(PersistentPath, "4m");
        Update.Add("main_a").Add("main_old", seed: 2).Publish();
        RunCheck();
        // main_a changes and main_old is dropped in one step, so the next diff has both a bundle
        // to fetch and a file to remove.
        Update.Remove("main_old").Add("main_a", seed: 3).Publish();
        RestartLauncher();
        LoadConfiguration();
        // The disk is filled before the check starts, so the first write to fail is that of the
        // diff's list.
        var filler = FillTheDisk();
        Answer = _ =>
        {
            File.Delete(filler);
            return true;
        };

        RunCheck();

        // The error comes before NeedUpdate because the diff fails before the update is announced;
        // the retry repeats the diff and then goes on to the download.
        Assert.Equal([DownloadAssetBundleError, NeedUpdate, UpdateCompeleted], States);
        // The second diff must still lead to this removal, although the first one had already
        // worked out that main_old was dropped.
        Assert.False(File.Exists(LocalFile("main_old")));
        Assert.Equal(["main_a"], ListedLocally());
        AssertLocalListAgreesWithDisk();
    }
}
