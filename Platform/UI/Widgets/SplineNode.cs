using System.Numerics;

namespace Platform.UI;

/// <summary>One point of a spline, in the spline element's local coordinates (z is kept but not drawn).</summary>
public sealed class SplineNode
{
    public SplineNode() { }
    public SplineNode(Vector3 position) => Position = position;

    public Vector3 Position { get; set; }
}
