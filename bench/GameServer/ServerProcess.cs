/*
 * Runs a server dll under dotnet and learns its port from the first line the server prints. Start
 * is the only way to get an instance, and it returns after that line has arrived, so Port is known
 * from the beginning. The caller owns the child and ends it through Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Benchmarks.GameServer;

/// <summary>A game server run as a child process through dotnet, as an operator runs it; its memory is read from /proc.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public static ServerProcess Start(string dll, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Blocks until the child prints a line; null means it closed its output without one.
        var line = process.StandardOutput.ReadLine();
        if (line is null || PortPattern().Match(line) is not { Success: true } match)
            throw new InvalidOperationException($"the game server {dll} did not start: {line} {process.StandardError.ReadToEnd()}");
        // Attached only after the check above, because its ReadToEnd cannot be mixed with
        // asynchronous reading of the same stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } text) Console.Error.WriteLine("  server: " + text); };
        process.BeginErrorReadLine();
        return new ServerProcess(process, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The process's resident memory (VmRSS).</summary>
    public long ResidentBytes()
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The line "VmRSS: 2048 kB" splits into three parts; the middle one times 1024 gives
        // 2097152 bytes.
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    [GeneratedRegex("port ([0-9]+)")]
    private static partial Regex PortPattern();
}
