using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>A program of this build run as a child process through dotnet, as a person or a script runs it.</summary>
public static class ToolProcess
{
    /// <summary>Only stops a hung test.</summary>
    public static readonly TimeSpan ExitLimit = TimeSpan.FromMinutes(2);

    /// <param name="assembly">The program's file name beside the test assembly, such as "ContentServer.dll".</param>
    /// <param name="signalsAtDefault">
    /// Starts the program through perl (part of every Debian system) with SIGINT and SIGTERM at their
    /// defaults: a test run started in the background of a shell ignores SIGINT, and a child
    /// inherits that.
    /// </param>
    public static Process Start(string assembly, IEnumerable<string> args, bool signalsAtDefault = false) =>
        Process.Start(StartInfo(assembly, args, signalsAtDefault))!;

    /// <summary>What <see cref="Start"/> starts, for a test that changes the environment first.</summary>
    public static ProcessStartInfo StartInfo(string assembly, IEnumerable<string> args, bool signalsAtDefault = false)
    {
        var start = new ProcessStartInfo(signalsAtDefault ? "perl" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (signalsAtDefault)
            foreach (var arg in new[] { "-e", "$SIG{INT} = $SIG{TERM} = 'DEFAULT'; exec @ARGV or die", "dotnet" }) start.ArgumentList.Add(arg);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs the program to its end and returns its exit code and everything it wrote.</summary>
    public static async Task<(int Code, string Output, string Error)> RunAsync(string assembly, params string[] args)
    {
        using var process = Start(assembly, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await WaitForExitAsync(process);
        return (process.ExitCode, await output, await error);
    }

    public static Task WaitForExitAsync(Process process) => process.WaitForExitAsync().WaitAsync(ExitLimit);

    /// <summary>Sends <paramref name="signal"/> to the process; 0 when it was sent.</summary>
    public static int Signal(Process process, int signal) => Kill(process.Id, signal);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
