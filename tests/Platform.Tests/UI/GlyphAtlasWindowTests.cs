using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Texts in a real window (under Xvfb when no display is set) while their font's atlas grows.</summary>
[Trait("Category", "Window")]
[Collection(EngineCollection.Name)]
public sealed class GlyphAtlasWindowTests : IDisposable
{
    private static readonly Color32 Background = new(24, 32, 48);
    private readonly Engine _engine;

    public GlyphAtlasWindowTests()
    {
        TestDisplay.Ensure();
        _engine = new Engine(new WindowDriver(1280, 720, "Glyph atlas window tests"));
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Many new characters at a new size, in the middle of a frame whose first text was already
    /// drawn: the atlas takes more rows than it has, or (when it may not grow that far) starts over.
    /// </summary>
    [Theory]
    [InlineData(8192, 56, 160, "grown")]
    [InlineData(256, 32, 500, "started-over")]
    public void A_text_drawn_before_one_that_changes_the_atlas_looks_the_same_in_that_frame(int maxAtlasHeight, int size, int count, string change)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        var canvas = UIBuilder.CreateCanvas("Canvas");
        canvas.Camera = camera;
        // A font of its own, so that its atlas starts empty whatever other tests drew.
        var fontPath = FontLocator.Find() ?? throw new InvalidOperationException("no CJK font installed");
        var font = Font.FromBytes("atlas test", File.ReadAllBytes(fontPath), maxAtlasHeight);
        var earlier = UIBuilder.AddText(UIBuilder.CreateRect(canvas.SceneObject, "Earlier", Vector2.Zero, new Vector2(640, 640), new Vector2(1200, 80)),
            "启动器 Launcher 0.00 KB/秒", 40, Color32.White);
        earlier.Font = font;
        var later = UIBuilder.AddText(UIBuilder.CreateRect(canvas.SceneObject, "Later", Vector2.Zero, new Vector2(640, 300), new Vector2(1200, 560)),
            "", size, Color32.White);
        later.Font = font;
        later.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _engine.RunUntil(() => false, 3);

        var before = Graphics.ReadScreen()!;
        var (height, generation) = (font.Atlas.Height, font.Generation);
        later.Value = string.Concat(Enumerable.Range(0x4E00, count).Select(c => (char)c));
        var path = Screenshots.PathFor($"glyph-atlas-{change}.png");
        Assert.True(Graphics.Screenshot(path));
        if (change == "grown") Assert.True(font.Atlas.Height > height && font.Generation == generation, $"the atlas grew from {height} rows (now {font.Atlas.Height})");
        else Assert.True(font.Generation > generation, $"the atlas started over ({height} rows before, {font.Atlas.Height} after)");

        var after = Texture.FromPng(File.ReadAllBytes(path))!;
        var box = earlier.RectTransform.ScreenRect;
        var changed = 0;
        var ink = 0;
        for (var y = (int)box.Y; y < (int)box.YMax; y++)
        {
            for (var x = (int)box.X; x < (int)box.XMax; x++)
            {
                var (a, b) = (before.GetPixel(x, y), after.GetPixel(x, y));
                if (a.R > 128) ink++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 6) changed++;
            }
        }
        Assert.True(ink > 200, $"the earlier text was drawn ({ink} bright pixels)");
        Assert.True(changed == 0, $"{changed} pixels of the earlier text changed in the frame the atlas {change}");
    }
}
