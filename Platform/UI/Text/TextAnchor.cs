namespace Platform.UI;

/// <summary>Where a text block sits inside its label's rectangle.</summary>
public enum TextAnchor
{
    /// <summary>At the top, lines flush left.</summary>
    UpperLeft,
    /// <summary>At the top, lines centred.</summary>
    UpperCenter,
    /// <summary>At the top, lines flush right.</summary>
    UpperRight,
    /// <summary>Centred vertically, lines flush left.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred vertically, lines flush right.</summary>
    MiddleRight,
    /// <summary>At the bottom, lines flush left.</summary>
    LowerLeft,
    /// <summary>At the bottom, lines centred.</summary>
    LowerCenter,
    /// <summary>At the bottom, lines flush right.</summary>
    LowerRight,
}
