/*
 * Runs whole update checks against a local content mirror and judges them by the reported states,
 * the files on disk, the mirror's request record and the log. A test publishes bundles through
 * Update, sets ContentMirror.Faults, and then either calls RunCheck or starts a check and steps it
 * with RunUntil, so that faults can change midway. Answer is the reply to the question raised by a
 * failure: returning true retries, and a test may lift its faults there. Faults and settings have
 * to be in place before the check reaches the step they concern. ListWatcher, at the end, reads
 * the bundle list from a thread of its own while a check runs.
 */
using System.Text.Json;
using AssemblyMain.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Platform;
using static HotUpdateStateType;

namespace AssemblyMain.Tests.HotUpdate;

/// <summary>
/// Bundles streamed into part files beside their targets, several at once: resumed across
/// starts, verified, committed in groups, and fetched from the next mirror when an origin fails.
/// </summary>
public sealed class StreamedDownloadTests : UpdateCheckTest
{
    /// <summary>
    /// Smaller than the six, eight or ten bundles published by the tests that pause the mirror, so
    /// bundles are still waiting when all slots are taken.
    /// </summary>
    private const int Concurrent = 4;

    protected override int? MaxConcurrentDownloads => Concurrent;

    /// <summary>
    /// The cast keeps the low eight bits, so values wrap: with factor 7 the bytes run 1, 8, 15, and
    /// index 37 gives 260, stored as 4. The first byte is 1 for any factor, which sets the content
    /// apart from a run of zeros.
    /// </summary>
    private static byte[] Pattern(int length, int factor) => Enumerable.Range(0, length).Select(i => (byte)(i * factor + 1)).ToArray();

    private string PartFile(string name) => LocalFile(name) + FileDownload.PartSuffix;

    [Fact]
    public void At_most_the_set_number_of_requests_are_in_flight_and_freed_slots_are_taken_without_waiting_for_frames()
    {
        // Ten bundles for four slots: four requests go out and six bundles wait for a freed slot.
        for (var i = 0; i < 10; i++) Update.Add($"main_{i}", seed: i + 1);
        Update.Publish();
        // The filter confines the pause to bundle paths. Without it the version and list files
        // would be held too, and the check would not get as far as its first bundle.
        ContentMirror.Faults.PathFilter = "/main_";
        ContentMirror.Faults.Pause();

        var check = StartCheck();
        RunUntil(() => BundleRequests().Count == Concurrent, "the first requests");
        // These frames give a fifth request the chance to appear; without them the next assertion
        // would repeat the condition just waited for.
        RunFrames(10);
        Assert.Equal(Concurrent, BundleRequests().Count);

        // No frame runs from here: transfers, commits and the next requests go on by themselves.
        ContentMirror.Faults.Resume();
        // The existence test comes first so that the list is not read before the first commit has
        // written it.
        Wait.Until(() => File.Exists(LocalFile(HotUpdateManager.BundleListFileName)) && ListedLocally().Length == 10, "every bundle stored without a frame");
        RunUntil(() => check.IsFinished, "the update check");

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        // Both sides are sorted because parallel requests have no fixed order. A bundle requested
        // twice would still fail the comparison, as its name would appear twice.
        Assert.Equal(Update.Bundles.Select(b => b.Name).Order(), BundleRequests().Select(r => r.Name).Order());
        Assert.Equal((ulong)Update.Bundles.Sum(b => b.Bytes.Length), Manager.DownloadedBytes);
        AssertLocalListAgreesWithDisk();
        Assert.Empty(Directory.GetFiles(UpdateDirectory, "*.part"));
    }

    [Fact]
    public void Once_the_last_bundle_is_stored_the_new_state_is_recorded_without_waiting_for_a_frame()
    {
        // Six bundles leave two waiting behind the four held requests, so the last batch cannot be
        // formed from the first requests alone.
        for (var i = 0; i < 6; i++) Update.Add($"main_{i}", seed: i + 1);
        Update.ResVersion = "7";
        Update.Publish();
        ContentMirror.Faults.PathFilter = "/main_";
        ContentMirror.Faults.Pause();

        var check = StartCheck();
        RunUntil(() => BundleRequests().Count == Concurrent, "the first requests");

        // No frame runs from here: the lists and the version are written as the last batch ends.
        ContentMirror.Faults.Resume();
        Wait.Until(() => File.Exists(LocalFile(HotUpdateManager.GameVersionFileName)) && LocalText(HotUpdateManager.GameVersionFileName) == "1.0.0|7",
            "the new version recorded without a frame");
        Assert.Equal(Update.AssetListText(), LocalText(HotUpdateManager.AssetListFileName));
        Assert.Equal(6, ListedLocally().Length);
        // The files already hold the new version while the closing state is still missing: that
        // one is reported once frames run again.
        Assert.Equal([NeedUpdate], States);

        RunUntil(() => check.IsFinished, "the update check");
        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        AssertLocalListAgreesWithDisk();
    }

    [Fact]
    public void Several_bundles_failing_in_one_pass_are_asked_about_once()
    {
        // The three main_b bundles are mixed with two healthy ones, so that failures and successes
        // fall into the same pass.
        Update.Add("main_a").Add("main_b1", seed: 2).Add("main_b2", seed: 3).Add("main_c", seed: 4).Add("main_b3", seed: 5).Publish();
        ContentMirror.Faults.PathFilter = "/main_b";
        ContentMirror.Faults.AnswerStatus = 503;

        RunCheck();

        // Three bundles were answered 503, yet the error state stands once. No Answer is set here,
        // and the check ends as failed instead of retrying.
        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateFailed], States);
        // A failure elsewhere does not undo the healthy bundles: both are stored and listed.
        Assert.Equal(["main_a", "main_c"], ListedLocally());
        Assert.Equal(DownloadFailureCause.Network, Manager.LastDownloadFailure);
    }

    [Fact]
    public void A_part_file_left_by_an_earlier_start_is_resumed_from_its_length_and_one_of_a_bundle_no_longer_wanted_is_removed()
    {
        // Of these 10,000 bytes the cut lets 4,096 through, which leaves 5,904 for the next start.
        Update.AddRaw("main", Pattern(10_000, 7)).Publish();
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.CutAfterBytes = 4096;
        RunCheck();
        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateFailed], States);
        // The failed check must keep what it received, since the length of this file is the offset
        // of the later request.
        Assert.Equal(4096, new FileInfo(PartFile("main")).Length);
        File.WriteAllBytes(PartFile("main_gone"), [1, 2, 3]);
        // Lifted before the restart, otherwise the resumed transfer would run under the same cut.
        ContentMirror.Faults.Clear();

        RestartLauncher();
        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        // One open-ended range request: a fetch from the start would show null in place of the
        // range. The request of the check before the restart is not in this record.
        Assert.Equal([("main", "bytes=4096-")], BundleRequests());
        Assert.Equal(Update["main"], File.ReadAllBytes(LocalFile("main")));
        Assert.False(File.Exists(PartFile("main")));
        Assert.False(File.Exists(PartFile("main_gone")));
        // The bytes held from the earlier start count as downloaded.
        Assert.Equal(10_000UL, Manager.DownloadedBytes);
    }

    [Fact]
    public void A_range_answered_with_416_drops_the_part_file_and_the_bundle_is_fetched_from_its_start()
    {
        Update.AddRaw("main", Pattern(10_000, 3)).Publish();
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.CutAfterBytes = 4096;
        RunCheck();
        ContentMirror.Faults.Clear();
        // Set again because Clear has just been called to lift the cut.
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.RefuseRanges = true;

        RestartLauncher();
        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        // The first request offers the 4,096 bytes held, and the second carries no range because
        // the part file is gone. The states above contain no error, so this second attempt is made
        // without a question.
        Assert.Equal([("main", "bytes=4096-"), ("main", null)], BundleRequests());
        Assert.Equal(Update["main"], File.ReadAllBytes(LocalFile("main")));
    }

    [Fact]
    public void A_part_file_that_completes_to_another_hash_is_discarded_and_the_question_says_the_download_was_damaged()
    {
        Update.AddRaw("main", Pattern(10_000, 5)).Publish();
        // Loaded before the part file is planted, so that the clean-up done at a start is over and
        // cannot remove it.
        LoadConfiguration();
        // Bytes of another version of the bundle, left by an earlier start.
        File.WriteAllBytes(PartFile("main"), new byte[4096]);
        // These record how things stand at the moment of the question, which the retry then
        // changes. partLeft begins as true so that an Answer that is not called fails the test.
        DownloadFailureCause? asked = null;
        var partLeft = true;
        Answer = _ =>
        {
            asked = Manager.LastDownloadFailure;
            partLeft = File.Exists(PartFile("main"));
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.Equal(DownloadFailureCause.Damaged, asked);
        Assert.False(partLeft);
        // The resumed request adds 5,904 bytes to the 4,096 zeros. The length then comes to the
        // listed 10,000, but the pattern starts with 1, so the hash differs. The retry has no part
        // file left and asks for the whole bundle.
        Assert.Equal([("main", "bytes=4096-"), ("main", null)], BundleRequests());
        Assert.Equal(Update["main"], File.ReadAllBytes(LocalFile("main")));
    }

    [Fact]
    public void At_every_moment_of_an_update_the_local_list_names_only_files_on_disk_with_their_listed_size_and_hash()
    {
        for (var i = 0; i < 30; i++) Update.Add($"main_{i}", size: 40_000, seed: i + 1);
        Update.Publish();
        // This first update fills the local list, so the watched one has old entries to drop and
        // replace.
        RunCheck();
        // Half of the bundles change, and new ones come.
        for (var i = 0; i < 30; i += 2) Update.Add($"main_{i}", size: 40_000, seed: 100 + i);
        // Fifteen bundles change (0, 2, up to 28) and ten are new, while fifteen stay as they
        // were: 40 in the end. Seeds 100 to 128 do not meet the earlier 1 to 30.
        for (var i = 30; i < 40; i++) Update.Add($"main_{i}", size: 40_000, seed: i + 1);
        Update.Publish();
        RestartLauncher();

        using (var watcher = new ListWatcher(UpdateDirectory))
        {
            RunCheck();
            // Stopping joins the thread before its results are read, because the violations are
            // collected without a lock.
            watcher.Stop();
            Assert.Empty(watcher.Violations);
            // Guards against an empty pass: a watcher that had not looked once would report no
            // violations either.
            Assert.True(watcher.Looks > 0);
        }

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.Equal(40, ListedLocally().Length);
        AssertLocalListAgreesWithDisk();
    }

    [Fact]
    public void A_bundle_origin_that_stops_answering_mid_update_hands_the_rest_to_the_next_mirror_without_a_question()
    {
        // Names the first origin and two further mirrors, which gives the check somewhere to turn
        // when the first one fails.
        PublishConfig(appConfig: JsonSerializer.Serialize(new
        {
            Agent = DefaultAgent,
            WebABUrl,
            WebABMirrors = new[] { Server.BaseUrls[1] + "/web/", Server.BaseUrls[2] + "/web/" },
        }));
        for (var i = 0; i < 8; i++) Update.Add($"main_{i}", seed: i + 1);
        Update.Publish();
        // Holds just main_3, so the update is under way, with one request open, when the origin
        // goes down.
        ContentMirror.Faults.PathFilter = "/main_3";
        ContentMirror.Faults.Pause();

        var check = StartCheck();
        RunUntil(() => BundleRequests().Any(r => r.Name == "main_3"), "the held bundle's request");
        // From now on the first origin drops every connection, the held request too.
        ContentMirror.Faults.FailNext(int.MaxValue, status: 0);
        // Widens the fault to every path. This has to come before Resume, or the first origin
        // would go on serving the other bundles.
        ContentMirror.Faults.PathFilter = null;
        ContentMirror.Faults.Resume();
        RunUntil(() => check.IsFinished, "the update check");

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.Equal(8, ListedLocally().Length);
        AssertLocalListAgreesWithDisk();
        Assert.True(RequestsFor(Server.Mirrors[1], "/main_3") >= 1);
        // The second mirror answers, so the third must not be asked for any bundle.
        Assert.Equal(0, RequestsFor(Server.Mirrors[2], "/main_"));
    }

    [Fact]
    public void A_bundle_list_larger_than_the_server_file_cap_is_refused_and_the_question_comes()
    {
        // Set before InstallPackage, so that the package is installed with the cap.
        ExtraDeploymentSettings["UpdateMaxServerFileBytes"] = 4096;
        InstallPackage(DefaultAgent, DefaultVersion);
        Update.Add("main").Publish();
        // Written after Publish, which would otherwise put its own list here. The 200 lines are 77
        // to 79 bytes long, 15,690 in all, well over the cap of 4,096.
        File.WriteAllText(Path.Combine(Update.Location, HotUpdateManager.BundleListFileName),
            string.Concat(Enumerable.Range(0, 200).Select(i => $"main_{i}|{new string('0', 64)}|1000\n")));

        RunCheck();

        // NeedUpdate is missing because the check stops at the list, before it can tell what to
        // download.
        Assert.Equal([DownloadBundleListError, UpdateFailed], States);
        Assert.True(Logged("larger than the 4096 bytes wanted"));
    }

    [Fact]
    public void A_bundle_sent_below_the_minimum_rate_is_cut_like_a_stall_and_the_retry_resumes_it()
    {
        ExtraDeploymentSettings["UpdateMinBytesPerSecond"] = 1000;
        ExtraDeploymentSettings["UpdateRateWindowSeconds"] = 5;
        InstallPackage(DefaultAgent, DefaultVersion);
        Update.AddRaw("main", Pattern(50_000, 11)).Publish();
        LoadConfiguration();
        var clock = new FakeTimeProvider();
        // Replaced before the check starts. The fake clock stands still until the test advances
        // it, so the rate window passes at the pace of the frames.
        Manager.Clock = clock;
        ContentMirror.Faults.PathFilter = "/main";
        ContentMirror.Faults.BytesPerSecond = 200;
        Answer = _ =>
        {
            ContentMirror.Faults.Clear();
            return true;
        };

        var check = StartCheck();
        // Waits for bytes without advancing the clock, so there is something to resume from when
        // the transfer is cut.
        RunUntil(() => Manager.DownloadedBytes > 0, "the slow transfer's first bytes");
        // The update clock moves a second a frame while the mirror sends in real time: frames
        // 2 ms apart keep bytes arriving within the stall limit, at far below the minimum rate.
        RunUntil(() =>
        {
            // The clock stops once the question has come, so the retry is not judged against
            // seconds that race ahead of real time. At 200 bytes per real second, a 2 ms frame
            // brings about 0.4 bytes per clock second, against the 1,000 required.
            if (!States.Contains(DownloadAssetBundleError)) clock.Advance(TimeSpan.FromSeconds(1));
            return check.IsFinished;
        }, "the update check", pause: TimeSpan.FromMilliseconds(2));

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.True(Logged("too slow"));
        Assert.False(Logged("stalled"));
        // Entry 1 is the retry. Its offset depends on real time, so just the presence of a range
        // is checked.
        Assert.StartsWith("bytes=", BundleRequests()[1].Range);
        Assert.Equal(Update["main"], File.ReadAllBytes(LocalFile("main")));
    }

    /// <summary>
    /// These names hold characters with a meaning in URLs. Sent unescaped, %41 would be read as A,
    /// ?b=c as a query and #b as a fragment, while the slash in the last name has to remain a
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("main_100%")]
    [InlineData("main_%41")]
    [InlineData("main_a?b=c")]
    [InlineData("main_a#b")]
    [InlineData("main_dir/a b")]
    public void A_bundle_name_is_fetched_as_the_file_it_names(string name)
    {
        Update.Add(name).Publish();

        RunCheck();

        // Any other path would not be the file: the server answers 404, or the bytes fail the hash.
        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.Equal(Update[name], File.ReadAllBytes(LocalFile(name)));
    }

    [Fact]
    public void Temporary_files_left_by_interrupted_writes_are_removed_at_start_and_other_files_stay()
    {
        Directory.CreateDirectory(Path.Combine(UpdateDirectory, "sub"));
        File.WriteAllBytes(Path.Combine(UpdateDirectory, "version" + DefaultVersion + ".txt"), []);
        var guid = Guid.NewGuid().ToString("N");
        string[] leftovers =
        [
            Path.Combine(UpdateDirectory, "bundlelist.txt." + guid + ".tmp"),
            Path.Combine(UpdateDirectory, "sub", "main." + guid + ".tmp"),
            Path.Combine(PersistentPath, "prefs.json." + guid + ".tmp"),
        ];
        // Neither name has a full 32-digit identifier before .tmp: one has none and the other has
        // eight digits. They show that the extension alone does not get a file removed.
        string[] others = [Path.Combine(UpdateDirectory, "notes.tmp"), Path.Combine(PersistentPath, "mine." + guid[..8] + ".tmp")];
        foreach (var file in leftovers.Concat(others)) File.WriteAllText(file, "x");

        LoadConfiguration();

        Assert.All(leftovers, file => Assert.False(File.Exists(file), file));
        Assert.All(others, file => Assert.True(File.Exists(file), file));
    }

    [Fact]
    public void A_brace_in_the_data_path_stays_text_in_the_download_log_lines_and_the_end_of_each_download_is_logged_with_its_outcome()
    {
        // Braces would be taken for a placeholder if the path became part of a format string. The
        // path is set before the configuration is loaded, since the update directory is derived
        // from it.
        Application.PersistentDataPath = Root.Combine("da{ta}");
        Directory.CreateDirectory(Application.PersistentDataPath);
        PublishConfig(appConfig: AppConfigJson(isDebug: true));
        Update.Add("main").Publish();
        LoadConfiguration();
        // A directory with the bundle's name makes storing the file fail.
        var inTheWay = Path.Combine(Manager.HotUpdatePath, "main");
        Directory.CreateDirectory(inTheWay);
        Answer = _ =>
        {
            // This overload deletes empty directories alone, so it would throw if the failed
            // download had left something inside.
            Directory.Delete(inTheWay);
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        Assert.True(LogLines.Contains(LogLevel.Error, "写入本地文件失败: "));
        Assert.Contains(LogLines.Messages(LogLevel.Error), m => m.StartsWith("写入本地文件失败: ", StringComparison.Ordinal) && m.Contains("da{ta}", StringComparison.Ordinal));
        Assert.Contains(LogLines.Messages(LogLevel.Info), m => m.StartsWith("End Download: ", StringComparison.Ordinal) && m.EndsWith("/main (stored)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the local list over and over while an update runs and checks every entry against
    /// the disk. An entry counts as wrong only when it is still listed, unchanged, after its file
    /// was read: a bundle's old entry is dropped before its file is replaced and never comes back.
    /// </summary>
    private sealed class ListWatcher : IDisposable
    {
        private readonly string _directory;
        private readonly Thread _thread;
        /// <summary>
        /// Filled by the watching thread without a lock, so read it after Stop.
        /// </summary>
        private readonly List<string> _violations = [];
        /// <summary>
        /// Written by the test's thread and read by the loop; volatile makes the loop notice the
        /// change.
        /// </summary>
        private volatile bool _stop;

        public ListWatcher(string directory)
        {
            _directory = directory;
            _thread = new Thread(Watch) { IsBackground = true };
            _thread.Start();
        }

        public int Looks { get; private set; }

        public IReadOnlyList<string> Violations => _violations;

        public void Stop()
        {
            _stop = true;
            _thread.Join();
        }

        public void Dispose()
        {
            // Reached with the thread still running when the check throws before Stop; the loop is
            // then ended here.
            if (!_stop) Stop();
        }

        private void Watch()
        {
            while (!_stop)
            {
                var before = ReadList();
                // ToArray forces the files to be read now. Left lazy, the disk would be read after
                // the second look at the list, and the comparison would lose its order.
                var wrong = before.Where(line => !OnDisk(line)).ToArray();
                var after = ReadList();
                // If main_0 is replaced between the reads, its old line fails the disk test but is
                // gone from the second list, so it does not count.
                _violations.AddRange(wrong.Where(after.Contains));
                Looks++;
            }
        }

        private HashSet<string> ReadList()
        {
            try
            {
                return File.ReadAllLines(Path.Combine(_directory, HotUpdateManager.BundleListFileName)).Where(l => l.Length > 0).ToHashSet();
            }
            catch (IOException)
            {
                // A missing list, or one that cannot be opened at this moment, counts as empty and
                // so yields no violation.
                return [];
            }
        }

        private bool OnDisk(string line)
        {
            var fields = line.Split('|');
            try
            {
                var bytes = File.ReadAllBytes(Path.Combine(_directory, fields[0]));
                // A line has the form name|hash|size, and both size and hash must match the bytes
                // read.
                return bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) == fields[2] && UpdateFolder.Hash(bytes) == fields[1];
            }
            catch (IOException)
            {
                return false;
            }
        }
    }
}
