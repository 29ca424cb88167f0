using System.Numerics;

namespace Platform.Backends;

/// <summary>The desktop window: reports its input, draws the UI and presents it.</summary>
internal interface IWindowBackend : IDisposable
{
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The window's top-left corner on the desktop, in screen pixels.</summary>
    Vector2 Position { get; }

    /// <summary>Reports the size, focus changes, keys, typed text and the pointer since the last poll.</summary>
    void PollInput(IWindowInput input);

    /// <summary>Asks for a new size; the screen size follows when the window system allows.</summary>
    void Resize(int width, int height);

    /// <summary>The picture the desktop shows for the window (its title bar, the task bar).</summary>
    void SetIcon(RgbaImage icon);

    /// <summary>Draws the content and presents it.</summary>
    void Draw();

    /// <summary>Draws the content as it is now and returns its pixels.</summary>
    RgbaImage Capture();
}
