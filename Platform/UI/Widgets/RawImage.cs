namespace Platform.UI;

/// <summary>A texture drawn over the element's rectangle, multiplied by <see cref="Graphic.Color"/> (its tint).</summary>
public class RawImage : Graphic
{
    /// <summary>The texture drawn; none draws nothing.</summary>
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in fractions of its size from the top-left corner.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc/>
    protected internal override void Draw(IUIPainter painter, float alpha)
    {
        var tint = DrawColor(alpha);
        if (Texture is not { IsDestroyed: false } texture || tint.A == 0 || texture.Width == 0) return;
        DrawTextureLit(painter, texture, UVRect, tint);
    }
}
