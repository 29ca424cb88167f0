using System.Numerics;

namespace Platform.UI;

/// <summary>
/// One vertex of a text mesh: a position in the label's local space (y grows upwards,
/// origin at the label's pivot), a colour, and a texture coordinate in pixels of the
/// font's glyph atlas.
/// </summary>
public record struct UIVertex(Vector2 Position, Color32 Color, Vector2 UV);
