using System.Numerics;
using Raylib_cs;

namespace Platform.Backends;

/// <summary>
/// The desktop window on raylib: opens it, reports its input each frame,
/// draws its content and presents it. One window per process; with <see cref="PlatformSettings.KeepNativeWindow"/>
/// the native window outlives this object and the next one reuses it.
/// </summary>
internal sealed class RaylibWindow : IWindowBackend
{
    // Plain arrays: collections of these enums would be compiled at start-up, before the first frame.
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    private readonly RaylibPainter _painter = new();
    private readonly IWindowContent _content;
    private Vector2 _lastMouse = new(float.NaN);
    private readonly X11ButtonEvents? _buttons = X11ButtonEvents.TryOpen();
    private bool? _focused;
    private bool _closed;
    // The button as the real mouse or touch left it, apart from simulated presses.
    private bool _buttonHeld;
    private bool _cursorInside;
    private readonly int _framesPerSecond;
    // The first frame is shown as soon as it is drawn; the frame rate paces the frames after it.
    private bool _paced;

    private static bool s_nativeOpen;

    public static RaylibWindow? Current { get; private set; }

    private RaylibWindow(IWindowContent content, int framesPerSecond)
    {
        _content = content;
        _framesPerSecond = framesPerSecond;
    }

    public static RaylibWindow Open(int width, int height, string title, int framesPerSecond, IWindowContent content)
    {
        if (Current is not null) throw new InvalidOperationException("A window is already open.");
        if (s_nativeOpen)
        {
            Reuse(width, height, title, framesPerSecond);
            return Current = new RaylibWindow(content, framesPerSecond) { _paced = true };
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("No display to open a window on: DISPLAY is not set.");
        }
        using var probe = X11DisplayProbe.Connect()
            ?? throw new InvalidOperationException($"No X server answers on display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        // Without a usable display raylib returns here without a context, and any later call would crash.
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'.");
        // Escape is the back key the launcher handles itself; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        RaylibDevice.IsAvailable = true;
        s_nativeOpen = true;
        Current = new RaylibWindow(content, framesPerSecond);
        return Current;
    }

    /// <summary>Closes a native window kept open by <see cref="PlatformSettings.KeepNativeWindow"/> (before its display goes away).</summary>
    public static void CloseNativeWindow()
    {
        Current?.Dispose();
        if (!s_nativeOpen) return;
        s_nativeOpen = false;
        RaylibFontTextures.Release();
        RaylibDevice.IsAvailable = false;
        Raylib.CloseWindow();
    }

    private static void Reuse(int width, int height, string title, int framesPerSecond)
    {
        Raylib.SetWindowTitle(title);
        Raylib.SetTargetFPS(framesPerSecond);
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        // The new size arrives with the window system's events; wait a little for it.
        for (var i = 0; i < 200 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Thread.Sleep(5);
            Raylib.PollInputEvents();
        }
    }

    public bool CloseRequested => !_closed && Raylib.WindowShouldClose();

    public void PollInput(IWindowInput input)
    {
        input.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var focused = Raylib.IsWindowFocused();
        if (_focused is { } was && was != focused) input.FocusChanged(focused);
        _focused = focused;

        // Presses come from raylib's queue, so that a key pressed and released within one
        // frame still counts.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            if (TryGetKeyCode((KeyboardKey)pressed, out var code)) input.KeyWentDown(code);
        foreach (var (key, raylibKey) in s_keys)
            if (Raylib.IsKeyDown(raylibKey)) input.KeyIsHeld(key);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.TypeText(char.ConvertFromUtf32(c));

        var touches = Raylib.GetTouchPointCount();
        input.SetTouchCount(touches);
        var position = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        // Only real movement moves the pointer, so that a simulated position is kept.
        if (position != _lastMouse)
        {
            if (!float.IsNaN(_lastMouse.X)) input.PointerMoved(position);
            _lastMouse = position;
        }
        ReadButton(input, position, touches);
        if (touches == 0 && !_buttonHeld && _cursorInside && !Raylib.IsCursorOnScreen()) input.PointerLeft();
        _cursorInside = Raylib.IsCursorOnScreen();
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scrolled(wheel);
    }

    // The raw events keep the order of presses and releases between two polls; raylib's own
    // state settles any difference in a frame without raw events (they may arrive a frame
    // earlier or later than raylib's), so that a press is never left held.
    private void ReadButton(IWindowInput input, Vector2 position, int touches)
    {
        var raw = _buttons?.Drain();
        var ours = raw is { Count: > 0 } && touches == 0 && (Raylib.IsCursorOnScreen() || _buttonHeld);
        if (ours)
        {
            input.PointerMoved(position);
            foreach (var down in raw!) SetButton(input, down);
            return;
        }
        if (raw is { Count: > 0 }) return;
        var held = Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        if (held != _buttonHeld)
        {
            input.PointerMoved(position);
            SetButton(input, held);
        }
    }

    private void SetButton(IWindowInput input, bool down)
    {
        if (down == _buttonHeld) return;
        _buttonHeld = down;
        if (down) input.PointerPressed();
        else input.PointerReleased();
    }

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>The window's top-left corner on the desktop, in screen pixels.</summary>
    public Vector2 Position => Raylib.GetWindowPosition();

    public void Draw()
    {
        Raylib.BeginDrawing();
        DrawContents();
        Present();
    }

    /// <summary>Draws the current state of the content and reads the pixels back before presenting them.</summary>
    public unsafe RgbaImage Capture()
    {
        Raylib.BeginDrawing();
        DrawContents();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Present();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new RgbaImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Present()
    {
        Raylib.EndDrawing();
        if (_paced) return;
        _paced = true;
        Raylib.SetTargetFPS(_framesPerSecond);
    }

    private void DrawContents()
    {
        Raylib.ClearBackground(Color.Black);
        if (_content.Backdrop is { } backdrop)
        {
            var (r, bg) = backdrop;
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.DrawRectangleRec(new Rectangle(r.X * w, (1 - r.Y - r.Height) * h, r.Width * w, r.Height * h), new Color(bg.R, bg.G, bg.B, bg.A));
        }
        // Shape triangles come in either winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _content.Paint(_painter);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public unsafe void SetIcon(RgbaImage icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            // raylib copies the pixels into the window's icon property; the image stays ours.
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _buttons?.Dispose();
        Current = null;
        if (!PlatformSettings.Current.KeepNativeWindow) CloseNativeWindow();
    }

    private static bool TryGetKeyCode(KeyboardKey pressed, out KeyCode code)
    {
        // The Android back button arrives as its own key; the engine reports it as Escape.
        if (pressed == KeyboardKey.Back) pressed = KeyboardKey.Escape;
        foreach (var (key, raylibKey) in s_keys)
        {
            if (raylibKey != pressed) continue;
            code = key;
            return true;
        }
        code = default;
        return false;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        (KeyCode, KeyboardKey)[] named =
        [
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        ];
        var map = new (KeyCode, KeyboardKey)[named.Length + 12 + 10 + 26];
        named.CopyTo(map, 0);
        var next = named.Length;
        for (var i = 0; i < 12; i++) map[next++] = (KeyCode.F1 + i, KeyboardKey.F1 + i);
        for (var i = 0; i < 10; i++) map[next++] = (KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
        for (var i = 0; i < 26; i++) map[next++] = (KeyCode.A + i, KeyboardKey.A + i);
        return map;
    }
}
