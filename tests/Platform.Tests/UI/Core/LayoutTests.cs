/*
 * Checks how rectangles are placed on a canvas and how the canvas maps to the screen. The first
 * tests work inside the canvas: anchors, pivots, parent scale and conversion of points. The later
 * ones change the screen size, the reference resolution, the match mode or a camera's viewport,
 * and compare the resulting scale or pixel area. Canvas coordinates grow upwards from the
 * bottom-left corner while screen coordinates grow downwards from the top, which is why heights
 * are subtracted in several places.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class LayoutTests : UiTest
{
    [Fact]
    public void Anchors_pivot_and_size_place_a_rectangle_inside_its_parent()
    {
        var panel = Box("Panel", new Vector2(640, 360), new Vector2(400, 200));
        var child = UIBuilder.CreateRect(panel.SceneObject, "Child", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(50, 20), pivot: new Vector2(1, 1));
        // Rect is relative to the child's own pivot. With the pivot at the top-right corner the
        // rectangle extends 50 to the left and 20 down.
        Assert.Equal(new Rect(-50, -20, 50, 20), child.Rect);
        // The panel spans 440 to 840 by 260 to 460. Its top-right corner (840, 460) moved by (-10,
        // -10) gives (830, 450).
        Assert.Equal(new Vector2(830, 450), child.Position);
        Assert.Equal(new Rect(780, 430, 50, 20), child.CanvasRect);

        var stretched = UIBuilder.CreateStretched(panel.SceneObject, "Fill", inset: 10);
        // An inset of 10 on all sides takes 20 off each dimension of the 400 x 200 panel and moves
        // the lower-left corner from (440, 260) to (450, 270).
        Assert.Equal(new Vector2(380, 180), stretched.Size);
        Assert.Equal(new Rect(450, 270, 380, 180), stretched.CanvasRect);
    }

    [Fact]
    public void Setting_the_position_moves_the_anchored_position_and_points_round_trip()
    {
        var panel = Box("Panel", new Vector2(300, 300), new Vector2(200, 200));
        panel.LocalScale = new Vector2(2, 2);
        var child = Box("Child", new Vector2(0, 0), new Vector2(10, 10), panel.SceneObject);
        // Position is in canvas units, so the setter has to undo the parent's scale: (200, -50)
        // from the panel's centre is (100, -25) in the panel's own units.
        child.Position = new Vector2(500, 250);
        Assert.Equal(new Vector2(500, 250), child.Position);
        var local = new Vector2(3, -4);
        Assert.Equal(local, child.CanvasToLocal(child.LocalToCanvas(local)));
        // The child's own scale is untouched; the 2 comes from its parent.
        Assert.Equal(new Vector2(2, 2), child.CanvasScale);
    }

    [Fact]
    public void A_screen_point_converts_into_local_coordinates_with_y_up()
    {
        var box = Box("Box", new Vector2(100, 100), new Vector2(50, 50));
        // Canvas height 90 is screen row 630 on the 720-high screen; that lies 10 below the box's
        // centre, hence the negative y.
        Assert.True(box.ScreenPointToLocal(new Vector2(110, 720 - 90), out var local));
        Assert.Equal(new Vector2(10, -10), local);
        // The box covers 75 to 125 on both axes; its right edge at 125 no longer counts as inside.
        Assert.True(box.ContainsScreenPoint(ScreenPoint(76, 76)));
        Assert.False(box.ContainsScreenPoint(ScreenPoint(125, 100)));
    }

    [Theory]
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(960, 1080, 0.7071f)]
    public void A_reference_resolution_scales_the_canvas_to_the_screen(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        // Scale and size are read only after Refresh, once the screen and the reference are both
        // set.
        Canvas.ReferenceResolution = new Vector2(1920, 1080);
        Canvas.Refresh();
        // The scale is the geometric mean of the width and height ratios: 960 x 1080 gives 0.5 and
        // 1, and the root of 0.5 is 0.7071.
        Assert.Equal(scale, Canvas.ScaleFactor, 0.001f);
        Assert.Equal(new Vector2(width, height) / Canvas.ScaleFactor, Canvas.RectTransform.Size);
        var box = Box("Box", Canvas.RectTransform.Size / 2, new Vector2(10, 10));
        Assert.True(box.ScreenPointToLocal(new Vector2(width / 2f, height / 2f), out var centre));
        Assert.True(centre.Length() < 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(800, 600, 0.4167f)]
    [InlineData(720, 1280, 0.375f)]
    [InlineData(1280, 400, 0.3704f)]
    public void An_expanding_canvas_fits_its_whole_reference_rectangle_into_the_screen(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        Canvas.ReferenceResolution = new Vector2(1920, 1080);
        Canvas.MatchMode = ScreenMatchMode.Expand;
        Canvas.Refresh();
        // Expand takes the smaller ratio. For 800 x 600 these are 0.4167 and 0.5556, so the canvas
        // becomes 1920 x 1440 and neither side falls below the reference.
        Assert.Equal(scale, Canvas.ScaleFactor, 0.001f);
        var size = Canvas.RectTransform.Size;
        Assert.True(size.X >= 1919.9f && size.Y >= 1079.9f, $"the canvas is {size}");
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(800, 600, 0.5556f)]
    [InlineData(720, 1280, 1.1852f)]
    [InlineData(1280, 400, 0.6667f)]
    public void A_shrinking_canvas_covers_the_screen_with_its_reference_rectangle(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        Canvas.ReferenceResolution = new Vector2(1920, 1080);
        Canvas.MatchMode = ScreenMatchMode.Shrink;
        Canvas.Refresh();
        // Shrink takes the larger ratio. For 800 x 600 that is 0.5556, which makes the canvas 1440
        // x 1080: no side exceeds the reference and at least one equals it.
        Assert.Equal(scale, Canvas.ScaleFactor, 0.001f);
        var size = Canvas.RectTransform.Size;
        Assert.True(size.X <= 1920.1f && size.Y <= 1080.1f && (size.X >= 1919.9f || size.Y >= 1079.9f), $"the canvas is {size}");
    }

    [Theory]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]       // 4:3 letterbox
    [InlineData(1440, 720, 0.0556f, 0f, 0.8889f, 1f)]    // 2:1 pillarbox
    [InlineData(1280, 720, 0f, 0f, 1f, 1f)]
    public void A_camera_viewport_is_where_the_canvas_lies_on_the_screen(int width, int height, float x, float y, float w, float h)
    {
        Screen.SetSize(width, height);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var a = (float)width / height;
        // Compares the screen's shape with 16:9. 1024 x 768 gives 0.75, so the view keeps the full
        // width and 0.75 of the height, with 0.125 free above and below. 1440 x 720 gives 1.125
        // and leaves the bars at the sides.
        var r = a / (16f / 9f);
        camera.Rect = r >= 1 ? new Rect((1 - 1 / r) / 2, 0, 1 / r, 1) : new Rect(0, (1 - r) / 2, 1, r);
        Assert.Equal(x, camera.Rect.X, 0.001f);
        Assert.Equal(y, camera.Rect.Y, 0.001f);
        Assert.Equal(w, camera.Rect.Width, 0.001f);
        Assert.Equal(h, camera.Rect.Height, 0.001f);

        var pixels = Canvas.PixelRect;
        var v = camera.Rect;
        // The viewport's y counts from the bottom and the pixel rectangle's from the top. At 1024
        // x 768 the top edge is (1 - 0.125 - 0.75) * 768 = 96.
        Assert.Equal(new Rect(v.X * width, (1 - v.Y - v.Height) * height, v.Width * width, v.Height * height), pixels);
        // The canvas's bottom-left corner is the viewport's bottom-left corner on the screen.
        Assert.Equal(new Vector2(pixels.X, pixels.YMax), Canvas.CanvasToScreen(Vector2.Zero));
        Assert.Equal(Vector2.Zero, Canvas.ScreenToCanvas(new Vector2(pixels.X, pixels.YMax)));
        // An overlay canvas covers the bars as well.
        Canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        // The new render mode shows in PixelRect at once, without a Refresh.
        Assert.Equal(new Rect(0, 0, width, height), Canvas.PixelRect);
    }
}
