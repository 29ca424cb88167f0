/*
 * Runs the whole update check against a content server and judges it from outside: by the sequence
 * of reported states, the requests the server saw and the files left in the update directory. A
 * test describes the server's content through Update, publishes it, may set faults on
 * ContentMirror and an Answer for the retry questions, and then runs the check. Where content must
 * already be installed, a first check installs it and RestartLauncher comes before the second,
 * after which States and the recorded requests cover the second check alone. Without an Answer a
 * question is declined, so a failure ends in UpdateFailed.
 */
using AssemblyMain.Tests.Support;
using Platform;
using static HotUpdateStateType;

namespace AssemblyMain.Tests.HotUpdate;

public sealed class CheckUpdateTests : UpdateCheckTest
{
    /// <summary>
    /// The pointer file hotUpdate.txt sits directly under this path; the other four files sit in
    /// the folder the pointer names, such as res1.
    /// </summary>
    private const string Package = "/web/1.0.0/Package/Android/";

    [Fact]
    public void A_first_start_fetches_the_five_files_in_order_downloads_every_group_bundle_and_records_the_new_state()
    {
        // "other" is on the server's list but belongs to no group that is fetched, so it must end
        // up neither on disk nor in the local list.
        Update.Add("gamedll").Add("main_scene", seed: 2).Add("free/texts", seed: 3).Add("other", seed: 4).Publish();

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        var paths = ContentMirror.Requests.Select(r => r.PathAndQuery).ToArray();
        // Only the first five requests have a fixed order; the bundle requests come after them and
        // are left out of the comparison.
        Assert.Equal(
        [
            Package + "hotUpdate.txt",
            Package + "res1/GameVersion.txt",
            Package + "res1/bundlelist.txt",
            Package + "res1/assetlist.txt",
            Package + "res1/MainManifest",
        ], paths[..5]);
        Assert.Equal(["free/texts", "gamedll", "main_scene"], ListedLocally());
        Assert.False(File.Exists(LocalFile("other")));
        AssertLocalListAgreesWithDisk();
        Assert.Equal(Update.AssetListText(), LocalText(HotUpdateManager.AssetListFileName));
        Assert.Equal(Update.ManifestBytes(), File.ReadAllBytes(LocalFile(HotUpdateManager.ManifestFileName)));
        Assert.Equal("1.0.0|1", LocalText(HotUpdateManager.GameVersionFileName));
        Assert.Equal("1", AppConfig.Instance.ResVersion);
        Assert.Equal("1.0.0", AppConfig.Instance.LatestAppVersion);
    }

    [Fact]
    public void An_unchanged_list_reports_NoUpdate_after_the_five_requests_and_changes_nothing_but_the_rewritten_list()
    {
        Update.Add("gamedll").Add("main").Publish();
        RunCheck();
        // The snapshot is taken after the first install, so comparing with it shows what the
        // second check touched.
        var before = Directory.GetFiles(UpdateDirectory).ToDictionary(f => f, File.ReadAllBytes);
        // Only the version number rises to 2 while the bundles stay the same, so the diff has
        // nothing to queue.
        Update.ResVersion = "2";
        Update.Publish();
        RestartLauncher();

        RunCheck();

        Assert.Equal([NoUpdate], States);
        // Exactly five requests under the package path means that neither a bundle nor a patch
        // list was asked for.
        Assert.Equal(5, ContentMirror.Requests.Count(r => r.PathAndQuery.StartsWith(Package, StringComparison.Ordinal)));
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(UpdateDirectory).Order());
        foreach (var (file, bytes) in before)
        {
            // The list is rewritten even without an update, so its entries are compared instead of
            // its bytes.
            if (Path.GetFileName(file) == HotUpdateManager.BundleListFileName)
                Assert.Equal(ListedLocally(), new[] { "gamedll", "main" });
            else
                Assert.Equal(bytes, File.ReadAllBytes(file));
        }
        // NoUpdate skips the completion, which is the step that records the version, so the local
        // text stays at 1 although the server offers 2.
        Assert.Equal("1.0.0|1", LocalText(HotUpdateManager.GameVersionFileName));
    }

    [Fact]
    public void A_pointer_file_with_a_trailing_line_break_puts_the_line_break_into_every_later_address()
    {
        // The pointer text is used untrimmed. The version file is then looked for in a folder
        // named "res1" plus a line break, which the server does not have, so the second request is
        // the one that fails.
        Update.PointerText = "res1\n";
        Update.Add("gamedll").Publish();

        RunCheck();

        Assert.Equal([DownloadGameVersionError, UpdateFailed], States);
        Assert.EndsWith("res1\n", Manager.WebUrl, StringComparison.Ordinal);
        Assert.Equal(Manager.WebUrl + "/bundlelist.txt", Manager.BundleListWebUrl);
    }

    /// <summary>Each file the check fetches and the state its failure reports.</summary>
    public static TheoryData<string, HotUpdateStateType> ServerFiles => new()
    {
        { "hotUpdate.txt", DownloadUpdateUrlError },
        { "GameVersion.txt", DownloadGameVersionError },
        { "bundlelist.txt", DownloadBundleListError },
        { "assetlist.txt", DownloadAssetListError },
        { "MainManifest", DownloadManifestError },
    };

    [Theory]
    [MemberData(nameof(ServerFiles))]
    public void A_failed_server_file_asks_once_and_a_decline_ends_the_check_with_nothing_recorded(string file, HotUpdateStateType failure)
    {
        Update.Add("gamedll").Publish();
        // The filter limits the 404 to one file, so the files before it still arrive. For
        // bundlelist.txt, the pointer and the version text are served and the check stops with
        // DownloadBundleListError.
        ContentMirror.Faults.PathFilter = "/" + file;
        ContentMirror.Faults.AnswerStatus = 404;

        RunCheck();

        Assert.Equal([failure, UpdateFailed], States);
        Assert.False(File.Exists(LocalFile("gamedll")));
        Assert.False(File.Exists(LocalFile(HotUpdateManager.GameVersionFileName)));
        Assert.False(File.Exists(LocalFile(HotUpdateManager.AssetListFileName)));
    }

    [Theory]
    [MemberData(nameof(ServerFiles))]
    public void A_retry_repeats_the_same_request_and_the_check_goes_on(string file, HotUpdateStateType failure)
    {
        Update.Add("gamedll").Publish();
        ContentMirror.Faults.PathFilter = "/" + file;
        // Two failures give two questions, each answered with a retry, and the third request
        // succeeds: two failure states and three requests for the file.
        ContentMirror.Faults.FailNext(2, status: 0);
        Answer = _ => true;

        RunCheck();

        Assert.Equal([failure, failure, NeedUpdate, UpdateCompeleted], States);
        Assert.Equal(3, ContentMirror.Requests.Count(r => r.PathAndQuery.EndsWith("/" + file, StringComparison.Ordinal)));
        Assert.True(File.Exists(LocalFile("gamedll")));
    }

    [Fact]
    public void The_completion_writes_bundle_list_asset_list_manifest_and_version_in_that_order_then_removes_dropped_bundles()
    {
        Update.Add("gamedll").Add("main_old", seed: 9).Publish();
        RunCheck();
        Update.Remove("main_old").Add("main", seed: 5);
        Update.ResVersion = "2";
        Update.Publish();
        RestartLauncher();
        var events = new List<string>();
        using var watcher = new FileSystemWatcher(UpdateDirectory) { IncludeSubdirectories = true };
        // A file is written under a .tmp name and then renamed, so a rename to the final name
        // marks a finished write. Watcher events arrive on another thread, hence the lock around
        // the list.
        watcher.Renamed += (_, e) => { lock (events) events.Add("write " + e.Name); };
        watcher.Deleted += (_, e) => { lock (events) events.Add("delete " + e.Name); };
        watcher.EnableRaisingEvents = true;

        RunCheck();
        // Events can arrive after the check has ended, so the test waits for the last one expected
        // before it reads the list.
        RunUntil(() => { lock (events) return events.Contains("delete main_old"); }, "the removal of the dropped bundle");

        string[] seen;
        lock (events) seen = events.Where(e => !e.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();
        // The list is written again after "main" arrives, so it names a bundle only once its file
        // is there. GameVersion.txt comes last of the writes, so the new version is not recorded
        // before the files it stands for.
        Assert.Equal(
        [
            "write bundlelist.txt", // the diff drops main_old from the list
            "write main",
            "write bundlelist.txt",
            "write bundlelist.txt", // the completion, in its order
            "write assetlist.txt",
            "write MainManifest",
            "write GameVersion.txt",
            "delete main_old",
        ], seen);
        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
    }

    [Fact]
    public void A_server_list_without_lines_reports_NoUpdate_and_keeps_the_bundle_files_until_an_update_completes()
    {
        Update.Add("gamedll").Publish();
        RunCheck();
        // An empty list leaves nothing to download, hence NoUpdate. The diff still empties the
        // local list, but deleting files belongs to the completion, which does not run here, so
        // gamedll stays on disk.
        Update.BundleListText = "";
        Update.Publish();
        RestartLauncher();

        RunCheck();

        Assert.Equal([NoUpdate], States);
        Assert.Empty(ListedLocally());
        Assert.True(File.Exists(LocalFile("gamedll")));
    }

    [Fact]
    public void A_server_version_text_without_a_bar_leaves_the_defaults_which_the_completion_records()
    {
        Update.Add("main").Publish();
        // The text is overwritten after Publish, which would otherwise put a valid version text
        // there. Without a bar nothing is parsed, and 0.0.0 and 0 remain as the versions.
        File.WriteAllText(Path.Combine(Update.Location, HotUpdateManager.GameVersionFileName), "not a version");

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.Equal("0.0.0|0", LocalText(HotUpdateManager.GameVersionFileName));
        Assert.Equal("0.0.0", AppConfig.Instance.LatestAppVersion);
    }

    [Fact]
    public void The_patch_list_is_asked_for_only_when_a_queued_bundle_has_a_local_file_to_patch()
    {
        // Evaluated anew at each call, so the same question can be put after the first install and
        // again after the update.
        bool PatchListAsked() => ContentMirror.Requests.Any(r => r.PathAndQuery.EndsWith("/" + BundlePatchFormat.PatchList, StringComparison.Ordinal));
        Update.Add("gamedll").Add("main", seed: 2).Publish();

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.False(PatchListAsked());

        // Another seed changes the content of "main" while its old file is on disk, which gives a
        // patch something to start from.
        Update.Add("main", seed: 3);
        Update.ResVersion = "2";
        Update.Publish();
        RestartLauncher();

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.True(PatchListAsked());
    }

    [Fact]
    public void A_completion_that_cannot_write_asks_to_retry_instead_of_ending_without_an_outcome()
    {
        Update.Add("main").Publish();
        LoadConfiguration();
        // A directory at the asset list's path makes the completion's write fail. The answer
        // removes it, so the retry can write the file.
        Directory.CreateDirectory(LocalFile(HotUpdateManager.AssetListFileName));
        Answer = _ =>
        {
            Directory.Delete(LocalFile(HotUpdateManager.AssetListFileName));
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.Equal(Update.AssetListText(), LocalText(HotUpdateManager.AssetListFileName));
        Assert.Equal("1.0.0|1", LocalText(HotUpdateManager.GameVersionFileName));
    }

    [Fact]
    public void The_retry_record_is_reset_before_the_repeated_request()
    {
        Update.Add("gamedll").Publish();
        ContentMirror.Faults.PathFilter = "/" + HotUpdateManager.AssetListFileName;
        ContentMirror.Faults.FailNext(1, status: 0);
        Answer = _ =>
        {
            // Pausing the server inside the answer holds the repeated request open, so the record
            // can be read before that request has a result.
            ContentMirror.Faults.Pause();
            return true;
        };

        var check = StartCheck();
        RunUntil(() => RequestsFor(ContentMirror, HotUpdateManager.AssetListFileName) == 2, "the repeated request");

        // The first question was answered with a retry, so flags not reset before the repeat would
        // still show that answer here.
        Assert.False(LastRetryRecord!.m_confirmed);
        Assert.False(LastRetryRecord.m_shouldContinue);
        ContentMirror.Faults.Resume();
        RunUntil(() => check.IsFinished, "the update check");
        Assert.Equal([DownloadAssetListError, NeedUpdate, UpdateCompeleted], States);
    }

    [Fact]
    public void A_dropped_bundle_that_cannot_be_deleted_asks_to_retry_and_the_retry_deletes_it()
    {
        Update.Add("gamedll").Add("main_old", seed: 9).Publish();
        RunCheck();
        Update.Remove("main_old").Add("main", seed: 5);
        Update.ResVersion = "2";
        Update.Publish();
        RestartLauncher();
        // The pin makes the deletion in the completion fail until the answer releases it. A failed
        // deletion is reported with the same state as a failed bundle download.
        using var pinned = UndeletableFile.Pin(LocalFile("main_old"));
        Answer = _ =>
        {
            pinned.Release();
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.False(File.Exists(LocalFile("main_old")));
        Assert.Equal(["gamedll", "main"], ListedLocally());
    }

    [Fact]
    public void A_brace_in_the_data_path_is_written_into_the_log_line_of_a_failed_write_not_read_as_a_format()
    {
        PublishConfig(appConfig: AppConfigJson(isDebug: true));
        Update.Add("main").Publish();
        // Read as a format string, "{0}" would be replaced and the unpaired "}{" would throw a
        // FormatException, so the path must reach the log as plain text.
        var dataPath = Root.Combine("data {0} }{");
        Application.PersistentDataPath = dataPath;
        var updates = Path.Combine(dataPath, HotUpdateManager.HotUpdateDirName);
        var assetList = Path.Combine(updates, HotUpdateManager.AssetListFileName);
        // This creates the update directory as well, and the directory in the asset list's place
        // is what makes the write fail and be logged.
        Directory.CreateDirectory(assetList);
        File.WriteAllBytes(Path.Combine(updates, "version" + DefaultVersion + ".txt"), []);
        Answer = _ =>
        {
            Directory.Delete(assetList);
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.Contains(LogLines.Lines, l => l.Message.StartsWith("写入本地文件失败: ", StringComparison.Ordinal) && l.Message.Contains("data {0} }{", StringComparison.Ordinal));
    }
}
