using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform;

namespace TestSupport;

/// <summary>
/// A display for window tests: the one in DISPLAY, or a private Xvfb started for the tests'
/// lifetime. The native window library reads DISPLAY through libc, so it is set there too.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly string? _previous = Environment.GetEnvironmentVariable("DISPLAY");

    /// <param name="evenWhenDisplaySet">
    /// Starts a private Xvfb also when DISPLAY is set, for tests that click at screen positions
    /// and must not meet a desktop's windows or window manager.
    /// </param>
    public XvfbDisplay(bool evenWhenDisplaySet = false)
    {
        if (!OperatingSystem.IsLinux() || (!evenWhenDisplaySet && !string.IsNullOrEmpty(_previous))) return;
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -terminate: should this process die without cleaning up, the server ends with its last client.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-terminate" })
            start.ArgumentList.Add(arg);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        // Xvfb writes its display number once it accepts clients.
        var line = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (line is null || !int.TryParse(line.Trim(), out var number))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb gave no display number (output: '{line}')");
        }
        Display = ":" + number;
        SetDisplay(Display);
    }

    public string? Display { get; }

    /// <summary>A display name no X server of this machine answers on: neither its socket nor its lock file exists.</summary>
    public static string UnusedDisplay()
    {
        for (var number = 4093; ; number++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !File.Exists($"/tmp/.X{number}-lock")) return ":" + number;
        }
    }

    public void Dispose()
    {
        // A window still connected to the display would take the process down with it.
        WindowDriver.CloseKeptWindow();
        if (_server is null) return;
        if (Display is not null) SetDisplay(string.IsNullOrEmpty(_previous) ? null : _previous);
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) _ = unsetenv("DISPLAY");
        else _ = setenv("DISPLAY", display, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
