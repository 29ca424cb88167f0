using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using ContentBuild;
using ContentServer;

namespace Benchmarks.Launch;

/// <summary>
/// Start-up of the published linux-x64 launcher (scripts/publish) beside an empty published
/// Raylib window (bench/EmptyWindow) as the anchor, measured side by side in one run: the time
/// from the process start to its first frame (the window's first frame, which "--verbose" logs;
/// the anchor's frame), to the first frame of the whole launch screen (its first phase line), and to the game ("the game is running", nothing to update, the sample content on a
/// loopback content server; also less the launch sequence's designed waits), headless and in a
/// window on a private Xvfb. A cold start first
/// drops the published folder's files from the page cache; a warm start follows a start.
/// Run as "launcher-startup [ROUNDS]" from the checkout.
/// </summary>
public static class LauncherStartup
{
    public const string Command = "launcher-startup";
    private const string LauncherFirstFrame = "Launcher: first frame drawn.";
    private const string LauncherScreen = "Launcher: phase ";
    private const string LauncherUpdated = "Launcher: phase loading \"已完成更新\"";
    private const string LauncherInGame = "Launcher: the game is running.";
    // The launch sequence waits 1 s after the update and holds its ending 2.5 s before the main scene comes.
    private const double DesignedWaitSeconds = 3.5;
    private const string AnchorFirstFrame = "first frame";

    public static bool TryRun(string[] args)
    {
        if (args is not [Command, .. var rest]) return false;
        var rounds = rest is [var roundsText, ..] ? int.Parse(roundsText, CultureInfo.InvariantCulture) : 5;
        Console.WriteLine("load before: " + Uptime());
        var checkout = FindCheckout();
        using var folder = new TemporaryFolder();
        var server = ContentServerHost.StartAsync(Directory.CreateDirectory(folder.Combine("server")).FullName, 1).GetAwaiter().GetResult();
        using var display = new PrivateDisplay();
        try
        {
            BuildContent(checkout, folder, server.BaseUrls[0]);
            var launcher = folder.Combine("launcher");
            var anchor = folder.Combine("anchor");
            Run(Path.Combine(checkout, "scripts", "publish"), checkout, "--rid", "linux-x64", "--output", launcher, "--package", folder.Combine("package"));
            Run("dotnet", checkout, "publish", Path.Combine(checkout, "bench", "EmptyWindow", "EmptyWindow.csproj"), "-c", "Release", "-r", "linux-x64",
                "--self-contained", "-p:PublishReadyToRun=true", "-o", anchor, "-nologo", "-v", "quiet");
            var data = folder.Combine("data");
            string[] launcherArgs = ["--auto-agree", "--exit-in-game", "0", "--data-dir", data];
            // The first start updates the empty data folder; every measured start has nothing to update.
            Measure(Path.Combine(launcher, "Launcher"), [.. launcherArgs, "--headless"], null, LauncherInGame);

            var figures = new Dictionary<string, List<double>>();
            void Add(string name, double seconds) => (figures.TryGetValue(name, out var list) ? list : figures[name] = []).Add(seconds);
            for (var round = 0; round < rounds; round++)
            {
                foreach (var cold in new[] { true, false })
                {
                    var kind = cold ? "cold" : "warm";
                    if (cold) Evict(anchor);
                    var empty = Measure(Path.Combine(anchor, "EmptyWindow"), [], display.Name, AnchorFirstFrame);
                    Add($"anchor window {kind}: first frame", empty[0]);
                    if (cold) Evict(launcher);
                    var window = Measure(Path.Combine(launcher, "Launcher"), [.. launcherArgs, "--verbose"], display.Name, LauncherFirstFrame, LauncherScreen, LauncherUpdated, LauncherInGame);
                    Add($"launcher window {kind}: first frame", window[0]);
                    Add($"launcher window {kind}: launch screen", window[1]);
                    Add($"launcher window {kind}: update checked", window[2]);
                    Add($"launcher window {kind}: game", window[3]);
                    Add($"launcher window {kind}: game less the waits", window[3] - DesignedWaitSeconds);
                    Add($"launcher window {kind}: first frame / anchor", window[0] / empty[0]);
                    Add($"launcher window {kind}: launch screen / anchor", window[1] / empty[0]);
                    if (cold) Evict(launcher);
                    var headless = Measure(Path.Combine(launcher, "Launcher"), [.. launcherArgs, "--headless"], null, LauncherScreen, LauncherUpdated, LauncherInGame);
                    Add($"launcher headless {kind}: launch screen", headless[0]);
                    Add($"launcher headless {kind}: update checked", headless[1]);
                    Add($"launcher headless {kind}: game", headless[2]);
                    Add($"launcher headless {kind}: game less the waits", headless[2] - DesignedWaitSeconds);
                }
            }
            Console.WriteLine($"{rounds} rounds, median (min-max) seconds or ratio:");
            foreach (var (name, values) in figures)
            {
                var sorted = values.Order().ToArray();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-46} {1,7:F3} ({2:F3}-{3:F3})", name, sorted[sorted.Length / 2], sorted[0], sorted[^1]));
            }
            Console.WriteLine($"targets: window first frame / anchor at most 1.5; warm start to the game under 1 s ('less the waits': without the launch sequence's {DesignedWaitSeconds} s of designed waits)");
            Console.WriteLine("load after: " + Uptime());
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return true;
    }

    /// <summary>Seconds from the start of <paramref name="program"/> to each line that holds a marker (after the time and level of a verbose line), in order; waits for its exit.</summary>
    private static double[] Measure(string program, string[] args, string? display, params string[] markers)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        var seen = new double[markers.Length];
        var next = 0;
        var output = new List<string>();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output)
            {
                output.Add(e.Data);
                if (next < markers.Length && e.Data.Contains(markers[next], StringComparison.Ordinal)) seen[next++] = clock.Elapsed.TotalSeconds;
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (process.ExitCode != 0 || next < markers.Length)
            throw new InvalidOperationException($"{program} ended with {process.ExitCode} before '{markers[Math.Min(next, markers.Length - 1)]}':\n{string.Join('\n', output)}");
        return seen;
    }

    /// <summary>Drops the files of a published folder from the page cache, as after a reboot (the system's libraries stay cached for both programs).</summary>
    private static void Evict(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.ReadWrite);
            var descriptor = (int)handle.DangerousGetHandle();
            _ = FileDataSync(descriptor);
            _ = FileAdvise(descriptor, 0, 0, DontNeed);
        }
    }

    private const int DontNeed = 4;

    [DllImport("libc", EntryPoint = "fdatasync")]
    private static extern int FileDataSync(int descriptor);

    [DllImport("libc", EntryPoint = "posix_fadvise")]
    private static extern int FileAdvise(int descriptor, long offset, long length, int advice);

    private static void BuildContent(string checkout, TemporaryFolder folder, string origin)
    {
        var binaries = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", ".."));
        var content = folder.Combine("content");
        var stage = Path.Combine(binaries, "..", "sample-content", "stage");
        if (!Directory.Exists(stage)) throw new InvalidOperationException($"No sample content at '{stage}': build the solution first.");
        foreach (var file in Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(stage, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var (key, _) = SigningKey.Generate(folder.Combine("keys"), overwrite: false);
        // The sample's modules as the solution's build made them (bench itself builds in Release).
        var configuration = Directory.EnumerateDirectories(Path.Combine(binaries, "SampleGame")).OrderBy(d => d.EndsWith("debug", StringComparison.Ordinal) ? 0 : 1).First();
        ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = content,
            OutputFolder = folder.Combine("server"),
            PackageFolder = folder.Combine("package"),
            ModuleFolders = [configuration, Path.Combine(binaries, "SampleMetadata", Path.GetFileName(configuration))],
            ResourceFolders = [Path.Combine(checkout, "Assembly-Main", "Resources"), Path.Combine(checkout, "Scripts", "Launch", "Resources")],
            SignKeyPath = key,
            WebABUrl = origin + "/",
            ConfigUrls = [origin],
        }, SilentProgress.Instance);
    }

    private static void Run(string program, string directory, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = directory, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} ended with {process.ExitCode}");
    }

    private static string FindCheckout()
    {
        for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Launcher.slnx"))) return folder.FullName;
        }
        throw new InvalidOperationException("Run the driver from the checkout (scripts/publish is used).");
    }

    private static string Uptime() => File.ReadAllText("/proc/loadavg").Trim();

    /// <summary>An Xvfb that outlives each program's window (no -terminate), stopped at the end.</summary>
    private sealed class PrivateDisplay : IDisposable
    {
        private readonly Process _server;

        public PrivateDisplay()
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
            _server = Process.Start(start)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            Name = ":" + _server.StandardOutput.ReadLine()!.Trim();
        }

        public string Name { get; }

        public void Dispose()
        {
            _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
