/*
 * Checks that TestForTelephoneLineAnim holds the first node of a spline in place, on a bare
 * headless engine without the launch screen.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>
/// Tests of one collection do not run in parallel, which keeps this engine apart from those of the
/// other tests in it.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class TelephoneLineTests : IDisposable
{
    private readonly Engine _engine = Engine.CreateHeadless(0.25f);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_first_node_of_the_spline_is_pinned_at_the_end_of_every_frame()
    {
        var line = new SceneObject("Line");
        var spline = line.AddComponent<Spline>();
        spline.Nodes = [new SplineNode(new Vector3(0, 0, 0)), new SplineNode(new Vector3(5, 5, 0))];
        var pin = line.AddComponent<TestForTelephoneLineAnim>();
        pin.spline = spline;

        _engine.Step();
        // The component works on the spline's own node array, not a copy.
        Assert.Same(spline.Nodes, pin.ss);
        Assert.Equal(new Vector3(-0.7529144f, 4.2134795f, 1.6582985f), spline.Nodes[0].Position);

        // Moves the node away to show that the pin is applied again each frame, while the second
        // node stays untouched.
        spline.Nodes[0].Position = Vector3.Zero;
        _engine.Step();
        Assert.Equal(pin.v1, spline.Nodes[0].Position);
        Assert.Equal(new Vector3(5, 5, 0), spline.Nodes[1].Position);
    }
}
