using Microsoft.Xna.Framework.Graphics;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// Textures for drawing rounded rectangles, borders and soft shadows by nine-slicing. Each texture holds
/// one antialiased corner (N × N, the arc centred on its inner corner) followed by three columns and rows of
/// the straight-edge profile, so edge and centre slices sample identical neighbours and show no seams.
/// Made once per (radius, feather) in window pixels.
/// </summary>
public sealed class ShapeCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<int, CornerTexture> _corners = new();

    public ShapeCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 3, 3, false, SurfaceFormat.Color);
        var white = new uint[9];
        Array.Fill(white, 0xFFFFFFFFu);
        White.SetData(white);

        const int rampLength = 256;
        Ramp = new Texture2D(device, 1, rampLength, false, SurfaceFormat.Color);
        var ramp = new uint[rampLength];
        for (var y = 0; y < rampLength; y++)
        {
            var a = (uint)MathF.Round((y + 0.5f) / rampLength * 255f);
            ramp[y] = a | a << 8 | a << 16 | a << 24;
        }
        Ramp.SetData(ramp);
    }

    /// <summary>A 3 × 3 white texture; sample its middle texel for solid fills.</summary>
    public Texture2D White { get; }

    /// <summary>A vertical ramp from transparent (top) to white (bottom), premultiplied.</summary>
    public Texture2D Ramp { get; }

    public static Microsoft.Xna.Framework.Rectangle WhiteTexel => new(1, 1, 1, 1);

    public int Count => _corners.Count;

    /// <summary>A corner with the given radius; a feather above zero blurs the edge over ±feather pixels (shadows).</summary>
    public CornerTexture Corner(int radius, int feather)
    {
        radius = Math.Clamp(radius, 0, 512);
        feather = Math.Clamp(feather, 0, 128);
        var key = radius << 8 | feather;
        if (_corners.TryGetValue(key, out var found))
            return found;
        var made = Make(radius, feather);
        _corners.Add(key, made);
        return made;
    }

    private CornerTexture Make(int radius, int feather)
    {
        var n = radius + feather;
        var size = n + 3;
        var pixels = new uint[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = MathF.Max(0f, n - (x + 0.5f));
                var dy = MathF.Max(0f, n - (y + 0.5f));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                float coverage;
                if (feather == 0)
                {
                    coverage = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                }
                else
                {
                    var t = Math.Clamp((radius - d) / (2f * feather) + 0.5f, 0f, 1f);
                    coverage = t * t * (3f - 2f * t);
                }
                var a = (uint)MathF.Round(coverage * 255f);
                pixels[y * size + x] = a | a << 8 | a << 16 | a << 24;
            }
        }
        var texture = new Texture2D(_device, size, size, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return new CornerTexture(texture, n);
    }

    public void Dispose()
    {
        White.Dispose();
        Ramp.Dispose();
        foreach (var c in _corners.Values)
            c.Texture.Dispose();
        _corners.Clear();
    }
}

/// <summary>A nine-slice corner texture: <see cref="Size"/> is the corner's extent in pixels.</summary>
public sealed record CornerTexture(Texture2D Texture, int Size)
{
    public Microsoft.Xna.Framework.Rectangle CornerSource => new(0, 0, Size, Size);
    public Microsoft.Xna.Framework.Rectangle TopEdgeSource => new(Size + 1, 0, 1, Size);
    public Microsoft.Xna.Framework.Rectangle LeftEdgeSource => new(0, Size + 1, Size, 1);
    public Microsoft.Xna.Framework.Rectangle CentreSource => new(Size + 1, Size + 1, 1, 1);
}
