/*
 * Hands the server command, wired to the console's two writers, to the shared runner.
 */
using ToolSupport;

namespace ContentServer;

internal static class Program
{
    private static Task<int> Main(string[] args) => ToolCommandLine.RunAsync(ServerCommand.Create(Console.Out, Console.Error), args);
}
