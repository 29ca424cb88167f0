/*
 * Checks what UITree.Draw sends to a painter: the order of elements, inherited transparency,
 * clipping, failing elements and spline lines. Each test builds a small scene with Fill or Box,
 * draws it into a RecordingPainter and compares the recorded strings. The colours serve as
 * identity tags, because a recorded fill ends in its eight hex digits. The last test calls
 * Spline.Curve directly and needs no scene.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class DrawOrderTests : UiTest
{
    /// <summary>
    /// Without a parent the box lands under the canvas of the test, as the path /Canvas/Broken in
    /// the log test shows. Boxes may share the default centre, since most tests look only at order
    /// and colour.
    /// </summary>
    private Image Fill(string name, Color32 color, SceneObject? parent = null, Vector2? centre = null)
    {
        var image = UIBuilder.AddImage(Box(name, centre ?? new Vector2(50, 50), new Vector2(100, 100), parent), color);
        return image;
    }

    [Fact]
    public void Parents_draw_before_children_children_in_order_and_higher_canvases_last()
    {
        // The overlay is built first, yet must be drawn last: its sorting order of 5 outweighs the
        // order of creation.
        var overlay = UIBuilder.CreateCanvas("Overlay", sortingOrder: 5);
        Fill("OverlayBox", new Color32(9, 9, 9), overlay.SceneObject);
        var parent = Fill("Parent", new Color32(1, 1, 1));
        Fill("Child1", new Color32(2, 2, 2), parent.SceneObject);
        // Children[0] is Child1, so this line depends on Child1 having been added just before. The
        // grandchild must come out before Child2, which proves that the walk goes depth first.
        Fill("Grandchild", new Color32(3, 3, 3), parent.SceneObject.Children[0]);
        Fill("Child2", new Color32(4, 4, 4), parent.SceneObject);
        Fill("Sibling", new Color32(5, 5, 5));
        var hidden = Fill("Hidden", new Color32(6, 6, 6));
        // Hidden is switched off through its object and Disabled through its component; both must
        // be missing from the drawing and from GraphicsInDrawOrder.
        hidden.SceneObject.SetActive(false);
        var disabled = Fill("Disabled", new Color32(7, 7, 7));
        disabled.Enabled = false;

        var painter = new RecordingPainter();
        UITree.Draw(painter);
        Assert.Equal(["010101FF", "020202FF", "030303FF", "040404FF", "050505FF", "090909FF"],
            painter.Calls.Select(c => c[^8..]));
        Assert.Equal(["Parent", "Child1", "Grandchild", "Child2", "Sibling", "OverlayBox"],
            UITree.GraphicsInDrawOrder().Select(g => g.Name));
    }

    [Fact]
    public void Group_transparency_multiplies_down_the_tree_and_a_transparent_group_draws_nothing()
    {
        var outer = Fill("Outer", new Color32(255, 255, 255, 200));
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Fill("Inner", Color32.White, outer.SceneObject);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var gone = Fill("Gone", Color32.White);
        gone.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;

        var painter = new RecordingPainter();
        UITree.Draw(painter);
        // Outer's own alpha of 200 times 0.5 gives 100, hex 64. Inner's 255 times 0.5 times 0.5
        // gives 63.75, rounded to 64, hex 40. Gone has a factor of 0 and leaves no call at all.
        Assert.Equal(["FFFFFF64", "FFFFFF40"], painter.Calls.Select(c => c[^8..]));
        Assert.Equal(0.25f, CanvasGroup.AlphaOf(inner.SceneObject));
    }

    [Fact]
    public void A_mask_clips_its_children_only()
    {
        var window = Fill("Window", Color32.White, centre: new Vector2(200, 200));
        window.SceneObject.AddComponent<RectMask>();
        Fill("Inside", Color32.Black, window.SceneObject);
        Fill("After", Color32.Black);
        var painter = new RecordingPainter();
        UITree.Draw(painter);
        // The window itself is filled before the clip starts, and After comes behind the unclip.
        // The clip's left edge is 200 - 50 = 150; the centre's y of 200 arrives as 520 on screen,
        // less 50 is 470.
        Assert.Equal(["fill", "clip 150,470 100x100", "fill", "unclip", "fill"], painter.Calls.Select(c => c.StartsWith("clip", StringComparison.Ordinal) ? c : c.Split(' ')[0]));
    }

    private sealed class Broken : Graphic
    {
        public int Attempts { get; private set; }

        protected internal override void Draw(IUIPainter painter, float alpha)
        {
            // Counted before the throw, so the test can tell a repeated attempt from an element
            // that is skipped after its first failure.
            Attempts++;
            throw new InvalidOperationException("no texture");
        }
    }

    [Fact]
    public void An_element_that_fails_to_draw_is_logged_once_and_the_rest_still_draws()
    {
        var broken = Box("Broken", new Vector2(50, 50), new Vector2(10, 10)).SceneObject.AddComponent<Broken>();
        Fill("After", new Color32(4, 4, 4));
        var painter = new RecordingPainter();
        UITree.Draw(painter);
        // The second pass separates drawing from logging: Broken is tried twice and After is
        // filled twice, but only one error line may appear.
        UITree.Draw(painter);
        Assert.Equal(2, broken.Attempts);
        Assert.Equal(2, painter.Calls.Count);
        Assert.Single(LogLines.Messages(LogLevel.Error), m => m.Contains("/Canvas/Broken") && m.Contains("no texture"));
    }

    [Fact]
    public void A_spline_is_drawn_as_a_line_through_its_nodes_in_order()
    {
        var rect = Box("Line", new Vector2(100, 100), new Vector2(10, 10));
        var spline = rect.SceneObject.AddComponent<Spline>();
        spline.Nodes = [new(new Vector3(0, 0, 0)), new(new Vector3(10, 20, 5)), new(new Vector3(30, 0, 0))];
        spline.Scale = 2;
        spline.Smooth = false;
        var painter = new RecordingPainter();
        UITree.Draw(painter);
        // The nodes are offsets from the box's position, multiplied by Scale, with y subtracted
        // and z ignored: (10, 20, 5) becomes 100 + 20 = 120 and 620 - 40 = 580.
        Assert.Equal(["line (100,620) (120,580) (160,620)"], painter.Calls);
    }

    [Fact]
    public void A_smooth_spline_passes_through_every_node_in_order_and_bends_without_a_kink()
    {
        Vector2[] nodes = [new(100, 620), new(120, 580), new(160, 620), new(220, 560)];

        var curve = Spline.Curve(nodes);

        // Finds the first curve point within a thousandth of each node; -1 marks a node the curve
        // misses, and ascending indices prove the order.
        var at = nodes.Select(n => Array.FindIndex(curve, p => Vector2.Distance(p, n) < 1e-3f)).ToArray();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
        // The lower bound rules out coinciding points, whose zero difference could not be
        // normalised below; the upper bound rules out leaps.
        Assert.All(curve.Zip(curve.Skip(1)), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0.01f, 4f));
        for (var i = 1; i < curve.Length - 1; i++)
        {
            // Clamping keeps rounding from pushing the dot product past 1, where Acos gives NaN.
            // Straight segments would turn by about 1.9 rad at the second node, far over the limit
            // of 0.5.
            var turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(curve[i] - curve[i - 1]), Vector2.Normalize(curve[i + 1] - curve[i])), -1, 1));
            Assert.True(turn < 0.5f, $"a turn of {turn} rad at point {i}");
        }
    }
}
