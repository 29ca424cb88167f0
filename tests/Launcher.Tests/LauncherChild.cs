using System.Collections.Concurrent;
using System.Diagnostics;

namespace Launcher.Tests;

/// <summary>A running launcher whose output lines a test waits for, to act on them while it runs.</summary>
public sealed class LauncherChild : IDisposable
{
    private static readonly TimeSpan HangBound = TimeSpan.FromMinutes(3);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _arrived = new(0);

    public LauncherChild(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = LauncherProcess.StartInfo(args);
        // Adds to or overrides the variables inherited from the test process.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        _process = Process.Start(start)!;
        // Both handlers are attached before reading begins, so no early line is lost.
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>The first line, from the start, that starts with <paramref name="prefix"/>.</summary>
    public Task<string> WaitForLineAsync(string prefix) => WaitForLineAsync(l => l.StartsWith(prefix, StringComparison.Ordinal), prefix);

    /// <summary>The first line, from the start, that <paramref name="match"/> accepts.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, string prefix)
    {
        using var bound = new CancellationTokenSource(HangBound);
        while (true)
        {
            // Searches from the start on every pass, so a line printed before the call is found
            // too, and repeating a wait returns the same line.
            if (_lines.FirstOrDefault(match) is { } line) return line;
            if (_process.HasExited) throw new InvalidOperationException($"The launcher ended before '{prefix}':\n{string.Join('\n', _lines)}");
            try
            {
                // The one-second limit lets the loop notice an exit that comes without a new line.
                // Permits left by earlier lines merely cause extra searches.
                await _arrived.WaitAsync(TimeSpan.FromSeconds(1), bound.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"No line '{prefix}' within {HangBound}:\n{string.Join('\n', _lines)}");
            }
        }
    }

    public async Task<int> WaitForExitAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(HangBound);
        // The overload without a timeout also waits for the redirected output to be read to its
        // end, so Lines is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends SIGTERM, as a service manager stops a program.</summary>
    public void Terminate()
    {
        if (Kill(_process.Id, 15) != 0) throw new InvalidOperationException("SIGTERM could not be sent to the launcher.");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Kills a launcher still running and waits until it is gone, so that its data folder is free for the next.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void Add(string? line)
    {
        // Null marks the end of a stream.
        if (line is null) return;
        // Enqueued before the release, so a woken waiter finds the line.
        _lines.Enqueue(line);
        _arrived.Release();
    }
}
