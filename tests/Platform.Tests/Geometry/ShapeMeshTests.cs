/*
 * Checks the triangles that ShapeMesh.FillRoundedRect and Stroke add to a list. Coverage turns
 * such a list into an area in square pixels, which the tests compare with the area worked out by
 * geometry, within a tolerance. Further checks look at single vertices, or expect no triangles at
 * all.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// The anti-aliased shape triangles cover what the shape covers: their area weighted by alpha
/// (alpha runs linearly across each triangle) is the shape's area, and nothing reaches further
/// than half a pixel past its edge.
/// </summary>
public sealed class ShapeMeshTests
{
    /// <summary>
    /// Coverage divides by this colour's alpha, so it must not be zero.
    /// </summary>
    private static readonly Color32 Colour = new(200, 100, 50);

    /// <summary>
    /// Width, height, radius and expected area. Rounding removes (4 - π)r² from the four corners
    /// together: 200 x 60 with radius 12 gives 12000 - 123.6 = 11876.4. Where the radius is half of
    /// both sides the shape is a circle of area πr².
    /// </summary>
    public static TheoryData<float, float, float, float> Rectangles => new()
    {
        { 100, 40, 0, 100 * 40 },
        { 100.3f, 40.6f, 0, 100.3f * 40.6f },
        { 200, 60, 12, 200 * 60 - (4 - MathF.PI) * 12 * 12 },
        { 44, 44, 22, MathF.PI * 22 * 22 },
        { 9, 9, 4.5f, MathF.PI * 4.5f * 4.5f },
        { 300, 28, 14, 300 * 28 - (4 - MathF.PI) * 14 * 14 },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void A_filled_shape_covers_its_area_and_fades_out_within_half_a_pixel(float width, float height, float radius, float area)
    {
        // The fractional origin keeps edges off whole pixels.
        var rect = new Rect(10.25f, 20.5f, width, height);
        var triangles = new List<ShapeVertex>();

        ShapeMesh.FillRoundedRect(triangles, rect, radius, Colour);

        Assert.Equal(area, Coverage(triangles), area * 0.01f + 1);
        Assert.All(triangles, v => Assert.True(
            v.Position.X >= rect.XMin - 0.51f && v.Position.X <= rect.XMax + 0.51f && v.Position.Y >= rect.YMin - 0.51f && v.Position.Y <= rect.YMax + 0.51f,
            $"{v.Position} lies within half a pixel of {rect}"));
        // Works for square corners only: at a rounded corner the faded edge lies inside the
        // bounding rectangle.
        if (radius == 0)
            Assert.All(triangles.Where(v => v.Color.A == 0), v => Assert.False(rect.Contains(v.Position), $"a transparent corner {v.Position} inside the shape"));
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(1.5f)]
    [InlineData(0.5f)]
    public void A_line_covers_its_length_times_its_thickness_along_a_bend(float thickness)
    {
        // A sine curve in steps of 2 pixels across, so its direction changes from segment to
        // segment.
        var points = Enumerable.Range(0, 200).Select(i => new Vector2(100 + i * 2, 300 + 80 * MathF.Sin(i / 30f))).ToArray();
        var length = points.Zip(points.Skip(1), Vector2.Distance).Sum();
        var triangles = new List<ShapeVertex>();

        ShapeMesh.Stroke(triangles, points, thickness, Colour);

        // Allows 3 % for the joints, plus a fixed part that grows with the thickness. At 0.5 the
        // line is thinner than a pixel and must still add up to half its length.
        Assert.Equal(length * thickness, Coverage(triangles), length * thickness * 0.03f + thickness * 2);
    }

    [Fact]
    public void Nothing_is_drawn_for_an_empty_or_transparent_shape()
    {
        var triangles = new List<ShapeVertex>();
        ShapeMesh.FillRoundedRect(triangles, new Rect(0, 0, 0, 10), 0, Colour);
        ShapeMesh.FillRoundedRect(triangles, new Rect(0, 0, 10, 10), 2, Colour with { A = 0 });
        ShapeMesh.Stroke(triangles, [new Vector2(1, 1)], 3, Colour);
        ShapeMesh.Stroke(triangles, [new Vector2(1, 1), new Vector2(1, 1)], 3, Colour);
        // All four calls share the list, so one triangle from any of them fails the test.
        Assert.Empty(triangles);
    }

    private static float Coverage(List<ShapeVertex> triangles)
    {
        Assert.Equal(0, triangles.Count % 3);
        var covered = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            // Half the cross product of two edges; Abs makes the winding order irrelevant.
            var area = MathF.Abs((b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (c.Position.X - a.Position.X) * (b.Position.Y - a.Position.Y)) / 2;
            // The mean of a linear alpha over a triangle is the mean of its corners: area 2 with
            // two opaque corners and one transparent counts as 4/3.
            covered += area * (a.Color.A + b.Color.A + c.Color.A) / (3f * Colour.A);
        }
        return covered;
    }
}
