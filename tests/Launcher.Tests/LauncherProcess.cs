/*
 * Starts the launcher with the dotnet host, waits for it to end and returns its exit code with all
 * it printed. The StartInfo overloads are separate from RunAsync so that a test can start and
 * steer the process itself.
 */
using System.Diagnostics;

namespace Launcher.Tests;

/// <summary>A finished run of the launcher executable.</summary>
public sealed record LauncherProcess(int ExitCode, string Output, string Error)
{
    private static readonly TimeSpan HangBound = TimeSpan.FromMinutes(3);

    /// <summary>The built launcher with <paramref name="args"/>, its output and error redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args) => StartInfo(BuildTree.LauncherDll, args);

    /// <summary>The built launcher <paramref name="dll"/> (the product's or the sample's) with <paramref name="args"/>.</summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    public static Task<LauncherProcess> RunAsync(params string[] args) => RunAsync(StartInfo(args));

    public static async Task<LauncherProcess> RunAsync(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both reads start before the wait. If one stream were left unread, its pipe could fill
        // and the launcher would block until the bound ran out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(HangBound);
        }
        catch (TimeoutException)
        {
            // WaitAsync only stops waiting; the process runs on. Killing the whole tree closes the
            // pipes, which lets the pending read of the output finish for the message below.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The launcher did not end within {HangBound}; its output:\n{await output}");
        }
        return new LauncherProcess(process.ExitCode, await output, await error);
    }
}
