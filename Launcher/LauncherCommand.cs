/*
 * Turns the launcher's arguments into one LauncherOptions and hands it to LauncherRun. Create
 * declares the options, each with its own parser or validator where plain type conversion is not
 * enough, gathers them in a root command and gives that command an action. Bad input is recorded
 * with AddError on the parse result rather than thrown, so the library prints the errors and the
 * action does not run. The action therefore sees only values that passed the checks here.
 */
using System.CommandLine;
using System.Globalization;

namespace Launcher;

/// <summary>The launcher's command line.</summary>
internal static class LauncherCommand
{
    public const int MaxContentUrls = 3;

    /// <summary>The command line of a launcher; <paramref name="defaultServers"/> run when no --content-url is given.</summary>
    public static RootCommand Create(TextWriter output, TextWriter error, IDefaultRunServers? defaultServers = null)
    {
        var contentUrl = new Option<string[]>("--content-url")
        {
            Description = $"A content-server base URL in place of the package's (up to {MaxContentUrls}); without it {defaultServers?.Description ?? "the package's content servers are asked"}",
            CustomParser = result =>
            {
                // Going over the limit does not stop the parser: the loop below still checks each
                // URL, so both kinds of error show in one run.
                if (result.Tokens.Count > MaxContentUrls) result.AddError($"--content-url is given {result.Tokens.Count} times; at most {MaxContentUrls} base URLs are used.");
                var urls = new List<string>();
                foreach (var token in result.Tokens)
                {
                    if (Uri.TryCreate(token.Value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                        urls.Add(token.Value.TrimEnd('/'));
                    else result.AddError($"'{token.Value}' is not an http or https URL.");
                }
                return [.. urls];
            },
        };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "The persistent data folder (default: the user's data folder for the application)" };
        var packageDir = new Option<DirectoryInfo?>("--package-dir") { Description = "The package directory holding Resources/ and StreamingAssets/ (default: the folder of the executable)" };
        packageDir.Validators.Add(result =>
        {
            // The count guards Tokens[0] when the option came without a value. Only an explicit
            // folder is checked here; PackageCheck looks at the default one once the run starts.
            if (result.Tokens.Count > 0 && !Directory.Exists(Path.Combine(result.Tokens[0].Value, "Resources")))
                result.AddError($"The package directory '{result.Tokens[0].Value}' has no Resources folder.");
        });
        var headless = new Option<bool>("--headless") { Description = "No window (a real clock, nothing drawn)" };
        var autoAgree = new Option<bool>("--auto-agree") { Description = "Answer the consent dialog with 同 意" };
        // Nullable because null and 0 differ: 0 makes the run unattended and answers the first
        // retry question with cancel, while null leaves the questions to the user unless
        // --headless is given.
        var autoRetry = new Option<int?>("--auto-retry")
        {
            Description = "Answer up to N retry questions with retry, then with cancel, and confirm the failure notice (--headless answers as 0 without it)",
            CustomParser = result => NonNegative(result, result.Tokens[0].Value, "--auto-retry"),
        };
        var screenshots = new Option<DirectoryInfo?>("--screenshots") { Description = "Save a screenshot at every phase of the launch screen and once in the game" };
        var exitInGame = new Option<double?>("--exit-in-game")
        {
            Description = "Quit with exit code 0 this many seconds after the main scene ran its first frame",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // The invariant culture reads "1.5" alike on every machine. NaN fails the >= 0
                // comparison, and infinity passes it but fails IsFinite; 0 is allowed.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds)) return seconds;
                result.AddError($"'{text}' is not a number of seconds for --exit-in-game.");
                return null;
            },
        };

        var quiet = new Option<bool>("--quiet", "-q") { Description = "Show only warnings and errors on the console (the log file keeps every line)" };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Show every console line with its time and level, as the log file has them" };

        var command = new RootCommand("Runs the launcher: consent, configuration, update, then the game")
        {
            contentUrl, dataDir, packageDir, headless, autoAgree, autoRetry, screenshots, exitInGame, quiet, verbose,
        };
        command.Validators.Add(result =>
        {
            // This sits on the command because it needs the values of two options.
            if (result.GetValue(quiet) && result.GetValue(verbose)) result.AddError("--quiet and --verbose exclude each other.");
        });
        command.SetAction((result, cancellationToken) =>
        {
            var options = new LauncherOptions
            {
                ContentUrls = result.GetValue(contentUrl) ?? [],
                DataDir = result.GetValue(dataDir)?.FullName,
                PackageDir = result.GetValue(packageDir)?.FullName,
                Headless = result.GetValue(headless),
                AutoAgree = result.GetValue(autoAgree),
                AutoRetry = result.GetValue(autoRetry),
                ScreenshotDir = result.GetValue(screenshots)?.FullName,
                ExitInGameSeconds = result.GetValue(exitInGame),
                Quiet = result.GetValue(quiet),
                Verbose = result.GetValue(verbose),
            };
            // RunAsync blocks this thread until the application quits and returns a finished task,
            // whose result becomes the exit code.
            return LauncherRun.RunAsync(options, defaultServers, output, error, cancellationToken);
        });
        return command;
    }

    private static int NonNegative(System.CommandLine.Parsing.ArgumentResult result, string text, string option)
    {
        // NumberStyles.None takes digits only, so "-1", "+3" and " 3" fail, as does "3000000000",
        // which overflows an int. The 0 returned after an error is never used, since the action is
        // skipped.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return value;
        result.AddError($"'{text}' is not a count (0 or more) for {option}.");
        return 0;
    }
}
