using System.Runtime.InteropServices;

namespace Platform.Tests.Support;

/// <summary>
/// Moves and clicks the X server's pointer through the XTEST extension, as a person's mouse
/// would: the events reach the window through the window system, not through the engine.
/// </summary>
public sealed class XTestPointer : IDisposable
{
    private const uint LeftButton = 1;
    private readonly IntPtr _display;

    public XTestPointer()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>Moves the pointer to a point of the root window (screen pixels).</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XFlush(_display);
    }

    public void Press() => Button(true);

    public void Release() => Button(false);

    public void Dispose() => _ = XCloseDisplay(_display);

    private void Button(bool down)
    {
        _ = XTestFakeButtonEvent(_display, LeftButton, down, 0);
        _ = XFlush(_display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
