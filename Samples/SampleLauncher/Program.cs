/*
 * Runs the launcher's command with the given arguments and SampleServers for the default run.
 */
using Launcher;
using ToolSupport;

namespace SampleLauncher;

internal static class Program
{
    private static Task<int> Main(string[] args) =>
        ToolCommandLine.RunAsync(LauncherCommand.Create(Console.Out, Console.Error, new SampleServers()), args);
}
