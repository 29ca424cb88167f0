using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Pins the first node of a spline to <see cref="v1"/> at the end of every frame.</summary>
public class TestForTelephoneLineAnim : Component
{
    public Spline spline = null!;
    public List<SplineNode>? ss;
    public Vector3 v1 = new(-0.7529144f, 4.2134795f, 1.6582985f);

    protected override void Start() => ss = spline.Nodes;

    protected override void LateUpdate()
    {
        if (ss is { Count: > 0 }) ss[0].Position = v1;
    }
}
