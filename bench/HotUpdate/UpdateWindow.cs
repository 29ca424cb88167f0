/*
 * Times the same update without and with a window and prints the ratio and the longest frame.
 * TryRun does the headless rounds first, then opens the window, measures idle frames as the
 * yardstick, and calls RunWindowed for each windowed round. All rounds share one UpdateContent and
 * one data folder, and the windowed ones also share the engine, the launch screen and the static
 * paths and singletons, so RunWindowed puts these back to a first start before it launches.
 */
using System.Diagnostics;
using System.Globalization;
using Benchmarks.Launch;
using Platform;

namespace Benchmarks.HotUpdate;

/// <summary>
/// A first start's update of 1,000 bundles of 200 KB from nginx on 127.0.0.1, headless (frames
/// one after another) and in a 1280x720 window paced at 60 fps that shows the launch screen and
/// its progress line (Xvfb when no display is set): the windowed time against the headless one,
/// and the longest frame during the update against the median idle frame. Run as "hotupdate-window [ROUNDS]".
/// </summary>
public static class UpdateWindow
{
    public const string Command = "hotupdate-window";
    private const int IdleFrames = 120;

    public static bool TryRun(string[] args)
    {
        if (args is not [Command, .. var rest]) return false;
        var rounds = rest is [var roundsText, ..] ? int.Parse(roundsText, CultureInfo.InvariantCulture) : 3;
        var content = UpdateContent.CreateAsync(1_000, 200 * 1024, nginx: true).GetAwaiter().GetResult();
        try
        {
            // Read before any launch, as RunWindowed later points the same static path at the
            // package's folder.
            var launcherResources = global::Platform.Resources.ResourcesPath;
            var headless = new List<double>();
            // Round 0 is a warm-up whose time is dropped: three rounds mean four updates.
            for (var round = 0; round <= rounds; round++)
            {
                var clock = Stopwatch.StartNew();
                HeadlessUpdate.Run(content.DataDir, content.Resources, TimeSpan.Zero);
                if (round > 0) headless.Add(clock.Elapsed.TotalSeconds);
            }

            // Must come before the scene is loaded, since LaunchSceneWithoutSequence reads it from
            // the folder ResourcesPath names, and before RunWindowed makes that folder
            // content.Resources.
            CopyLauncherResources(launcherResources, content.Resources);
            // Declared before the engine so that it is disposed after it: the window closes while
            // its display still exists.
            using var display = new XvfbDisplay();
            using var engine = new Engine(new WindowDriver(1280, 720, "update window benchmark") { TargetFramesPerSecond = 60 });
            SceneManager.AddSceneSource(new LaunchSceneWithoutSequence());
            var load = SceneManager.LoadSceneAsync(LaunchScene.Name);
            engine.RunUntil(() => load.IsDone, 100);
            var screen = Component.FindObjectOfType<global::LaunchUI>() ?? throw new InvalidOperationException("no launch screen in the scene");
            // Unmeasured frames, so that the costs of the first ones stay out of the idle median.
            for (var i = 0; i < 30; i++) engine.Step();
            var idle = new List<double>();
            var frame = new Stopwatch();
            for (var i = 0; i < IdleFrames; i++)
            {
                frame.Restart();
                engine.Step();
                idle.Add(frame.Elapsed.TotalMilliseconds);
            }
            // For 120 frames this is index 60 of the sorted times, the upper of the two middle
            // values.
            var idleMedian = idle.Order().ElementAt(idle.Count / 2);

            var windowed = new List<(double Seconds, double LongestMs)>();
            for (var round = 0; round <= rounds; round++)
            {
                var figures = RunWindowed(engine, screen, content);
                if (round > 0) windowed.Add(figures);
            }
            for (var i = 0; i < rounds; i++)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}: headless {1:F3} s, window {2:F3} s ({3:F2} x), longest frame {4:F1} ms",
                    i + 1, headless[i], windowed[i].Seconds, windowed[i].Seconds / headless[i], windowed[i].LongestMs));
            }
            // Pairs each windowed round with the headless round of the same number and takes the
            // middle ratio: index 1 of three, or the upper middle one for an even count.
            var ratio = windowed.Select((w, i) => w.Seconds / headless[i]).Order().ElementAt(rounds / 2);
            // The worst frame of all counted rounds, not a median, so a single slow frame decides
            // the figure: 25.0 ms against an idle 16.7 ms gives 1.50 x.
            var longest = windowed.Max(w => w.LongestMs);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "1000 x 200 KB: window / headless median {0:F2} (target at most 1.5); longest frame during the updates {1:F1} ms, idle frame median {2:F1} ms, {3:F2} x (target at most 2)",
                ratio, longest, idleMedian, longest / idleMedian));
        }
        finally
        {
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return true;
    }

    /// <summary>
    /// Runs one update by stepping the engine until the finish callback sets the end state, and
    /// returns the whole run's seconds with the longest frame of its download part.
    /// </summary>
    private static (double Seconds, double LongestMs) RunWindowed(Engine engine, global::LaunchUI screen, UpdateContent content)
    {
        // Without this the bundles of the previous round would still be there and nothing would be
        // left to download.
        var updateDirectory = Path.Combine(content.DataDir, HotUpdateManager.HotUpdateDirName);
        if (Directory.Exists(updateDirectory)) Directory.Delete(updateDirectory, recursive: true);
        Application.PersistentDataPath = content.DataDir;
        global::Platform.Resources.ResourcesPath = content.Resources;
        // Drops the configuration and update state that the previous round left in the singletons.
        AppConfig.ResetInstance();
        HotUpdateManager.ResetInstance();
        // Both the loop's condition and the result: null for as long as the update runs.
        HotUpdateStateType? end = null;
        var downloading = false;
        var runner = new SceneObject("Update").AddComponent<Runner>();
        runner.StartCoroutine(HeadlessUpdate.Launch(
            state =>
            {
                screen.OnHotUpdateFinish();
                end = state;
            },
            () =>
            {
                downloading = true;
                screen.OnHotUpdateBegin();
            }));
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        var frames = new List<(double At, double Ms)>();
        while (end is null)
        {
            // Sampled before the step, so the frame in which the download begins is not counted,
            // but the one in which the update ends is.
            var inDownload = downloading;
            var at = clock.Elapsed.TotalSeconds;
            frame.Restart();
            engine.Step();
            if (inDownload) frames.Add((at, frame.Elapsed.TotalMilliseconds));
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var longest = frames.Count > 0 ? frames.Max(f => f.Ms) : 0;
        Console.WriteLine("// longest frames (s into the run: ms): " + string.Join(", ",
            frames.OrderByDescending(f => f.Ms).Take(5).Select(f => string.Format(CultureInfo.InvariantCulture, "{0:F2}: {1:F1}", f.At, f.Ms)))
            + string.Format(CultureInfo.InvariantCulture, " of {0} frames in {1:F2} s", frames.Count, seconds));
        // Destroyed before the check below, so runners do not pile up in the scene that the rounds
        // share.
        runner.SceneObject.Destroy();
        // Any other end, NoUpdate included, would yield a time that does not measure the update.
        if (end != HotUpdateStateType.UpdateCompeleted) throw new InvalidOperationException("The update ended with " + end);
        return (seconds, longest);
    }

    /// <summary>The launch screen's fonts and pictures beside the package's settings.</summary>
    private static void CopyLauncherResources(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Keeps the package's own agent information and deployment settings, which the
            // launcher's files of the same name would otherwise replace.
            if (File.Exists(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Adds nothing to Component; it exists to carry the coroutine.
    /// </summary>
    private sealed class Runner : Component;
}
