using System.Numerics;

namespace Platform.UI;

/// <summary>One point of a spline, in the spline element's local coordinates (z is kept but not drawn).</summary>
public sealed class SplineNode
{
    /// <summary>A node at the origin.</summary>
    public SplineNode() { }
    /// <summary>A node at <paramref name="position"/>.</summary>
    public SplineNode(Vector3 position) => Position = position;

    /// <summary>Where the node lies; z is not drawn.</summary>
    public Vector3 Position { get; set; }
}
