namespace Platform.UI;

/// <summary>A filled rectangle, optionally with rounded corners, or a texture stretched over it.</summary>
public class Image : Graphic
{
    /// <summary>The picture stretched over the rectangle; none fills it with the colour.</summary>
    public Texture? Texture { get; set; }
    /// <summary>Radius of rounded corners in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <inheritdoc/>
    protected internal override void Draw(IUIPainter painter, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        if (Texture is { IsDestroyed: false } texture)
            DrawTextureLit(painter, texture, new Rect(0, 0, 1, 1), color);
        else
            painter.FillQuad(ScreenCorners(), color, CornerRadius * (Canvas?.ScaleFactor ?? 1f));
    }
}
