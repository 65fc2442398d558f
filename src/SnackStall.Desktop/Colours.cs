using Microsoft.Xna.Framework;
using SnackStall.Platform;

namespace SnackStall.Desktop;

/// <summary>How the host turns the game's colours into MonoGame's; the palette itself is the game's <see cref="Widgets.Theme"/>.</summary>
public static class Colours
{
    /// <summary>Letterbox bars around the canvas.</summary>
    public static readonly Color Bars = new(0x2B, 0x1E, 0x2F);

    /// <summary>A colour as the sprite batch wants it: premultiplied, with an extra opacity.</summary>
    public static Color Premultiplied(Rgba c, float alpha = 1f)
    {
        var a = c.A / 255f * alpha;
        if (a <= 0f)
            return Color.Transparent;
        if (a > 1f)
            a = 1f;
        return new Color((byte)(c.R * a + 0.5f), (byte)(c.G * a + 0.5f), (byte)(c.B * a + 0.5f), (byte)(a * 255f + 0.5f));
    }
}
