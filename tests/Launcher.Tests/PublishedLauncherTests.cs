/*
 * Publishes the launcher with the real script, then starts copies of the result as child processes
 * and checks output, exit code and requests. InitializeAsync builds the content first, since the
 * script is given the finished package, and it runs again for each case because xUnit makes a new
 * instance per case. Tests that start the launcher work on a copy from CopyOfPublished, through
 * Player, so damage done to a package never touches the published folder. The desktop entry is
 * checked in the published folder itself.
 */
using System.Diagnostics;

namespace Launcher.Tests;

/// <summary>
/// The launcher as scripts/publish makes it for linux-x64 (self-contained, ReadyToRun, with the
/// package of a content build), copied to an empty folder and run as a player's machine runs it:
/// no SDK on PATH, no DOTNET_ROOT, no checkout, the content servers named by its package.
/// </summary>
[Trait("Category", "Process")]
public sealed class PublishedLauncherTests : IAsyncLifetime
{
    private SampleServer _server = null!;
    /// <summary>
    /// Holds the published folder and the copies side by side, so one Dispose removes them all.
    /// </summary>
    private readonly TemporaryFolder _folder = new();

    private string Published => _folder.Combine("published");

    public async Task InitializeAsync()
    {
        _server = await SampleServer.StartAsync();
        _server.Build();
        var publish = new ProcessStartInfo(SourceTree.Path("scripts", "publish")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--rid", "linux-x64", "--output", Published, "--package", _server.Package }) publish.ArgumentList.Add(arg);
        var run = await LauncherProcess.RunAsync(publish);
        // A failed publish stops here with the script's own output, before a test can fail on a
        // missing file.
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task Copied_to_an_empty_folder_it_runs_without_the_sdk_into_the_game_from_its_package()
    {
        var installed = CopyOfPublished("installed");
        Assert.True(File.Exists(Path.Combine(installed, "libraylib.so")));
        Assert.False(File.Exists(Path.Combine(installed, "DefaultContent")));

        // No --content-url is given, so the requests counted below show that the copied package
        // named the servers.
        var run = await LauncherProcess.RunAsync(Player(installed, "--headless", "--auto-agree", "--exit-in-game", "0", "--data-dir", _server.DataDir));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started: App:1.0.0 Res:1", run.Output);
        Assert.DoesNotContain("could not be loaded", run.Output + run.Error);
        Assert.True(_server.RequestsFor("AppConfig.json") > 0);
        Assert.NotEmpty(_server.BundleRequests());
    }

    [Fact]
    public async Task Its_desktop_entry_is_valid_and_names_the_product_the_executable_and_the_icon_beside_it()
    {
        var entry = Path.Combine(Published, "launcher.desktop");
        var validate = new ProcessStartInfo("desktop-file-validate") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        validate.ArgumentList.Add(entry);
        var run = await LauncherProcess.RunAsync(validate);
        // The validator can print warnings and still exit with 0, so its output must be empty as
        // well.
        Assert.True(run.ExitCode == 0 && run.Output.Length == 0, run.Output + run.Error);

        var lines = File.ReadAllLines(entry);
        Assert.Contains("Name=烈焰先锋", lines);
        // The entry holds absolute paths into the output folder, which is why this test reads the
        // published folder and not a copy.
        Assert.Contains($"Exec=\"{Path.Combine(Published, "Launcher")}\"", lines);
        Assert.Contains($"Icon={Path.Combine(Published, "launcher.png")}", lines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Published, "Resources", "LaunchArt", "logo.png")), File.ReadAllBytes(Path.Combine(Published, "launcher.png")));
    }

    [Theory]
    [InlineData("no Resources folder", "has no Resources folder")]
    [InlineData("no deployment settings", "has no deployment settings")]
    [InlineData("damaged deployment settings", "are damaged")]
    [InlineData("no content server", "name no content server")]
    [InlineData("no launch scene", "has no launch scene")]
    public async Task A_missing_or_damaged_package_is_one_line_and_exit_code_1(string damage, string message)
    {
        // Each case gets its own folder name, such as "no-launch-scene".
        var installed = CopyOfPublished(damage.Replace(' ', '-'));
        var resources = Path.Combine(installed, "Resources");
        var settings = Path.Combine(resources, "DeploymentSettings.json");
        // There is no default branch: a new row whose text matches no case would run with an
        // intact package and fail on the exit code.
        switch (damage)
        {
            case "no Resources folder": Directory.Delete(resources, recursive: true); break;
            case "no deployment settings": File.Delete(settings); break;
            // Keeping only the first 40 characters leaves the JSON object unclosed, so parsing
            // fails; a file shorter than that would make the slice throw.
            case "damaged deployment settings": File.WriteAllText(settings, File.ReadAllText(settings)[..40]); break;
            // This is valid JSON with an empty list, so it must get a message other than the one
            // for damaged settings.
            case "no content server": File.WriteAllText(settings, "{ \"SvrConfigUrls\": [] }"); break;
            case "no launch scene": Directory.Delete(Path.Combine(resources, "Scene"), recursive: true); break;
        }

        var run = await LauncherProcess.RunAsync(Player(installed, "--headless", "--auto-agree", "--exit-in-game", "0", "--data-dir", _server.DataDir));

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Launcher: The package", line);
        Assert.Contains(message, line);
        // No configuration request may arrive: the package is rejected before any server is asked.
        Assert.Equal(0, _server.RequestsFor("AppConfig.json"));
    }

    /// <summary>The executable of <paramref name="folder"/> started with only the system's PATH and no .NET variables.</summary>
    private static ProcessStartInfo Player(string folder, params string[] args)
    {
        // The working directory is the temporary folder, so a relative path cannot reach the
        // checkout by chance.
        var start = new ProcessStartInfo(Path.Combine(folder, "Launcher")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        // ToArray copies the names first, because removing entries while the keys are being
        // enumerated is not allowed.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToArray())
            start.Environment.Remove(name);
        start.Environment["PATH"] = "/usr/bin:/bin";
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    private string CopyOfPublished(string name)
    {
        var target = _folder.Combine(name);
        // Only files are walked, so an empty folder is not copied. File.Copy keeps the Unix mode,
        // which leaves the launcher executable, and throws if the target exists, so each name
        // serves once per instance.
        foreach (var file in Directory.EnumerateFiles(Published, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(Published, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
        return target;
    }
}
