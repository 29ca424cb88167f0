using System.Numerics;

namespace Platform.UI;

/// <summary>A corner of a shape triangle: a screen position (pixels, y down) and its colour.</summary>
internal readonly record struct ShapeVertex(Vector2 Position, Color32 Color);
