using Platform;

namespace TestSupport;

/// <summary>
/// The display and the native window that every window test of the run shares. A window test
/// (in the "Engine" collection) calls <see cref="Ensure"/> before it creates its
/// windowed engine: the first call starts Xvfb when no DISPLAY is set, and the native window
/// stays open from one test to the next (opening a second one in one process is not
/// reliable); both are closed when the test process ends.
/// </summary>
public static class TestDisplay
{
    private static readonly Lock s_gate = new();
    private static XvfbDisplay? s_display;
    // A private Xvfb ends with its last client; this connection keeps it for child processes
    // that come and go before the tests' own window opens.
    private static XServerInput? s_connection;

    public static void Ensure()
    {
        lock (s_gate)
        {
            if (s_display is not null) return;
            s_display = new XvfbDisplay();
            s_connection = new XServerInput();
            WindowDriver.KeepWindowBetweenRuns = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                s_connection.Dispose();
                s_display.Dispose();
            };
        }
    }
}
