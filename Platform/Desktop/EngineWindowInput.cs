using System.Numerics;
using Platform.Backends;

namespace Platform;

/// <summary>A window's input, written into the engine's input state, screen size and focus.</summary>
internal sealed class EngineWindowInput(Engine engine) : IWindowInput
{
    private PointerState Pointer => engine.Input.Pointer;

    public void SetScreenSize(int width, int height)
    {
        if (width != Screen.Width || height != Screen.Height) Screen.SetSize(width, height);
    }

    public void FocusChanged(bool focused) => engine.SetFocus(focused);

    public void KeyWentDown(KeyCode key) => engine.Input.KeyWentDown(key);

    public void KeyIsHeld(KeyCode key) => engine.Input.KeyIsHeld(key);

    public void TypeText(string text) => engine.Input.TypeText(text);

    public void SetTouchCount(int touches) => Pointer.TouchCount = touches;

    public void PointerMoved(Vector2 position) => Pointer.MoveTo(position);

    public void PointerPressed() => Pointer.Press();

    public void PointerReleased() => Pointer.Release();

    public void PointerLeft() => Pointer.Leave();

    public void Scrolled(float amount) => Pointer.AddScroll(amount);
}
