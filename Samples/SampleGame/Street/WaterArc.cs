using System.Numerics;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>
/// The engine's water: an arc from the nozzle up and over into the fire, drawn as two lines
/// (the jet and its bright core) through points of a parabola in world units. The jet reaches
/// out from the nozzle when the water starts, and wavers a little while it runs.
/// </summary>
public sealed class WaterArc : Component
{
    public const int Points = 24;
    /// <summary>The jet needs this long to reach the fire.</summary>
    public const float ReachSeconds = 0.25f;
    public const float Rise = 170f;

    private Spline _jet = null!;
    private Spline _core = null!;

    /// <summary>The arc's points in world units as last drawn; empty while no water runs.</summary>
    public IReadOnlyList<Vector2> Path { get; private set; } = [];

    public static WaterArc Create(SceneObject world)
    {
        var jet = UIBuilder.CreateRect(world, "Water", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var arc = jet.SceneObject.AddComponent<WaterArc>();
        arc._jet = jet.SceneObject.AddComponent<Spline>();
        arc._jet.Smooth = false;
        arc._jet.Thickness = 20f;
        arc._jet.Color = StreetArt.Water;
        var core = UIBuilder.CreateRect(jet.SceneObject, "Core", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        arc._core = core.SceneObject.AddComponent<Spline>();
        arc._core.Smooth = false;
        arc._core.Thickness = 7f;
        arc._core.Color = StreetArt.WaterCore;
        jet.SceneObject.SetActive(false);
        return arc;
    }

    /// <summary>Shows the water from <paramref name="from"/> to <paramref name="to"/>, <paramref name="seconds"/> after it started.</summary>
    public void Aim(Vector2 from, Vector2 to, float seconds)
    {
        var reach = Math.Clamp(seconds / ReachSeconds, 0.05f, 1f);
        var waver = 6f * MathF.Sin(seconds * 23f);
        var top = MathF.Max(from.Y, to.Y) + Rise;
        var points = new Vector2[Points];
        var nodes = new List<SplineNode>(Points);
        for (var i = 0; i < Points; i++)
        {
            var t = reach * i / (Points - 1);
            points[i] = Bezier(from, new Vector2((from.X + to.X) / 2f, top + waver), to, t);
            nodes.Add(new SplineNode { Position = new Vector3(points[i], 0) });
        }
        Path = points;
        _jet.Nodes = nodes;
        _core.Nodes = nodes;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    public void Stop()
    {
        Path = [];
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    private static Vector2 Bezier(Vector2 a, Vector2 control, Vector2 b, float t) =>
        (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
}
