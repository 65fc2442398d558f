/*
 * Holds a colour as four bytes and converts it to and from hex text, with Hex wrapping TryParse to
 * throw where that returns false.
 */
using System.Globalization;

namespace SnackStall.Platform;

/// <summary>An sRGB colour with alpha, 0-255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public float Alpha => A / 255f;

    /// <summary>
    /// Out-of-range alpha is clamped: 1.2 gives 306, stored as 255.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255) };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        // Every failed parse leaves White in the out value.
        colour = White;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8)
            return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Each byte cast keeps the low eight bits, so "#FF800040" gives 255, 128, 0 and alpha 64;
        // six digits leave alpha at 255.
        colour = s.Length == 6
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Rgba Hex(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"not a colour: {text}");

    /// <summary>
    /// Alpha is dropped, so parsing the result back gives an opaque colour.
    /// </summary>
    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}";
}
