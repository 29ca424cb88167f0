using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The root of a UI tree: it fills the screen (or its camera's viewport) and scales its
/// units to the screen. With a <see cref="ReferenceResolution"/> the canvas keeps that size
/// in its own units and scales it to the screen, blending between matching the width (0)
/// and the height (1) by <see cref="MatchWidthOrHeight"/>, with <see cref="ScreenMatchMode.Expand"/>
/// fitting it whole into the screen, or with <see cref="ScreenMatchMode.Shrink"/> covering the
/// screen with it; without one, a unit is a pixel.
/// Canvases draw in ascending <see cref="SortingOrder"/>; the pointer reaches the highest first.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> s_enabled = [];

    /// <summary>The size the canvas keeps in its own units, scaled to the screen; zero: a unit is a pixel.</summary>
    public Vector2 ReferenceResolution { get; set; }
    /// <summary>With a reference resolution and the default match mode: 0 scales to match the width, 1 the height, between them a blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>How a reference resolution is scaled to the screen.</summary>
    public ScreenMatchMode MatchMode { get; set; }
    /// <summary>Canvases draw in ascending order; the pointer reaches the highest first.</summary>
    public int SortingOrder { get; set; }
    /// <summary>The camera whose viewport the canvas fills; the main camera when none.</summary>
    public Camera? Camera { get; set; }
    /// <summary>Which area of the screen the canvas fills.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceCamera;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Whether no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The canvas's root rectangle; added to its object when it has none.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Enabled root canvases, lowest sorting order first (the order they are drawn in).</summary>
    internal static IReadOnlyList<Canvas> Roots =>
        s_enabled.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).OrderBy(c => c.SortingOrder).ToArray();

    /// <summary>The screen area the canvas covers, in pixels from the window's top-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            float width = Screen.Width, height = Screen.Height;
            var camera = RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : Camera ?? Camera.Main;
            if (camera is null) return new Rect(0, 0, width, height);
            var r = camera.Rect;
            return new Rect(r.X * width, (1 - r.Y - r.Height) * height, r.Width * width, r.Height * height);
        }
    }

    /// <summary>Recomputes the scale and the root rectangle from the screen.</summary>
    public void Refresh()
    {
        var pixels = PixelRect;
        ScaleFactor = ComputeScale(pixels.Size);
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.LocalScale = Vector2.One;
        rect.SizeDelta = pixels.Size / ScaleFactor;
    }

    /// <summary>A point in window pixels (from the top-left corner) in canvas units (from the bottom-left corner).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Refresh();
        var pixels = PixelRect;
        return new Vector2(screen.X - pixels.X, pixels.YMax - screen.Y) / ScaleFactor;
    }

    /// <summary>A point in canvas units (from the bottom-left corner) in window pixels (from the top-left corner).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var pixels = PixelRect;
        return new Vector2(pixels.X + canvasPoint.X * ScaleFactor, pixels.YMax - canvasPoint.Y * ScaleFactor);
    }

    private float ComputeScale(Vector2 pixels)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || pixels.X <= 0 || pixels.Y <= 0) return 1f;
        if (MatchMode == ScreenMatchMode.Expand) return MathF.Min(pixels.X / ReferenceResolution.X, pixels.Y / ReferenceResolution.Y);
        if (MatchMode == ScreenMatchMode.Shrink) return MathF.Max(pixels.X / ReferenceResolution.X, pixels.Y / ReferenceResolution.Y);
        var logWidth = MathF.Log2(pixels.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(pixels.Y / ReferenceResolution.Y);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }

    /// <inheritdoc/>
    protected override void Awake() => Refresh();

    /// <inheritdoc/>
    protected override void OnEnable() => s_enabled.Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => s_enabled.Remove(this);

    /// <inheritdoc/>
    protected override void Update()
    {
        Refresh();
        EventSystem.ProcessFrame();
    }
}
