using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Moves and clicks the X server's pointer through the XTEST extension and moves the input
/// focus, as a person's mouse and window manager would: the events reach the window through
/// the window system, not through the engine.
/// </summary>
public sealed class XServerInput : IDisposable
{
    private const uint LeftButton = 1;
    private readonly IntPtr _display;

    public XServerInput()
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

    /// <summary>Presses and releases the key of an X key symbol (0xFF1B is Escape).</summary>
    public void Tap(ulong keySymbol)
    {
        var code = XKeysymToKeycode(_display, keySymbol);
        _ = XTestFakeKeyEvent(_display, code, true, 0);
        _ = XFlush(_display);
        _ = XTestFakeKeyEvent(_display, code, false, 0);
        _ = XFlush(_display);
    }

    /// <summary>Takes the keyboard focus away from every window.</summary>
    public void Unfocus() => SetFocus(focus: 0);

    /// <summary>Gives the keyboard focus to whichever window is under the pointer.</summary>
    public void FocusUnderPointer() => SetFocus(focus: 1);

    private void SetFocus(ulong focus)
    {
        const int revertToParent = 2;
        _ = XSetInputFocus(_display, focus, revertToParent, 0);
        _ = XFlush(_display);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    private void Button(bool down)
    {
        _ = XTestFakeButtonEvent(_display, LeftButton, down, 0);
        _ = XFlush(_display);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keySymbol);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);
}
