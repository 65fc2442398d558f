using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// Pictures for drawing rounded rectangles, borders, gradients and soft shadows by nine-slicing. Each corner
/// picture holds one antialiased corner (N × N, the arc centred on its inner corner) followed by three
/// columns and rows of the straight-edge profile, so edge and centre slices sample identical neighbours and
/// show no seams. Made once per (radius, feather) in window pixels.
/// <para>
/// They live in a strip at the top of the texture the font system also draws its glyphs into, so panels
/// and their labels come from one texture and the sprite batch does not break its batch between them.
/// </para>
/// </summary>
public sealed class ShapeCache : IDisposable
{
    public const int AtlasSize = 2048;
    public const int StripHeight = 384;
    private const int RampLength = 256;
    private const int Gap = 1;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<(int, int, int), CornerTexture> _corners = new();
    private readonly List<Texture2D> _standalone = new();
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public ShapeCache(GraphicsDevice device)
    {
        _device = device;
        Atlas = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);

        var white = new uint[9];
        Array.Fill(white, 0xFFFFFFFFu);
        var whiteAt = Reserve(3, 3)!.Value;
        Atlas.SetData(0, whiteAt, white, 0, white.Length);
        WhiteTexel = new Rectangle(whiteAt.X + 1, whiteAt.Y + 1, 1, 1);

        var ramp = new uint[3 * RampLength];
        for (var y = 0; y < RampLength; y++)
        {
            var a = (uint)MathF.Round((y + 0.5f) / RampLength * 255f);
            var packed = a | a << 8 | a << 16 | a << 24;
            ramp[y * 3] = ramp[y * 3 + 1] = ramp[y * 3 + 2] = packed;
        }
        var rampAt = Reserve(3, RampLength)!.Value;
        Atlas.SetData(0, rampAt, ramp, 0, ramp.Length);
        RampSource = new Rectangle(rampAt.X + 1, rampAt.Y, 1, RampLength);
    }

    /// <summary>The shared texture: shapes in the top strip, glyphs below (handed to the font system).</summary>
    public Texture2D Atlas { get; }

    /// <summary>The part of <see cref="Atlas"/> the font system must leave alone.</summary>
    public static Rectangle ReservedSpace => new(0, 0, AtlasSize, StripHeight);

    /// <summary>A white texel of <see cref="Atlas"/> with white all round it, for solid fills.</summary>
    public Rectangle WhiteTexel { get; }

    /// <summary>A vertical ramp in <see cref="Atlas"/> from transparent (top) to white (bottom), premultiplied.</summary>
    public Rectangle RampSource { get; }

    public int Count => _corners.Count;

    /// <summary>
    /// A corner of a rounded rectangle with the given radius. A feather above zero blurs the edge over ±feather
    /// pixels, the shape's edge sitting that far inside the picture (shadows); a ring width above zero leaves
    /// only a band of that width along the edge (borders).
    /// </summary>
    public CornerTexture Corner(int radius, int feather, int ring = 0)
    {
        radius = Math.Clamp(radius, 0, 512);
        feather = Math.Clamp(feather, 0, 128);
        ring = Math.Clamp(ring, 0, 256);
        var key = (radius, feather, ring);
        if (_corners.TryGetValue(key, out var found))
            return found;
        var made = Make(radius, feather, ring);
        _corners.Add(key, made);
        return made;
    }

    private Rectangle? Reserve(int width, int height)
    {
        if (_shelfX + width > AtlasSize)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight + Gap;
            _shelfHeight = 0;
        }
        if (_shelfY + height > StripHeight || width > AtlasSize)
            return null;
        var at = new Rectangle(_shelfX, _shelfY, width, height);
        _shelfX += width + Gap;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return at;
    }

    /// <summary>Coverage of one pixel: the rounded rectangle's signed distance (negative inside), its corner arc centred at radius from both edges.</summary>
    public static float Coverage(float px, float py, int radius, int feather, int ring)
    {
        var qx = radius - (px - feather);
        var qy = radius - (py - feather);
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        var sd = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        float coverage;
        if (feather == 0)
        {
            coverage = Math.Clamp(0.5f - sd, 0f, 1f);
        }
        else
        {
            var t = Math.Clamp(0.5f - sd / (2f * feather), 0f, 1f);
            coverage = t * t * (3f - 2f * t);
        }
        if (ring > 0)
            coverage *= Math.Clamp(sd + ring + 0.5f, 0f, 1f);
        return coverage;
    }

    private CornerTexture Make(int radius, int feather, int ring)
    {
        // The corner must hold the whole band of a border wider than the radius.
        var n = feather + Math.Max(radius, ring > 0 ? ring + 1 : 0);
        var size = n + 3;
        var pixels = new uint[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var a = (uint)MathF.Round(Coverage(x + 0.5f, y + 0.5f, radius, feather, ring) * 255f);
                pixels[y * size + x] = a | a << 8 | a << 16 | a << 24;
            }
        }
        if (Reserve(size, size) is { } at)
        {
            Atlas.SetData(0, at, pixels, 0, pixels.Length);
            return new CornerTexture(Atlas, at.X, at.Y, n);
        }
        // The strip is full (a very large window): such corners get a texture of their own.
        var texture = new Texture2D(_device, size, size, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        _standalone.Add(texture);
        return new CornerTexture(texture, 0, 0, n);
    }

    public void Dispose()
    {
        Atlas.Dispose();
        foreach (var t in _standalone)
            t.Dispose();
        _standalone.Clear();
        _corners.Clear();
    }
}

/// <summary>A nine-slice corner at (<see cref="X"/>, <see cref="Y"/>) in its texture; <see cref="Size"/> is the corner's extent in pixels.</summary>
public sealed class CornerTexture
{
    public CornerTexture(Texture2D texture, int x, int y, int size)
    {
        Texture = texture;
        X = x;
        Y = y;
        Size = size;
        CornerSource = new Rectangle(x, y, size, size);
        TopEdgeSource = new Rectangle(x + size + 1, y, 1, size);
        LeftEdgeSource = new Rectangle(x, y + size + 1, size, 1);
        CentreSource = new Rectangle(x + size + 1, y + size + 1, 1, 1);
    }

    public Texture2D Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Size { get; }
    public Rectangle CornerSource { get; }
    public Rectangle TopEdgeSource { get; }
    public Rectangle LeftEdgeSource { get; }
    public Rectangle CentreSource { get; }
}
