using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A visible UI element: it draws itself into its rectangle and, when
/// <see cref="RaycastTarget"/> is set, can be hit by the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>The element's own colour, which tints what it draws.</summary>
    public Color32 Color { get; set; } = Color32.White;
    /// <summary>Whether the pointer can hit the element (and so reach the handlers above it); false lets it pass through.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a control that shows its state (highlighted, pressed, disabled) on this graphic.</summary>
    internal Color32 StateTint { get; set; } = Color32.White;

    /// <summary>How far a control's state moves the colour towards white (a highlight).</summary>
    internal float StateLift { get; set; }

    /// <summary>The colour to draw with: own colour, state tint and the groups' transparency.</summary>
    protected Color32 DrawColor(float alpha)
    {
        var c = Color.Multiply(StateTint);
        if (StateLift > 0)
            c = new Color32(Lift(c.R), Lift(c.G), Lift(c.B), c.A);
        return c.WithAlphaScaled(alpha);

        byte Lift(byte channel) => (byte)MathF.Round(channel + (255 - channel) * StateLift);
    }

    /// <summary>
    /// Draws a texture in the colour of <see cref="DrawColor"/>; a highlight, which cannot move a
    /// white tint further towards white, adds the texture's own colours once more by the lift.
    /// </summary>
    private protected void DrawTextureLit(IUIPainter painter, Texture texture, Rect uv, Color32 tint)
    {
        var corners = ScreenCorners();
        painter.DrawTexture(texture, corners, uv, tint);
        if (StateLift > 0) painter.AddTexture(texture, corners, uv, new Color32(255, 255, 255, (byte)MathF.Round(tint.A * StateLift)));
    }

    /// <summary>The element's rectangle; added to its object when it has none.</summary>
    public RectTransform RectTransform =>
        _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The canvas this element is drawn on.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Draws the element; <paramref name="alpha"/> is the transparency of the groups above it.</summary>
    protected internal abstract void Draw(IUIPainter painter, float alpha);

    /// <summary>Whether the pointer at <paramref name="screenPoint"/> hits this element.</summary>
    public virtual bool IsHit(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>The corners of the element's rectangle on the screen: top left, top right, bottom right, bottom left.</summary>
    protected Vector2[] ScreenCorners() => ScreenCorners(RectTransform.Rect);

    /// <summary>The corners of <paramref name="local"/> (in the element's rectangle's space) on the screen: top left, top right, bottom right, bottom left.</summary>
    protected Vector2[] ScreenCorners(Rect local)
    {
        var rect = RectTransform;
        return
        [
            rect.LocalToScreen(new Vector2(local.XMin, local.YMax)),
            rect.LocalToScreen(new Vector2(local.XMax, local.YMax)),
            rect.LocalToScreen(new Vector2(local.XMax, local.YMin)),
            rect.LocalToScreen(new Vector2(local.XMin, local.YMin)),
        ];
    }

    /// <inheritdoc/>
    protected override void Awake() => _ = RectTransform;
}
