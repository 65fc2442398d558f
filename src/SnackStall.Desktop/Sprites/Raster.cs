using System.Buffers;
using SnackStall.Platform;

namespace SnackStall.Desktop.Sprites;

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>
/// A small CPU canvas for drawing the procedural sprites: shapes are signed-distance functions, so every
/// edge gets exact antialiasing from its distance. Pixels are kept premultiplied.
/// <para>
/// A tile's canvas is a quarter of a megabyte of floats, too large for the young heap: the painter makes some
/// 170 of them at start-up, and made new each time they filled the large-object heap and brought on full
/// collections (pauses of up to 20 ms on the frame loop). Canvases and the scratch of their smaller levels are
/// rented from a shared pool instead and go back to it on <see cref="Dispose"/>.
/// </para>
/// </summary>
public sealed class Raster : IDisposable
{
    private float[] _rgba;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = Rent(width * height * 4);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A cleared buffer of at least <paramref name="length"/> floats from the shared pool.</summary>
    private static float[] Rent(int length)
    {
        var buffer = ArrayPool<float>.Shared.Rent(length);
        Array.Clear(buffer, 0, length);
        return buffer;
    }

    /// <summary>Gives the canvas back to the pool; the raster cannot be drawn on or read after.</summary>
    public void Dispose()
    {
        if (_rgba.Length == 0)
            return;
        ArrayPool<float>.Shared.Return(_rgba);
        _rgba = [];
    }

    /// <summary>Paints a shape over what is there, in one colour or a vertical gradient.</summary>
    public void Fill(Sdf shape, Rgba top, Rgba? bottom = null, float opacity = 1f)
    {
        for (var y = 0; y < Height; y++)
        {
            var colour = bottom is { } b ? Lerp(top, b, (y + 0.5f) / Height) : top;
            var a = colour.A / 255f * opacity;
            var r = colour.R / 255f * a;
            var g = colour.G / 255f * a;
            var bl = colour.B / 255f * a;
            for (var x = 0; x < Width; x++)
            {
                var coverage = Math.Clamp(0.5f - shape(x + 0.5f, y + 0.5f), 0f, 1f);
                if (coverage <= 0f)
                    continue;
                var i = (y * Width + x) * 4;
                var keep = 1f - a * coverage;
                _rgba[i] = r * coverage + _rgba[i] * keep;
                _rgba[i + 1] = g * coverage + _rgba[i + 1] * keep;
                _rgba[i + 2] = bl * coverage + _rgba[i + 2] * keep;
                _rgba[i + 3] = a * coverage + _rgba[i + 3] * keep;
            }
        }
    }

    /// <summary>Makes a shape transparent (a keyhole, a coin's square hole).</summary>
    public void Cut(Sdf shape)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var coverage = Math.Clamp(0.5f - shape(x + 0.5f, y + 0.5f), 0f, 1f);
                if (coverage <= 0f)
                    continue;
                var i = (y * Width + x) * 4;
                var keep = 1f - coverage;
                _rgba[i] *= keep;
                _rgba[i + 1] *= keep;
                _rgba[i + 2] *= keep;
                _rgba[i + 3] *= keep;
            }
        }
    }

    /// <summary>Packed premultiplied RGBA (the layout MonoGame's Color uses), then each smaller mip level.</summary>
    public List<uint[]> ToMipChain(int maxLevels = 16)
    {
        ObjectDisposedException.ThrowIf(_rgba.Length == 0, this);
        var levels = new List<uint[]>();
        var w = Width;
        var h = Height;
        // The canvas itself is the first level: it is only read here. The smaller ones are pooled scratch.
        var current = _rgba;
        while (true)
        {
            var packed = new uint[w * h];
            for (var p = 0; p < w * h; p++)
            {
                var i = p * 4;
                packed[p] = Pack(current[i]) | Pack(current[i + 1]) << 8 | Pack(current[i + 2]) << 16 | Pack(current[i + 3]) << 24;
            }
            levels.Add(packed);
            if ((w == 1 && h == 1) || levels.Count >= maxLevels)
                break;
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var next = ArrayPool<float>.Shared.Rent(nw * nh * 4);
            for (var y = 0; y < nh; y++)
            {
                for (var x = 0; x < nw; x++)
                {
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = 0f;
                        var n = 0;
                        for (var dy = 0; dy < 2; dy++)
                        {
                            for (var dx = 0; dx < 2; dx++)
                            {
                                var sx = Math.Min(w - 1, x * 2 + dx);
                                var sy = Math.Min(h - 1, y * 2 + dy);
                                sum += current[(sy * w + sx) * 4 + c];
                                n++;
                            }
                        }
                        next[(y * nw + x) * 4 + c] = sum / n;
                    }
                }
            }
            if (current != _rgba)
                ArrayPool<float>.Shared.Return(current);
            current = next;
            w = nw;
            h = nh;
        }
        if (current != _rgba)
            ArrayPool<float>.Shared.Return(current);
        return levels;
    }

    private static uint Pack(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t),
        (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t),
        (byte)MathF.Round(a.A + (b.A - a.A) * t));

    // ---- shapes ----

    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Box(float cx, float cy, float hw, float hh, float radius = 0f) => (x, y) =>
    {
        var qx = MathF.Abs(x - cx) - hw + radius;
        var qy = MathF.Abs(y - cy) - hh + radius;
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    };

    /// <summary>A band of the given width along the edge of a shape.</summary>
    public static Sdf Ring(Sdf shape, float width) => (x, y) => MathF.Abs(shape(x, y) + width / 2f) - width / 2f;

    /// <summary>A line segment with round caps.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        var pax = x - ax;
        var pay = y - ay;
        var bax = bx - ax;
        var bay = by - ay;
        var len = bax * bax + bay * bay;
        var h = len > 0f ? Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f) : 0f;
        var dx = pax - bax * h;
        var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>A closed polygon (any winding), its corners rounded by <paramref name="round"/>.</summary>
    public static Sdf Polygon(IReadOnlyList<(float X, float Y)> points, float round = 0f)
    {
        var pts = points.ToArray();
        return (x, y) =>
        {
            var best = float.MaxValue;
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (ax, ay) = pts[j];
                var (bx, by) = pts[i];
                var ex = bx - ax;
                var ey = by - ay;
                var wx = x - ax;
                var wy = y - ay;
                var len = ex * ex + ey * ey;
                var t = len > 0f ? Math.Clamp((wx * ex + wy * ey) / len, 0f, 1f) : 0f;
                var dx = wx - ex * t;
                var dy = wy - ey * t;
                best = MathF.Min(best, dx * dx + dy * dy);
                if ((ay > y) != (by > y) && x < (bx - ax) * (y - ay) / (by - ay) + ax)
                    inside = !inside;
            }
            var d = MathF.Sqrt(best);
            return (inside ? -d : d) - round;
        };
    }

    public static Sdf Union(params Sdf[] shapes) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
            d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>A shape turned by <paramref name="degrees"/> clockwise about a point.</summary>
    public static Sdf Rotate(Sdf shape, float cx, float cy, float degrees)
    {
        var r = -degrees * MathF.PI / 180f;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        return (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            return shape(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos);
        };
    }

    /// <summary>An sRGB colour from hue (degrees), saturation and value in [0, 1].</summary>
    public static Rgba Hsv(float hue, float saturation, float value, byte alpha = 255)
    {
        hue = (hue % 360f + 360f) % 360f / 60f;
        var c = value * saturation;
        var x = c * (1f - MathF.Abs(hue % 2f - 1f));
        var m = value - c;
        var (r, g, b) = (int)hue switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Rgba((byte)MathF.Round((r + m) * 255f), (byte)MathF.Round((g + m) * 255f), (byte)MathF.Round((b + m) * 255f), alpha);
    }
}
