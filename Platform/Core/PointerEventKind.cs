namespace Platform;

internal enum PointerEventKind
{
    Move,
    Down,
    Up,
    Scroll,
}
