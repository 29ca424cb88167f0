using System.Numerics;

namespace Platform;

/// <summary>One thing the pointer did within a frame, at a screen position.</summary>
internal readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, Vector2 Delta = default, float Scroll = 0);
