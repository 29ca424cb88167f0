/*
 * Runs the launcher's command on the process arguments and returns its exit code.
 */
using ToolSupport;

namespace Launcher;

internal static class Program
{
    private static Task<int> Main(string[] args) => ToolCommandLine.RunAsync(LauncherCommand.Create(Console.Out, Console.Error), args);
}
