using System.Runtime.InteropServices;

namespace Platform.Backends;

/// <summary>
/// A connection to the X server named by DISPLAY, made before raylib tries: raylib's window
/// layer fails on a display without a server and its GL layer then crashes the process. The
/// connection is kept until raylib has its own, because an X server without clients resets
/// (Xvfb does) and refuses connections for that moment.
/// </summary>
internal sealed class X11DisplayProbe : IDisposable
{
    private nint _display;

    private X11DisplayProbe(nint display) => _display = display;

    /// <summary>
    /// Null when DISPLAY names a display no X server answers on. A connection that holds
    /// nothing where there is nothing to ask (not Linux, no DISPLAY, no libX11), so that
    /// raylib's own check decides.
    /// </summary>
    public static X11DisplayProbe? Connect()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new X11DisplayProbe(0);
        try
        {
            // Null: the display of DISPLAY in the native environment, the one raylib opens.
            var display = XOpenDisplay(null);
            return display == 0 ? null : new X11DisplayProbe(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new X11DisplayProbe(0);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
