namespace Platform.Backends;

/// <summary>What a window shows each frame: a backdrop, then whatever <see cref="Paint"/> draws over it.</summary>
internal interface IWindowContent
{
    /// <summary>A rectangle in fractions of the screen (origin bottom-left) filled with a colour before anything else; null for none.</summary>
    (Rect Viewport, Color32 Color)? Backdrop { get; }

    void Paint(IPainter painter);
}
