/*
 * Turns command-line arguments into a call of ContentBuilder.Build or SigningKey.Generate, and the
 * outcome into printed lines and an exit code. Create declares the options and ties each
 * subcommand to an action; the build action packs the parsed values into a BuildOptions and hands
 * it to RunBuild, which picks a progress display, builds and prints the result. Both actions run
 * inside ReportingFailures, so expected exceptions become one error line and ExitCodes.Failed.
 */
using System.CommandLine;
using Spectre.Console;
using ToolSupport;

namespace ContentBuild;

/// <summary>The command line: "build" (the default) writes the server tree and the package, "keygen" a signing key pair.</summary>
internal static class BuildCommand
{
    /// <summary>
    /// Only sets up the parser; nothing is built until the returned command is parsed and invoked.
    /// The actions capture both writers, so these must stay open until then.
    /// </summary>
    public static RootCommand Create(TextWriter output, TextWriter error)
    {
        var content = new Option<DirectoryInfo>("--content", "-c") { Description = "The content folder (holds the bundle map)", Required = true };
        var map = new Option<FileInfo?>("--map") { Description = "The bundle map (default: content.json in the content folder)" };
        var output_ = new Option<DirectoryInfo>("--out", "-o") { Description = "Root of the server tree to write", Required = true };
        var package = new Option<DirectoryInfo?>("--package") { Description = "The package directory to write (Resources/, StreamingAssets/)" };
        // Takes one folder per occurrence: "--modules a --modules b" gives two, while in
        // "--modules a b" the b is not read as a folder.
        var modules = new Option<DirectoryInfo[]>("--modules") { Description = "A folder holding the game code modules (name.dll); repeat for more", AllowMultipleArgumentsPerToken = false };
        var resources = new Option<DirectoryInfo[]>("--resources") { Description = "A folder copied into the package's built-in resources (Resources/); repeat for more" };
        // With a key, UpdateFolderWriter signs patchlist.txt as well as bundlelist.txt.
        var signKey = new Option<FileInfo?>("--sign-key") { Description = "PEM private key that signs bundlelist.txt (writes bundlelist.txt.sig)" };
        var packageBundles = new Option<bool>("--package-bundles") { Description = "Put the bundles and lists into the package's StreamingAssets too (a package under review runs on them)" };
        var resVersion = new Option<string?>("--res-version") { Description = "Content version, in place of the map's" };
        var webUrl = new Option<string?>("--web-url") { Description = "Base URL of the web content (WebABUrl), in place of the map's" };
        var webMirrors = new Option<string[]>("--web-mirror") { Description = "Another base URL of the same web content, tried for bundles after the first; repeat for more, in order (in place of the map's)" };
        var configUrls = new Option<string[]>("--config-url") { Description = "Configuration origin of the package, in place of the map's; repeat for mirrors" };
        var plain = new Option<bool>("--plain") { Description = "Progress as plain lines, also on a terminal" };
        var noPatches = new Option<bool>("--no-patches") { Description = "Write no patches from the versions already published" };
        var patchVersions = new Option<int>("--patch-versions")
        {
            Description = $"How many earlier versions of a changed bundle get a patch (default {BuildOptions.DefaultPatchVersions})",
            DefaultValueFactory = _ => BuildOptions.DefaultPatchVersions,
        };
        // An error added here fails the parse, so the build action does not run. 0 passes and has
        // the same effect as --no-patches.
        patchVersions.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--patch-versions must be 0 or more."); });
        var patchMaxShare = new Option<int>("--patch-max-percent")
        {
            Description = $"Keep a patch only when it is smaller than this percentage of the full bundle (default {BuildOptions.DefaultPatchMaxShare * 100:F0})",
            DefaultValueFactory = _ => (int)(BuildOptions.DefaultPatchMaxShare * 100),
        };
        // At 0 no patch could pass PatchWriter's size test, and above 100 a patch larger than its
        // bundle could be kept.
        patchMaxShare.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 100) r.AddError("--patch-max-percent must be from 1 to 100."); });

        // The parser knows only the options listed here: a new one must be declared above, added
        // here and read in the action below.
        var build = new Command("build", "Build the content folder into a server tree and a package directory")
        {
            content, map, output_, package, modules, resources, signKey, packageBundles, resVersion, webUrl, webMirrors, configUrls, plain,
            noPatches, patchVersions, patchMaxShare,
        };
        build.SetAction((result, cancellationToken) =>
        {
            // FullName makes each path absolute against the current directory, and an optional
            // path left out becomes null. An empty mirror list is also turned into null, which
            // marks it as not given. --no-patches wins over --patch-versions by giving 0, with
            // which PatchWriter takes no earlier version and reports nothing. The percentage
            // becomes a share: 50 gives 0.5, so for a bundle of 1000 bytes a patch of 499 is kept
            // and one of 500 is not.
            var options = new BuildOptions
            {
                ContentFolder = result.GetRequiredValue(content).FullName,
                MapPath = result.GetValue(map)?.FullName,
                OutputFolder = result.GetRequiredValue(output_).FullName,
                PackageFolder = result.GetValue(package)?.FullName,
                ModuleFolders = (result.GetValue(modules) ?? []).Select(m => m.FullName).ToArray(),
                ResourceFolders = (result.GetValue(resources) ?? []).Select(r => r.FullName).ToArray(),
                SignKeyPath = result.GetValue(signKey)?.FullName,
                PackageBundles = result.GetValue(packageBundles),
                ResVersion = result.GetValue(resVersion),
                WebABUrl = result.GetValue(webUrl),
                WebABMirrors = result.GetValue(webMirrors) is { Length: > 0 } mirrors ? mirrors : null,
                ConfigUrls = result.GetValue(configUrls) ?? [],
                PatchVersions = result.GetValue(noPatches) ? 0 : result.GetValue(patchVersions),
                PatchMaxShare = result.GetValue(patchMaxShare) / 100.0,
            };
            // The build runs to its end before this returns; the task only wraps the exit code.
            // The task form of SetAction is what supplies the cancellation token.
            return Task.FromResult(RunBuild(options, result.GetValue(plain), output, error, cancellationToken));
        });

        var keyFolder = new Option<DirectoryInfo>("--out", "-o") { Description = "Folder for the key pair", Required = true };
        var force = new Option<bool>("--force") { Description = "Replace a key pair already there" };
        var keygen = new Command("keygen", "Make a key pair that signs bundlelist.txt (P-256)") { keyFolder, force };
        keygen.SetAction(result => ReportingFailures(error, () =>
        {
            var (privateKey, publicKey) = SigningKey.Generate(result.GetRequiredValue(keyFolder).FullName, result.GetValue(force));
            output.WriteLine($"private key: {privateKey}");
            output.WriteLine($"public key:  {publicKey}");
            return 0;
        }));

        return new RootCommand("Builds a content folder into what a content server publishes and what the application package ships") { build, keygen };
    }

    private static int RunBuild(BuildOptions options, bool plain, TextWriter output, TextWriter error, CancellationToken cancellationToken) => ReportingFailures(error, () =>
    {
        // Bars are drawn on AnsiConsole, not on the output writer, so they are used only when that
        // writer is the real, unredirected console and the terminal is interactive. Another
        // writer, such as a StringWriter, gets plain lines.
        var interactive = !plain && ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive;
        var result = interactive
            ? BarProgress.Run(AnsiConsole.Console, progress => ContentBuilder.Build(options, progress, cancellationToken))
            : ContentBuilder.Build(options, new LineProgress(output), cancellationToken);
        // Warnings do not change the exit code, which is still 0.
        foreach (var warning in result.Warnings) error.WriteLine("ContentBuild: warning: " + warning);
        // A bundle with no earlier version of different contents has no report, so it prints no
        // line.
        foreach (var report in result.Patches) output.WriteLine(PatchLine(report));
        output.WriteLine($"{result.Bundles.Count} bundles in {result.UpdateFolder}{(result.ListsSigned ? " (lists signed)" : "")}");
        output.WriteLine($"update folder URL: {result.UpdateFolderUrl}");
        if (result.PackageFolder is { } packageFolder) output.WriteLine($"package: {packageFolder}");
        return 0;
    });

    /// <summary>"changed main_scene: 52428800 bytes in full; from 2: 530112 bytes (1.0 %); from 1: ... (not kept: ...)".</summary>
    internal static string PatchLine(PatchReport report) =>
        $"changed {report.Name}: {report.FullSize} bytes in full" + string.Concat(report.Attempts.Select(a =>
            $"; from {a.FromResVersion}: " + (a.PatchSize is { } size
                ? $"{size} bytes ({100.0 * size / Math.Max(1, report.FullSize):F1} %)" + (a.Kept ? "" : $", not kept: {a.NotKeptBecause}")
                : "no patch, " + a.NotKeptBecause)));

    /// <summary>Runs a command; an expected failure is one line on the error stream and <see cref="ExitCodes.Failed"/>.</summary>
    private static int ReportingFailures(TextWriter error, Func<int> command)
    {
        // The filter lets other exceptions through, such as the OperationCanceledException of a
        // cancelled build or the InvalidOperationException PatchMaker throws on a zstd error.
        try
        {
            return command();
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("ContentBuild: " + e.Message);
            return ExitCodes.Failed;
        }
    }
}
