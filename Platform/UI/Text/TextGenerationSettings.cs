using System.Numerics;

namespace Platform.UI;

/// <summary>Everything besides the text itself that decides a label's layout and mesh.</summary>
public sealed record TextGenerationSettings
{
    /// <summary>The font the glyphs come from.</summary>
    public required Font Font { get; init; }
    /// <summary>The font size in layout units.</summary>
    public int FontSize { get; init; } = 14;
    /// <summary>The style asked of the font.</summary>
    public FontStyle FontStyle { get; init; } = FontStyle.Normal;
    /// <summary>The colour of text without a colour tag.</summary>
    public Color32 Color { get; init; } = Color32.White;
    /// <summary>Whether &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=…&gt; are read as markup.</summary>
    public bool RichText { get; init; } = true;
    /// <summary>Where the text block sits in the rectangle.</summary>
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    /// <summary>What happens to a line wider than the rectangle.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;
    /// <summary>What happens to lines below the rectangle's bottom edge.</summary>
    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>Size of the label's rectangle; a zero height means "unbounded" for truncation.</summary>
    public Vector2 Extents { get; init; }
    /// <summary>The rectangle's pivot as a fraction of its size; the mesh origin.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Screen pixels per layout unit: glyphs are rasterised at FontSize × ScaleFactor pixels.</summary>
    public float ScaleFactor { get; init; } = 1f;
}
