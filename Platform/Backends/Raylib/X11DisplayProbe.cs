using System.Runtime.InteropServices;

namespace Platform.Backends;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before raylib tries: raylib's window
/// layer fails on a display without a server and its GL layer then crashes the process.
/// </summary>
internal static class X11DisplayProbe
{
    /// <summary>
    /// False when DISPLAY names a display no X server answers on. True where there is nothing
    /// to ask (not Linux, no DISPLAY, no libX11), so that raylib's own check decides.
    /// </summary>
    public static bool Answers()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        try
        {
            // Null: the display of DISPLAY in the native environment, the one raylib opens.
            var display = XOpenDisplay(null);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
