/*
 * Hands the build command, wired to the console's two writers, to the shared runner.
 */
using ToolSupport;

namespace ContentBuild;

internal static class Program
{
    private static Task<int> Main(string[] args) => ToolCommandLine.RunAsync(BuildCommand.Create(Console.Out, Console.Error), args);
}
