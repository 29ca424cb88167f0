using Platform.Backends;

namespace Platform.UI;

/// <summary>What the desktop window shows: the main camera's backdrop, then the UI tree.</summary>
internal sealed class UIWindowContent : IWindowContent
{
    private IPainter? _painter;
    private UIPainter? _uiPainter;

    public (Rect Viewport, Color32 Color)? Backdrop => Camera.Main is { } camera ? (camera.Rect, camera.BackgroundColor) : null;

    public void Paint(IPainter painter)
    {
        if (_painter != painter) (_painter, _uiPainter) = (painter, new UIPainter(painter));
        UITree.Draw(_uiPainter!);
    }
}
