using System.Numerics;

namespace Platform.Backends;

/// <summary>Where a window reports what it read in a poll, in the order it happened.</summary>
internal interface IWindowInput
{
    /// <summary>The window's drawable size in pixels, every poll.</summary>
    void SetScreenSize(int width, int height);

    /// <summary>The window gained or lost the keyboard focus since the last poll.</summary>
    void FocusChanged(bool focused);

    void KeyWentDown(KeyCode key);

    void KeyIsHeld(KeyCode key);

    void TypeText(string text);

    /// <summary>Touches on the screen now; the first one is the pointer.</summary>
    void SetTouchCount(int touches);

    void PointerMoved(Vector2 position);

    void PointerPressed();

    void PointerReleased();

    /// <summary>The mouse left the window.</summary>
    void PointerLeft();

    void Scrolled(float amount);
}
