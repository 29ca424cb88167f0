/*
 * Holds the named colours that the painting classes read, so that a change here reaches each
 * picture using that name. The values are opaque, because Rgba.Hex defaults alpha to 1; callers
 * that need a translucent tone derive one with WithAlpha.
 */
using LaunchArt.Raster;

namespace LaunchArt.Art;

/// <summary>The colours every piece of the launch art shares.</summary>
public static class Palette
{
    public static readonly Rgba Night = Rgba.Hex(0x0E1A3A);
    public static readonly Rgba Dusk = Rgba.Hex(0x34407A);
    public static readonly Rgba Glow = Rgba.Hex(0xF0874A);
    public static readonly Rgba Skyline = Rgba.Hex(0x1C2448);
    public static readonly Rgba Hills = Rgba.Hex(0x121B30);
    public static readonly Rgba Ground = Rgba.Hex(0x161B28);
    public static readonly Rgba Window = Rgba.Hex(0xFFD27A);

    public static readonly Rgba EngineRed = Rgba.Hex(0xD32F2F);
    public static readonly Rgba EngineDark = Rgba.Hex(0x9A1B1B);
    public static readonly Rgba Chrome = Rgba.Hex(0xCFD8DC);
    public static readonly Rgba Tyre = Rgba.Hex(0x202124);
    public static readonly Rgba Glass = Rgba.Hex(0x9AD6F5);

    /// <summary>
    /// Flames layers these from the outer colour at the back to the inner one in front, and the
    /// logo reuses the middle and inner tones.
    /// </summary>
    public static readonly Rgba FlameOuter = Rgba.Hex(0xE53935);
    public static readonly Rgba FlameMiddle = Rgba.Hex(0xFF8F1F);
    public static readonly Rgba FlameInner = Rgba.Hex(0xFFE45C);
    public static readonly Rgba Smoke = Rgba.Hex(0x8A8F9C);
    public static readonly Rgba Water = Rgba.Hex(0x7FD3FF);

    /// <summary>
    /// Frames uses each plain and Dark pair as the top and bottom of a vertical gradient, so the
    /// plain one should stay the lighter.
    /// </summary>
    public static readonly Rgba Gold = Rgba.Hex(0xF3CF7E);
    public static readonly Rgba GoldDark = Rgba.Hex(0xC98F2E);
    public static readonly Rgba Cream = Rgba.Hex(0xFFF9EE);
    public static readonly Rgba CreamDark = Rgba.Hex(0xF4E6CF);
    public static readonly Rgba Banner = Rgba.Hex(0xE0483A);
    public static readonly Rgba BannerDark = Rgba.Hex(0xAA1F1A);
    /// <summary>
    /// Orange marks the confirming button and Slate the other one.
    /// </summary>
    public static readonly Rgba Orange = Rgba.Hex(0xFFB648);
    public static readonly Rgba OrangeDark = Rgba.Hex(0xEF6C00);
    public static readonly Rgba Slate = Rgba.Hex(0xAEBCC6);
    public static readonly Rgba SlateDark = Rgba.Hex(0x6F8494);
}
