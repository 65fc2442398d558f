/*
 * Stores the palette as straight-alpha Rgba values and fixed sizes, and turns a colour into the
 * sprite batch's form only when Premultiplied is called with it.
 */
using Microsoft.Xna.Framework;
using SnackStall.Platform;

namespace SnackStall.Desktop;

/// <summary>The house palette and sizes, in one place for the host's own screens and the gallery.</summary>
public static class Theme
{
    /// <summary>
    /// Bars below repeats these bytes as a ready Color, so a change here doesn't reach it.
    /// </summary>
    public static readonly Rgba Night = Rgba.Hex("#2B1E2F");
    public static readonly Rgba NightBottom = Rgba.Hex("#3D2A3A");
    public static readonly Rgba Panel = Rgba.Hex("#FFF6E5");
    public static readonly Rgba PanelBorder = Rgba.Hex("#E8C9A0");
    public static readonly Rgba Primary = Rgba.Hex("#E8553D");
    public static readonly Rgba PrimaryPressed = Rgba.Hex("#C8432E");
    public static readonly Rgba Secondary = Rgba.Hex("#F2B134");
    public static readonly Rgba SecondaryLabel = Rgba.Hex("#4A2C1A");
    public static readonly Rgba Disabled = Rgba.Hex("#B9AFA5");
    public static readonly Rgba TextOnPanel = Rgba.Hex("#4A2C1A");
    public static readonly Rgba TextSecondary = Rgba.Hex("#8A6E5A");
    public static readonly Rgba Money = Rgba.Hex("#F2B134");
    public static readonly Rgba Chanchan = Rgba.Hex("#59C3C3");
    public static readonly Rgba CookPoints = Rgba.Hex("#8BC34A");
    public static readonly Rgba Success = new(54, 133, 10);
    public static readonly Rgba Failure = new(255, 0, 0);
    public static readonly Rgba Star = new(255, 235, 4);

    public const float PanelRadius = 28f;
    public const float PanelBorderWidth = 6f;
    public const int TitleSize = 84;
    public const int HeadingSize = 56;
    public const int BodySize = 40;
    public const int LabelSize = 34;
    public const int SmallSize = 28;

    /// <summary>Letterbox bars around the canvas.</summary>
    public static readonly Color Bars = new(0x2B, 0x1E, 0x2F);

    /// <summary>A colour as the sprite batch wants it: premultiplied, with an extra opacity.</summary>
    public static Color Premultiplied(Rgba c, float alpha = 1f)
    {
        // Folds the colour's own alpha and the extra opacity into one factor from 0 to 1: an
        // opaque colour at alpha 0.5 gives 0.5.
        var a = c.A / 255f * alpha;
        if (a <= 0f)
            return Color.Transparent;
        // An alpha argument above 1 could otherwise push a channel past 255, which doesn't fit the
        // byte casts below.
        if (a > 1f)
            a = 1f;
        // Adding 0.5 before the cast rounds to nearest instead of down: Primary at half opacity
        // has red 232 * 0.5 = 116 and alpha 127.5, stored as 128.
        return new Color((byte)(c.R * a + 0.5f), (byte)(c.G * a + 0.5f), (byte)(c.B * a + 0.5f), (byte)(a * 255f + 0.5f));
    }
}
