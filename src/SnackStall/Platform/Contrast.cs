namespace SnackStall.Platform;

/// <summary>Relative luminance and contrast ratio of sRGB colours, as the WCAG readability levels use them.</summary>
public static class Contrast
{
    /// <summary>Ratio a normal text needs against what it is drawn on (level AA).</summary>
    public const float NormalText = 4.5f;

    /// <summary>Ratio a large text needs (level AA).</summary>
    public const float LargeText = 3f;

    public static float Luminance(Rgba c) =>
        0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);

    private static float Channel(byte v)
    {
        var s = v / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    public static float Ratio(Rgba a, Rgba b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> laid over an opaque <paramref name="under"/> with the top's alpha.</summary>
    public static Rgba Over(Rgba top, Rgba under)
    {
        var a = top.A / 255f;
        byte Mix(byte t, byte u) => (byte)Math.Clamp((int)MathF.Round(t * a + u * (1f - a)), 0, 255);
        return new Rgba(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    /// <summary>
    /// The colour nearest to <paramref name="colour"/> in hue that reaches <paramref name="ratio"/> against
    /// <paramref name="backdrop"/>: darkened on a light backdrop, lightened on a dark one.
    /// </summary>
    public static Rgba Legible(Rgba colour, Rgba backdrop, float ratio = NormalText)
    {
        if (Ratio(colour, backdrop) >= ratio)
            return colour;
        var toward = Luminance(backdrop) > 0.18f ? Rgba.Black : Rgba.White;
        for (var step = 1; step <= 20; step++)
        {
            var t = step / 20f;
            var mixed = Over(toward.WithAlpha(t), colour);
            if (Ratio(mixed, backdrop) >= ratio)
                return mixed with { A = colour.A };
        }
        return toward;
    }

    /// <summary>A rich text with every colour tag made legible against <paramref name="backdrop"/>.</summary>
    public static string LegibleTags(string text, Rgba backdrop, float ratio = NormalText)
    {
        if (text.IndexOf('<') < 0)
            return text;
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var run in RichText.Parse(text))
        {
            if (run.Colour is { } c)
                sb.Append("<color=").Append(Legible(c, backdrop, ratio).ToHex()).Append('>').Append(run.Text).Append("</color>");
            else
                sb.Append(run.Text);
        }
        return sb.ToString();
    }
}
