using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Desktop.Sprites;
using SnackStall.Platform;
using Matrix3x2 = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// Draws a node tree in tree order: images (sprites, rounded panels with border, gradient and soft shadow,
/// partial fills), texts and icon glyphs, with each node's rotation and scale, subtree opacity from canvas
/// groups, the pressed look of buttons and scissor clipping for scroll views. Nothing is allocated per frame
/// once the texts' layouts and the textures exist.
/// <para>
/// Only what can be seen is drawn: everything under the topmost opaque layer that fills the screen, the
/// rows of a scroll view wholly outside its clip, the part of a panel's shadow its own opaque fill hides,
/// every quad that lies inside the opaque part of a panel drawn later, and the parts of solid fills and
/// backdrop copies that later opaque panels paint over are left out. Large quads drawn texel for texel use
/// the cheaper nearest-texel sampler. Each of these leaves the picture exactly as drawing everything the
/// plain way would (<see cref="Skipping"/> turns them off so a check can compare both).
/// </para>
/// </summary>
public sealed class Renderer
{
    internal const float PressedScale = 0.95f;
    private const float ShadowOffset = 8f;
    private const float ShadowBlur = 14f;
    private const float ShadowOpacity = 0.30f;
    private const float GlyphHeight = 0.55f;
    private const int PieSteps = 120;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly ShapeCache _shapes;
    private readonly TextLayouter _text;
    private readonly SpriteFactory _sprites;
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly Rectangle[] _clips = new Rectangle[64];
    private readonly VertexPositionColorTexture[] _pie = new VertexPositionColorTexture[PieSteps * 3 + 3];
    private readonly BasicEffect _pieEffect;
    private int _clipDepth;
    private Letterbox _box;

    /// <summary>Below a scroll view, its children and grandchildren (content, rows) are tested against the clip.</summary>
    private const int CullLevels = 2;

    /// <summary>The topmost opaque full-screen node of this frame and the chain from the root down to its parent.</summary>
    private Node? _cover;
    private readonly List<Node> _coverPath = new();
    private readonly List<Node> _walkPath = new();

    public Renderer(GraphicsDevice device, ShapeCache shapes, TextLayouter text, SpriteFactory sprites)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _shapes = shapes;
        _text = text;
        _sprites = sprites;
        _pieEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>Leave out what cannot be seen and sample texel-for-texel quads the cheap way (on by default); off only to check that it changes no pixel.</summary>
    public bool Skipping { get; set; } = true;

    /// <summary>Area of the quads submitted in the last frame, in screens (before clipping).</summary>
    public float ScreensFilled => _area / MathF.Max(1f, _box.Width * (float)_box.Height);

    private float _area;
    private long _frameNumber;

    /// <summary>Nodes not drawn in the last frame because nothing of them could be seen.</summary>
    public int NodesSkipped { get; private set; }

    /// <summary>Quads not drawn in the last frame because a later opaque panel paints over them.</summary>
    public int QuadsHidden { get; private set; }

    public TextLayouter Text => _text;
    public ShapeCache Shapes => _shapes;
    public SpriteBatch Batch => _batch;

    /// <summary>Sprites and strings submitted in the last frame.</summary>
    public int QuadsDrawn { get; private set; }
    public int StringsDrawn { get; private set; }

    /// <summary>Times the texture changed between consecutive quads (each change costs a draw call).</summary>
    public int TextureSwitches { get; private set; }

    private Texture2D? _lastTexture;

    /// <summary>A node's placement in window pixels: centre, rotation (clockwise radians, as the sprite batch wants) and world scale.</summary>
    private struct Frame
    {
        public XnaVector2 Centre;
        public float Rotation;
        public float Cos;
        public float Sin;
        public float ScaleX;
        public float ScaleY;
        public bool Flip;

        public readonly XnaVector2 At(float u, float v) => new(Centre.X + u * Cos - v * Sin, Centre.Y + u * Sin + v * Cos);
    }

    /// <summary>Clears to the bar colour and draws the tree letterboxed into the current target.</summary>
    public void Draw(Node root, Letterbox box)
    {
        End();
        _box = box;
        _frameNumber++;
        QuadsDrawn = 0;
        StringsDrawn = 0;
        TextureSwitches = 0;
        NodesSkipped = 0;
        QuadsHidden = 0;
        _area = 0f;
        _lastTexture = null;
        _device.Clear(Colours.Bars);
        _clipDepth = 0;
        _clips[0] = Rectangle.Intersect(box.CanvasRect, new Rectangle(0, 0, box.Width, box.Height));
        _cover = null;
        _coverPath.Clear();
        _order.Clear();
        _occluders.Clear();
        if (Skipping)
        {
            _walkPath.Clear();
            FindCover(root, Matrix3x2.Identity, 1f, null);
            IndexOccluders();
        }
        Begin();
        DrawNode(root, Matrix3x2.Identity, 1f, _cover != null && _cover != root ? 0 : -1, 0);
        // What is drawn after the tree (the host's own screens) lies over every panel of it.
        _drawing = int.MaxValue;
        End();
    }

    /// <summary>Starts a batch clipped to the whole canvas; for the host's own screens drawn with the same primitives.</summary>
    public void BeginScreen(Letterbox box)
    {
        End();
        _box = box;
        _drawing = int.MaxValue;
        _clipDepth = 0;
        _clips[0] = Rectangle.Intersect(box.CanvasRect, new Rectangle(0, 0, box.Width, box.Height));
        Begin();
    }

    private bool _begun;

    /// <summary>Ends the current batch, if one is open (also after a fault interrupted a frame).</summary>
    public void End()
    {
        if (!_begun)
            return;
        _begun = false;
        _batch.End();
    }

    private void Begin(SamplerState? sampler = null, BlendState? blend = null)
    {
        End();
        _begun = true;
        _device.ScissorRectangle = _clips[_clipDepth];
        _sampler = sampler ?? Smooth;
        _blend = blend ?? BlendState.AlphaBlend;
        _batch.Begin(SpriteSortMode.Deferred, _blend, _sampler, DepthStencilState.None, _scissor);
    }

    /// <summary>
    /// The smooth sampler: bilinear within the nearest mip level. A shrunk sprite reads one level instead of
    /// blending two (the software rasteriser's largest cost on the character picker); textures without levels
    /// (glyphs, shapes, gradients) sample as with plain bilinear.
    /// </summary>
    private static readonly SamplerState Smooth = new()
    {
        Filter = TextureFilter.LinearMipPoint,
        AddressU = TextureAddressMode.Clamp,
        AddressV = TextureAddressMode.Clamp,
        AddressW = TextureAddressMode.Clamp,
        Name = "LinearMipPointClamp",
    };

    private SamplerState _sampler = Smooth;
    private BlendState _blend = BlendState.AlphaBlend;

    /// <summary>
    /// Quads smaller than this (pixels) are not worth a new batch for the cheaper sampler. Large panels and
    /// backdrops take it; a picker card at 1080×1920 does not: the first frame that switched sampler for every
    /// card took 12 ms more (the character picker's opening went to 37 ms).
    /// </summary>
    private const float PointMinArea = 65536f;

    /// <summary>
    /// Picks the sampler for the next quad. Where every pixel centre lands on a texel centre (a picture drawn
    /// texel for texel on whole pixels) or on a run of equal texels (a one-texel fill stretched), the nearest
    /// texel is exactly what blending four would give, and it costs the software rasteriser half as much; such
    /// a quad switches to it when it is large enough to pay for a new batch, or takes whichever is in use.
    /// Any other quad needs the smooth sampler.
    /// </summary>
    private void UseSampler(bool exact, float area)
    {
        var point = _sampler == SamplerState.PointClamp;
        if (exact ? point || area < PointMinArea : !point)
            return;
        Begin(exact ? SamplerState.PointClamp : Smooth, _blend);
    }

    // ---- large gradients, drawn once ----

    private readonly GradientCache _gradients = new();

    /// <summary>
    /// Large opaque gradients (screen backgrounds, the wide top and tab bars) drawn once into a picture of the
    /// pixels they reach and then copied texel for texel. The picture is made with the very quads that would draw the gradient (a solid
    /// fill and the ramp over it), so the copy matches them exactly; only gradients that stayed put for a
    /// frame are kept, and only a few.
    /// </summary>
    private sealed class GradientCache
    {
        private const int Capacity = 6;
        private const float MinScreens = 0.1f;
        private const float CopyHoleMinScreens = 0.05f;

        private readonly List<(Key Key, RenderTarget2D Target)> _baked = new();
        private readonly HashSet<Key> _seen = new();
        private readonly HashSet<Key> _seenBefore = new();
        private long _frame = -1;

        private readonly record struct Key(uint Top, uint Bottom, float X, float Y, float U, float V, float W, float H, int Width, int Height);

        public bool TryDraw(Renderer r, Frame f, float u, float v, float w, float h, Color top, Color bottom)
        {
            var box = r._box;
            if (f.Rotation != 0f || w * h < MinScreens * box.Width * box.Height)
                return false;
            if (r._frameNumber != _frame)
            {
                _frame = r._frameNumber;
                _seenBefore.Clear();
                _seenBefore.UnionWith(_seen);
                _seen.Clear();
            }
            // The picture holds the pixels the gradient reaches on the screen, and is clear round it.
            var (x0, y0, x1, y1) = (f.Centre.X + u, f.Centre.Y + v, f.Centre.X + u + w, f.Centre.Y + v + h);
            var px = Math.Max(0, (int)MathF.Floor(x0));
            var py = Math.Max(0, (int)MathF.Floor(y0));
            var reach = new Rectangle(px, py, Math.Min(box.Width, (int)MathF.Ceiling(x1)) - px,
                Math.Min(box.Height, (int)MathF.Ceiling(y1)) - py);
            if (reach.Width <= 0 || reach.Height <= 0)
                return false;
            var key = new Key(top.PackedValue, bottom.PackedValue, f.Centre.X, f.Centre.Y, u, v, w, h, box.Width, box.Height);
            _seen.Add(key);
            var index = _baked.FindIndex(b => b.Key == key);
            RenderTarget2D target;
            if (index >= 0)
            {
                target = _baked[index].Target;
            }
            else
            {
                if (!_seenBefore.Contains(key))
                    return false;
                target = Bake(r, f, u, v, w, h, top, bottom, reach);
                if (_baked.Count >= Capacity)
                {
                    _baked[0].Target.Dispose();
                    _baked.RemoveAt(0);
                }
                _baked.Add((key, target));
            }
            // A gradient over the whole clip is opaque everywhere it lands, and so is one with its edges on whole
            // pixels: copied without blending, the same pixels come out and the ones below need not be read.
            var clip = r._clips[r._clipDepth];
            var covers = x0 <= clip.Left && x1 >= clip.Right && y0 <= clip.Top && y1 >= clip.Bottom
                || x0 == MathF.Floor(x0) && y0 == MathF.Floor(y0) && x1 == MathF.Floor(x1) && y1 == MathF.Floor(y1);
            r.Begin(SamplerState.PointClamp, covers ? BlendState.Opaque : null);
            if (r.CollectHoles(reach.Left, reach.Top, reach.Right, reach.Bottom, null))
            {
                // Texel for texel, so the copy can leave out what later opaque panels paint over. A copy is cheap
                // to draw, so only large panels are worth the extra pieces round them.
                r._holes.Clear();
                foreach (var hole in r._later)
                {
                    var inside = Rectangle.Intersect(hole, reach);
                    if (inside.Width * inside.Height >= CopyHoleMinScreens * box.Width * box.Height)
                        r._holes.Add(new Span(inside.Left, inside.Top, inside.Right, inside.Bottom));
                }
                foreach (var p in r._cutter.Cut(new Span(reach.Left, reach.Top, reach.Right, reach.Bottom), r._holes))
                    Copy(r, target, new Rectangle((int)p.X0, (int)p.Y0, (int)(p.X1 - p.X0), (int)(p.Y1 - p.Y0)), reach);
            }
            else
            {
                Copy(r, target, reach, reach);
            }
            r.QuadsDrawn++;
            r._area += w * h;
            r._lastTexture = target;
            r.TextureSwitches++;
            r.Begin();
            return true;
        }

        private static void Copy(Renderer r, RenderTarget2D target, Rectangle part, Rectangle reach)
        {
            if (part.Width > 0 && part.Height > 0)
                r._batch.Draw(target, part, new Rectangle(part.X - reach.X, part.Y - reach.Y, part.Width, part.Height), Color.White);
        }

        private static RenderTarget2D Bake(Renderer r, Frame f, float u, float v, float w, float h, Color top, Color bottom, Rectangle reach)
        {
            r.End();
            var device = r._device;
            var previous = device.GetRenderTargets();
            var target = new RenderTarget2D(device, reach.Width, reach.Height, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            device.Clear(Color.Transparent);
            device.ScissorRectangle = new Rectangle(0, 0, reach.Width, reach.Height);
            // Moved by whole pixels, the quads cover the same pixel centres and sample the same texels.
            var at = f.At(u, v) - new XnaVector2(reach.X, reach.Y);
            r._batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, Smooth, DepthStencilState.None, r._scissor);
            r._batch.Draw(r._shapes.Atlas, at, r._shapes.WhiteTexel, top, f.Rotation, XnaVector2.Zero,
                new XnaVector2(w / r._shapes.WhiteTexel.Width, h / r._shapes.WhiteTexel.Height), SpriteEffects.None, 0f);
            r._batch.Draw(r._shapes.Atlas, at, r._shapes.RampSource, bottom, f.Rotation, XnaVector2.Zero,
                new XnaVector2(w / r._shapes.RampSource.Width, h / r._shapes.RampSource.Height), SpriteEffects.None, 0f);
            r._batch.End();
            device.SetRenderTargets(previous);
            return target;
        }
    }

    /// <summary>
    /// Draws a node and its subtree. <paramref name="path"/> is the node's place on the chain down to the
    /// cover (-1 off the chain): such a node's own picture and every subtree before the next link lie under
    /// the cover. <paramref name="cull"/> counts the levels below a scroll view still tested against its clip.
    /// </summary>
    private void DrawNode(Node node, Matrix3x2 parentWorld, float alpha, int path, int cull)
    {
        if (!Placement(node, parentWorld, ref alpha, out var world))
            return;
        if (cull > 0 && Skipping && OutsideClip(node, world) || path < 0 && Occluded(node, world))
        {
            NodesSkipped++;
            return;
        }

        var image = node.GetComponent<Image>();
        var text = node.GetComponent<Text>();
        if (path < 0 && (image is { Enabled: true } || text is { Enabled: true, Value.Length: > 0 }))
        {
            var frame = MakeFrame(world);
            _drawing = _occluders.Count > 0 && _order.TryGetValue(node, out var order) ? order.Index : int.MaxValue;
            if (image is { Enabled: true })
                DrawImage(node, image, frame, alpha);
            if (text is { Enabled: true, Value.Length: > 0 })
                DrawText(node, text, frame, alpha);
        }

        var scroll = node.GetComponent<ScrollView>();
        if (scroll != null && !PushClip(node, world))
            return;
        var children = node.Children;
        var next = path >= 0 && path + 1 < _coverPath.Count ? _coverPath[path + 1] : _cover;
        var under = path >= 0;
        var childCull = scroll != null ? CullLevels : Math.Max(0, cull - 1);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (under && child != next)
            {
                NodesSkipped++;
                continue;
            }
            var childPath = under && child != _cover ? path + 1 : -1;
            if (under)
                under = false;
            DrawNode(child, world, alpha, childPath, childCull);
        }
        if (scroll != null)
            PopClip();
    }

    /// <summary>A node's world matrix and subtree opacity; false when it draws nothing (inactive, zero scale, transparent).</summary>
    private static bool Placement(Node node, Matrix3x2 parentWorld, ref float alpha, out Matrix3x2 world)
    {
        world = default;
        if (!node.ActiveSelf || node.IsDestroyed)
            return false;
        var scale = node.LocalScale;
        if (scale.X == 0f || scale.Y == 0f)
            return false;
        world = node.LocalMatrix * parentWorld;
        var button = node.GetComponent<Button>();
        if (button is { Pressed: true })
            world = Matrix3x2.CreateScale(PressedScale) * world;
        var group = node.GetComponent<CanvasGroup>();
        if (group != null)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (alpha <= 0.002f)
                return false;
        }
        return true;
    }

    // ---- what cannot be seen ----

    /// <summary>
    /// Finds the last node in drawing order whose own fill is an opaque unrotated rectangle over the whole
    /// screen: nothing drawn before it can show. Nodes inside a scroll view never count (the clip may cut them).
    /// </summary>
    /// <remarks>
    /// The same walk numbers the nodes in drawing order and notes the opaque panels (occluders), inside a scroll
    /// view only as far as its clip shows them: a subtree or quad drawn wholly inside a later panel's opaque
    /// part is painted over and need not be drawn. Returns the number of nodes in the subtree.
    /// </remarks>
    private int FindCover(Node node, Matrix3x2 parentWorld, float alpha, Rectangle? clip)
    {
        if (!Placement(node, parentWorld, ref alpha, out var world))
            return 0;
        var index = _order.Count;
        _order[node] = (index, 1);
        if (clip == null && CoversScreen(node, world, alpha))
        {
            _cover = node;
            _coverPath.Clear();
            _coverPath.AddRange(_walkPath);
        }
        AddOccluder(node, world, alpha, index, clip);
        if (node.GetComponent<ScrollView>() != null)
            clip = Rectangle.Intersect(clip ?? _clips[0], ClipRect(node, world));
        _walkPath.Add(node);
        var size = 1;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            size += FindCover(children[i], world, alpha, clip);
        _walkPath.RemoveAt(_walkPath.Count - 1);
        _order[node] = (index, size);
        return size;
    }

    /// <summary>Drawing order and subtree size of each node this frame, and the opaque panels with their order.</summary>
    private readonly Dictionary<Node, (int Index, int Size)> _order = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int Index, Rectangle Opaque)> _occluders = new();

    /// <summary>The node whose pictures are being drawn, by drawing order (none: int.MaxValue).</summary>
    private int _drawing = int.MaxValue;

    /// <summary>Solid fills smaller than this share of the screen are drawn whole.</summary>
    private const float HoleMinScreens = 0.01f;

    private readonly List<Rectangle> _later = new();
    private readonly List<Span> _holes = new();
    private readonly HoleCutter _cutter = new();

    /// <summary>
    /// Gathers into <see cref="_later"/> the opaque parts of panels drawn after the current node's own pictures
    /// that overlap the screen rectangle (x0, y0)–(x1, y1), with <paramref name="own"/> (a hole of the caller's)
    /// first; true when there is any.
    /// </summary>
    private bool CollectHoles(float x0, float y0, float x1, float y1, Rectangle? own)
    {
        _later.Clear();
        if (own is { } o && o.Left < x1 && o.Right > x0 && o.Top < y1 && o.Bottom > y0)
            _later.Add(o);
        if (_drawing != int.MaxValue && _occluders.Count > 0)
        {
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_stamps);
                _stamp = 1;
            }
            Cells(x0, y0, x1, y1, out var c0, out var r0, out var c1, out var r1);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    foreach (var k in _grid[r * _gridColumns + c])
                    {
                        if (_stamps[k] == _stamp)
                            continue;
                        _stamps[k] = _stamp;
                        var (index, opaque) = _occluders[k];
                        if (index > _drawing && opaque.Left < x1 && opaque.Right > x0 && opaque.Top < y1 && opaque.Bottom > y0)
                            _later.Add(opaque);
                    }
                }
            }
        }
        return _later.Count > 0;
    }

    // ---- occluders by place: a grid of 64-pixel cells, each listing the occluders that reach into it ----

    private const int GridShift = 6;
    private int _gridColumns;
    private int _gridRows;
    private List<int>[] _grid = Array.Empty<List<int>>();
    private readonly List<int> _gridUsed = new();
    private int[] _stamps = Array.Empty<int>();
    private int _stamp;

    private void IndexOccluders()
    {
        var columns = Math.Max(1, (_box.Width >> GridShift) + 1);
        var rows = Math.Max(1, (_box.Height >> GridShift) + 1);
        if (columns != _gridColumns || rows != _gridRows)
        {
            _gridColumns = columns;
            _gridRows = rows;
            _grid = new List<int>[columns * rows];
            for (var i = 0; i < _grid.Length; i++)
                _grid[i] = new List<int>();
            _gridUsed.Clear();
        }
        foreach (var cell in _gridUsed)
            _grid[cell].Clear();
        _gridUsed.Clear();
        if (_stamps.Length < _occluders.Count)
            _stamps = new int[Math.Max(_occluders.Count, 2 * _stamps.Length)];
        for (var k = 0; k < _occluders.Count; k++)
        {
            var o = _occluders[k].Opaque;
            Cells(o.Left, o.Top, o.Right - 1, o.Bottom - 1, out var c0, out var r0, out var c1, out var r1);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    var list = _grid[r * _gridColumns + c];
                    if (list.Count == 0)
                        _gridUsed.Add(r * _gridColumns + c);
                    list.Add(k);
                }
            }
        }
    }

    /// <summary>The cells a screen rectangle reaches into (those off the screen count as the nearest).</summary>
    private void Cells(float x0, float y0, float x1, float y1, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = Math.Clamp((int)MathF.Floor(x0) >> GridShift, 0, _gridColumns - 1);
        r0 = Math.Clamp((int)MathF.Floor(y0) >> GridShift, 0, _gridRows - 1);
        c1 = Math.Clamp((int)MathF.Floor(x1) >> GridShift, 0, _gridColumns - 1);
        r1 = Math.Clamp((int)MathF.Floor(y1) >> GridShift, 0, _gridRows - 1);
    }

    /// <summary>The occluders that may hold the screen point (x, y).</summary>
    private List<int> OccludersAt(float x, float y)
    {
        Cells(x, y, x, y, out var c, out var r, out _, out _);
        return _grid[r * _gridColumns + c];
    }

    /// <summary>
    /// True when an unturned quad from (x, y) of size w × h lies wholly inside the opaque part of a panel drawn
    /// after the current node: every pixel whose centre it covers is painted over.
    /// </summary>
    private bool HiddenByLater(float x, float y, float w, float h)
    {
        if (_occluders.Count == 0 || _drawing == int.MaxValue)
            return false;
        foreach (var k in OccludersAt(x, y))
        {
            var (index, opaque) = _occluders[k];
            if (index > _drawing && x >= opaque.Left && y >= opaque.Top && x + w <= opaque.Right && y + h <= opaque.Bottom)
                return true;
        }
        return false;
    }

    /// <summary>Panels smaller than this share of the screen are not worth testing others against.</summary>
    private const float OccluderMinScreens = 0.01f;

    /// <summary>
    /// Notes the opaque parts of a large panel: its centre slice and, where the slices meet without a gap,
    /// the two bands across it between the rounded corners (whole pixels, kept two pixels off the edges).
    /// </summary>
    private void AddOccluder(Node node, Matrix3x2 world, float alpha, int index, Rectangle? clip)
    {
        var first = _occluders.Count;
        AddOccluder(node, world, alpha, index);
        if (clip is not { } c)
            return;
        // Inside a scroll view only the part its clip shows is painted.
        for (var i = _occluders.Count - 1; i >= first; i--)
        {
            var shown = Rectangle.Intersect(_occluders[i].Opaque, c);
            if (shown.Width > 0 && shown.Height > 0)
                _occluders[i] = (index, shown);
            else
                _occluders.RemoveAt(i);
        }
    }

    private void AddOccluder(Node node, Matrix3x2 world, float alpha, int index)
    {
        var image = node.GetComponent<Image>();
        if (image is not { Enabled: true } || world.M12 != 0f || world.M21 != 0f)
            return;
        var f = MakeFrame(world);
        var w = node.Size.X * f.ScaleX;
        var h = node.Size.Y * f.ScaleY;
        if (w <= 0f || h <= 0f || w * h < OccluderMinScreens * _box.Width * _box.Height)
            return;
        var radius = MathF.Min(image.CornerRadius * MathF.Min(f.ScaleX, f.ScaleY), MathF.Min(w, h) / 2f);
        if (OpaqueCentre(image, f, w, h, radius, alpha) is not { } centre)
            return;
        _occluders.Add((index, centre));
        if (radius < 0.5f)
            return;
        // The slices as the rounded rectangle draws them: edge slices c wide, the centre between.
        var c = MathF.Min(_shapes.Corner((int)MathF.Round(radius), 0).Size, MathF.Min(w, h) / 2f);
        var u = -w / 2f;
        var v = -h / 2f;
        var innerW = w - 2f * c;
        var innerH = h - 2f * c;
        static bool Meet(float a, float b) => a == b || MathF.Floor(a - 0.5f) == MathF.Floor(b - 0.5f);
        var across = Meet(f.At(u, v + c).X + c, f.At(u + c, v + c).X)
            && Meet(f.At(u + c, v + c).X + innerW, f.At(u + w - c, v + c).X);
        var down = Meet(f.At(u + c, v).Y + c, f.At(u + c, v + c).Y)
            && Meet(f.At(u + c, v + c).Y + innerH, f.At(u + c, v + h - c).Y);
        var left = (int)MathF.Ceiling(f.Centre.X - w / 2f) + 2;
        var right = (int)MathF.Floor(f.Centre.X + w / 2f) - 2;
        var top = (int)MathF.Ceiling(f.Centre.Y - h / 2f) + 2;
        var bottom = (int)MathF.Floor(f.Centre.Y + h / 2f) - 2;
        if (across && right > left)
            _occluders.Add((index, new Rectangle(left, centre.Top, right - left, centre.Height)));
        if (down && bottom > top)
            _occluders.Add((index, new Rectangle(centre.Left, top, centre.Width, bottom - top)));
    }

    /// <summary>True when the subtree is drawn before, and wholly inside the opaque centre of, a later panel.</summary>
    private bool Occluded(Node node, Matrix3x2 world)
    {
        if (_occluders.Count == 0 || !_order.TryGetValue(node, out var order))
            return false;
        var last = order.Index + order.Size - 1;
        // A subtree wholly inside a panel mostly has its own centre inside it too; one that does not is left
        // to its children, each tested in turn, so the bounds are only worked out where they may pay off.
        var centre = _box.ToScreen(new NVector2(world.M31, world.M32));
        Bounds? bounds = null;
        foreach (var k in OccludersAt(centre.X, centre.Y))
        {
            var (index, opaque) = _occluders[k];
            if (index <= last || centre.X < opaque.Left || centre.X > opaque.Right || centre.Y < opaque.Top || centre.Y > opaque.Bottom)
                continue;
            if (bounds == null)
            {
                var b = new Bounds { Empty = true };
                SubtreeBounds(node, world, ref b, true);
                if (b.Empty)
                    return false;
                bounds = b.Grown;
            }
            var inner = bounds.Value;
            if (inner.X0 >= opaque.Left && inner.X1 <= opaque.Right && inner.Y0 >= opaque.Top && inner.Y1 <= opaque.Bottom)
                return true;
        }
        return false;
    }

    private bool CoversScreen(Node node, Matrix3x2 world, float alpha)
    {
        var image = node.GetComponent<Image>();
        if (image is not { Enabled: true, Sprite: null } || image.FillAmount < 1f || world.M12 != 0f || world.M21 != 0f)
            return false;
        if (Colours.Premultiplied(image.Color, alpha).A != 255)
            return false;
        var f = MakeFrame(world);
        var w = node.Size.X * f.ScaleX;
        var h = node.Size.Y * f.ScaleY;
        // Only a plain quad: rounded corners would let the layer below show.
        if (MathF.Min(image.CornerRadius * MathF.Min(f.ScaleX, f.ScaleY), MathF.Min(w, h) / 2f) >= 0.5f)
            return false;
        var screen = _clips[0];
        return f.Centre.X - w / 2f <= screen.Left && f.Centre.X + w / 2f >= screen.Right
            && f.Centre.Y - h / 2f <= screen.Top && f.Centre.Y + h / 2f >= screen.Bottom;
    }

    /// <summary>True when nothing the subtree draws (shadows and overflowing text included) reaches the current clip.</summary>
    private bool OutsideClip(Node node, Matrix3x2 world)
    {
        var bounds = new Bounds { Empty = true };
        SubtreeBounds(node, world, ref bounds, true);
        if (bounds.Empty)
            return false;
        bounds = bounds.Grown;
        var clip = _clips[_clipDepth];
        return bounds.X1 <= clip.Left || bounds.X0 >= clip.Right || bounds.Y1 <= clip.Top || bounds.Y0 >= clip.Bottom;
    }

    private struct Bounds
    {
        /// <summary>Screen pixels added all round: the one-pixel minimum of a glyph's drop, and rounding.</summary>
        public const float Slack = 2f;

        public float X0, Y0, X1, Y1;
        public bool Empty;

        public readonly Bounds Grown => new() { X0 = X0 - Slack, Y0 = Y0 - Slack, X1 = X1 + Slack, Y1 = Y1 + Slack, Empty = Empty };

        public void Add(NVector2 p)
        {
            if (Empty)
            {
                X0 = X1 = p.X;
                Y0 = Y1 = p.Y;
                Empty = false;
                return;
            }
            X0 = MathF.Min(X0, p.X);
            Y0 = MathF.Min(Y0, p.Y);
            X1 = MathF.Max(X1, p.X);
            Y1 = MathF.Max(Y1, p.Y);
        }
    }

    private void SubtreeBounds(Node node, Matrix3x2 world, ref Bounds bounds, bool placed)
    {
        if (!placed)
        {
            var alpha = 1f;
            if (!Placement(node, Matrix3x2.Identity, ref alpha, out var local))
                return;
            world = local * world;
        }
        var image = node.GetComponent<Image>();
        var text = node.GetComponent<Text>();
        var hw = node.Size.X / 2f;
        var hh = node.Size.Y / 2f;
        // Node units around the centre: a shadow spreads by half its blur and falls by its offset (taken up and
        // down, for mirrored nodes), a glyph gets a small drop.
        var marginX = 2f;
        var marginY = 2f;
        if (image is { Enabled: true, Shadow: true })
        {
            marginX = ShadowBlur / 2f + 2f;
            marginY = ShadowBlur / 2f + ShadowOffset + 2f;
        }
        else if (image is { Enabled: true })
        {
            marginY = 2f + node.Size.Y * 0.05f;
        }
        if (image is { Enabled: true } || text is { Enabled: true, Value.Length: > 0 })
        {
            var x0 = -hw - marginX;
            var x1 = hw + marginX;
            var y0 = -hh - marginY;
            var y1 = hh + marginY;
            if (text is { Enabled: true, Value.Length: > 0 })
            {
                // A wrapped text may run past its box; the laid-out lines say how far.
                var layout = _text.Layout(text, text.Value, text.FontSize, node.Size.X, node.Size.Y, text.Wrap, text.LineSpacing,
                    text.Align, text.VAlign, _box.Scale);
                // No glyph is wider than an em: a run ends within its length in ems of where it starts. Taken on
                // both sides of the centre, so a mirrored node is covered too.
                var em = layout.FontPixels / _box.Scale;
                var across = hw;
                var down = hh;
                foreach (var seg in layout.Segments)
                {
                    across = MathF.Max(across, MathF.Abs(seg.X) / _box.Scale + (seg.Text.Length + 1) * em);
                    down = MathF.Max(down, MathF.Abs(seg.Y) / _box.Scale + 2f * em);
                }
                x0 = MathF.Min(x0, -across);
                x1 = MathF.Max(x1, across);
                y0 = MathF.Min(y0, -down);
                y1 = MathF.Max(y1, down);
            }
            bounds.Add(_box.ToScreen(NVector2.Transform(new NVector2(x0, y0), world)));
            bounds.Add(_box.ToScreen(NVector2.Transform(new NVector2(x1, y0), world)));
            bounds.Add(_box.ToScreen(NVector2.Transform(new NVector2(x1, y1), world)));
            bounds.Add(_box.ToScreen(NVector2.Transform(new NVector2(x0, y1), world)));
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            SubtreeBounds(children[i], world, ref bounds, false);
    }

    private Frame MakeFrame(Matrix3x2 world)
    {
        var k = _box.Scale;
        var det = world.M11 * world.M22 - world.M12 * world.M21;
        var flip = det < 0f;
        var rotation = flip ? MathF.Atan2(world.M12, -world.M11) : MathF.Atan2(-world.M12, world.M11);
        var centre = _box.ToScreen(new NVector2(world.M31, world.M32));
        return new Frame
        {
            Centre = new XnaVector2(centre.X, centre.Y),
            Rotation = rotation,
            Cos = MathF.Cos(rotation),
            Sin = MathF.Sin(rotation),
            ScaleX = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12) * k,
            ScaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22) * k,
            Flip = flip,
        };
    }

    // ---- images ----

    private void DrawImage(Node node, Image image, Frame f, float alpha)
    {
        var w = node.Size.X * f.ScaleX;
        var h = node.Size.Y * f.ScaleY;
        if (w <= 0f || h <= 0f)
            return;
        var opacity = alpha * image.Color.Alpha;
        // A frame with no fill (a selection ring) is only its border.
        var ringOnly = opacity <= 0.002f && image.BorderColor is { A: > 0 } && image.BorderWidth > 0f && alpha > 0.002f;
        if (opacity <= 0.002f && image.Glyph == null && !ringOnly)
            return;
        var uniform = MathF.Min(f.ScaleX, f.ScaleY);
        var radius = MathF.Min(image.CornerRadius * uniform, MathF.Min(w, h) / 2f);

        if (image.Shadow && opacity > 0.002f && (image.Sprite != null || image.Picture != null))
        {
            // A sprite casts its own silhouette, so round icons get round shadows.
            var texture = TextureOf(image);
            var grow = ShadowBlur * uniform * 0.5f;
            Quad(f, texture, new Rectangle(0, 0, texture.Width, texture.Height), -w / 2f - grow / 2f, -h / 2f - grow / 2f + ShadowOffset * uniform,
                w + grow, h + grow, Colours.Premultiplied(Rgba.Black, ShadowOpacity * opacity), f.Flip ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
        }
        else if (image.Shadow && opacity > 0.002f)
        {
            var blur = ShadowBlur * uniform;
            var dy = ShadowOffset * uniform;
            RoundedRect(f, -w / 2f - blur / 2f, -h / 2f - blur / 2f + dy, w + blur, h + blur, radius + blur / 2f, (int)MathF.Round(blur),
                Colours.Premultiplied(Rgba.Black, ShadowOpacity * opacity), null, 0, OpaqueCentre(image, f, w, h, radius, alpha));
        }

        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill > 0f && opacity > 0.002f)
        {
            if (image.Sprite != null || image.Picture != null)
                DrawSprite(image, f, w, h, fill, alpha);
            else
                DrawSolid(image, f, w, h, radius, fill, alpha, uniform);
        }

        else if (ringOnly)
        {
            DrawBorder(image, f, -w / 2f, -h / 2f, w, h, radius, alpha, uniform);
        }

        // A sprite with a picture (or an overlay) shows it where the letter would be; the letter stays for those without one.
        var art = image.Overlay != null ? _sprites.Illustration(image.Overlay, overlay: true)
            : image.Picture == null && image.Sprite != null ? _sprites.Illustration(image.Sprite) : null;
        if (art != null)
        {
            if (fill >= 1f && opacity > 0.002f)
                DrawIllustration(art, image, f, w, h, alpha);
        }
        else if (!string.IsNullOrEmpty(image.Glyph))
        {
            DrawGlyph(node, image, f, alpha);
        }
    }

    private void DrawSolid(Image image, Frame f, float w, float h, float radius, float fill, float alpha, float uniform)
    {
        var colour = Colours.Premultiplied(image.Color, alpha);
        Color? bottom = image.GradientBottom is { } g ? Colours.Premultiplied(g, alpha * image.Color.Alpha) : null;
        if (image.FillMethod == FillMethod.Radial && fill < 1f)
        {
            Pie(f, _shapes.Atlas, _shapes.WhiteTexel, w, h, fill, image.FillFromEnd, colour);
            return;
        }
        var (u0, v0, fw, fh) = FillRect(image, f, w, h, fill);
        RoundedRect(f, u0, v0, fw, fh, radius, 0, colour, bottom);
        DrawBorder(image, f, u0, v0, fw, fh, radius, alpha, uniform);
    }

    /// <summary>A border is a band drawn over the picture's edge, so a translucent fill never shows it underneath.</summary>
    private void DrawBorder(Image image, Frame f, float u, float v, float w, float h, float radius, float alpha, float uniform)
    {
        if (image.BorderColor is not { } border || image.BorderWidth <= 0f)
            return;
        var width = Math.Max(1, (int)MathF.Round(image.BorderWidth * uniform));
        RoundedRect(f, u, v, w, h, radius, 0, Colours.Premultiplied(border, alpha), null, width);
    }

    private static (float U, float V, float W, float H) FillRect(Image image, Frame f, float w, float h, float fill)
    {
        if (fill >= 1f)
            return (-w / 2f, -h / 2f, w, h);
        if (image.FillMethod == FillMethod.Vertical)
        {
            var fh = h * fill;
            return (-w / 2f, image.FillFromEnd ? -h / 2f : h / 2f - fh, w, fh);
        }
        var fw = w * fill;
        var fromEnd = image.FillFromEnd ^ f.Flip;
        return (fromEnd ? w / 2f - fw : -w / 2f, -h / 2f, fw, h);
    }

    private Texture2D TextureOf(Image image) =>
        image.Picture is { } picture ? _sprites.Get(picture) : _sprites.Get(image.Sprite!);

    private void DrawSprite(Image image, Frame f, float w, float h, float fill, float alpha)
    {
        var texture = TextureOf(image);
        var colour = Colours.Premultiplied(image.Color, alpha);
        var full = new Rectangle(0, 0, texture.Width, texture.Height);
        if (image.FillMethod == FillMethod.Radial && fill < 1f)
        {
            Pie(f, texture, full, w, h, fill, image.FillFromEnd, colour);
            return;
        }
        var (u0, v0, fw, fh) = FillRect(image, f, w, h, fill);
        var src = full;
        if (fill < 1f)
        {
            if (image.FillMethod == FillMethod.Vertical)
            {
                var sh = Math.Max(1, (int)MathF.Round(texture.Height * fill));
                src = new Rectangle(0, image.FillFromEnd ? 0 : texture.Height - sh, texture.Width, sh);
            }
            else
            {
                var sw = Math.Max(1, (int)MathF.Round(texture.Width * fill));
                src = new Rectangle(image.FillFromEnd ? texture.Width - sw : 0, 0, sw, texture.Height);
            }
        }
        Quad(f, texture, src, u0, v0, fw, fh, colour, f.Flip ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
        DrawBorder(image, f, -w / 2f, -h / 2f, w, h, MathF.Min(image.CornerRadius * MathF.Min(f.ScaleX, f.ScaleY), MathF.Min(w, h) / 2f), alpha,
            MathF.Min(f.ScaleX, f.ScaleY));
    }

    /// <summary>Draws a texture region into a rectangle given in the node's frame (pixels, y down, around the centre).</summary>
    /// <remarks>
    /// <paramref name="flatX"/> (<paramref name="flatY"/>): the source's texels and their neighbours are equal
    /// across (down), so stretching it that way samples the same value everywhere.
    /// </remarks>
    private void Quad(Frame f, Texture2D texture, Rectangle src, float u, float v, float w, float h, Color colour,
        SpriteEffects effects = SpriteEffects.None, bool flatX = false, bool flatY = false)
    {
        if (w <= 0f || h <= 0f || src.Width <= 0 || src.Height <= 0)
            return;
        var position = f.At(u, v);
        if (f.Rotation == 0f && Skipping && HiddenByLater(position.X, position.Y, w, h))
        {
            QuadsHidden++;
            return;
        }
        if (Skipping)
        {
            UseSampler(f.Rotation == 0f
                && (flatX || w == src.Width && position.X == MathF.Floor(position.X))
                && (flatY || h == src.Height && position.Y == MathF.Floor(position.Y)), w * h);
        }
        _batch.Draw(texture, position, src, colour, f.Rotation, XnaVector2.Zero,
            new XnaVector2(w / src.Width, h / src.Height), effects, 0f);
        QuadsDrawn++;
        _area += w * h;
        if (texture != _lastTexture)
        {
            TextureSwitches++;
            _lastTexture = texture;
        }
    }

    /// <summary>
    /// A rounded rectangle by nine slices. With a bottom colour the fill runs as a vertical gradient: the middle
    /// band blends exactly, the corner rows take the colour at their own height.
    /// </summary>
    private void RoundedRect(Frame f, float u, float v, float w, float h, float radius, int feather, Color colour, Color? bottom,
        int ring = 0, Rectangle? hidden = null)
    {
        if (w <= 0f || h <= 0f || colour.A == 0 && bottom is not { A: > 0 })
            return;
        if (radius < 0.5f && feather == 0 && ring == 0)
        {
            if (bottom is { } baked && colour.A == 255 && Skipping && _gradients.TryDraw(this, f, u, v, w, h, colour, baked))
                return;
            // A plain fill (a veil, a backdrop) leaves out what later opaque panels paint over.
            if (bottom == null)
            {
                FillAround(f, _shapes.Atlas, _shapes.WhiteTexel, u, v, w, h, colour);
                return;
            }
            Quad(f, _shapes.Atlas, _shapes.WhiteTexel, u, v, w, h, colour, flatX: true, flatY: true);
            Quad(f, _shapes.Atlas, _shapes.RampSource, u, v, w, h, bottom.Value, flatX: true);
            return;
        }
        var corner = _shapes.Corner((int)MathF.Round(radius), feather, ring);
        var c = MathF.Min(corner.Size, MathF.Min(w, h) / 2f);
        var tex = corner.Texture;
        var top = colour;
        var mid = colour;
        var low = colour;
        if (bottom is { } bot)
        {
            var t = c / 2f / h;
            top = Color.Lerp(colour, bot, t);
            mid = Color.Lerp(colour, bot, 0.5f);
            low = Color.Lerp(colour, bot, 1f - t);
        }
        var innerW = w - 2f * c;
        var innerH = h - 2f * c;
        Quad(f, tex, corner.CornerSource, u, v, c, c, top);
        Quad(f, tex, corner.CornerSource, u + w - c, v, c, c, top, SpriteEffects.FlipHorizontally);
        Quad(f, tex, corner.CornerSource, u, v + h - c, c, c, low, SpriteEffects.FlipVertically);
        Quad(f, tex, corner.CornerSource, u + w - c, v + h - c, c, c, low, SpriteEffects.FlipHorizontally | SpriteEffects.FlipVertically);
        if (innerW > 0f)
        {
            Quad(f, tex, corner.TopEdgeSource, u + c, v, innerW, c, top, flatX: true);
            Quad(f, tex, corner.TopEdgeSource, u + c, v + h - c, innerW, c, low, SpriteEffects.FlipVertically, flatX: true);
        }
        if (innerH > 0f)
        {
            Quad(f, tex, corner.LeftEdgeSource, u, v + c, c, innerH, mid, flatY: true);
            Quad(f, tex, corner.LeftEdgeSource, u + w - c, v + c, c, innerH, mid, SpriteEffects.FlipHorizontally, flatY: true);
            if (innerW > 0f && ring == 0)
            {
                if (bottom is { } b)
                {
                    var t0 = c / h;
                    Quad(f, tex, corner.CentreSource, u + c, v + c, innerW, innerH, Color.Lerp(colour, b, t0), flatX: feather == 0,
                        flatY: feather == 0);
                    Quad(f, _shapes.Atlas, _shapes.RampSource, u + c, v + c, innerW, innerH,
                        Color.Lerp(colour, b, 1f - t0));
                }
                else
                {
                    // A fill's centre texel sits among equal ones; a soft shadow's does not.
                    FillAround(f, tex, corner.CentreSource, u + c, v + c, innerW, innerH, mid, hidden, flat: feather == 0);
                }
            }
        }
    }

    /// <summary>
    /// The screen rectangle (whole pixels) that an image's own fill paints opaque: the centre slice of its
    /// rounded rectangle, one pixel in from each side. Null when the fill is see-through, partial, a sprite,
    /// or turned; a shadow need not be drawn under it.
    /// </summary>
    private Rectangle? OpaqueCentre(Image image, Frame f, float w, float h, float radius, float alpha)
    {
        if (!Skipping || image.Sprite != null || image.FillAmount < 1f || f.Rotation != 0f
            || Colours.Premultiplied(image.Color, alpha).A != 255
            || image.GradientBottom is { } g && Colours.Premultiplied(g, alpha * image.Color.Alpha).A != 255)
            return null;
        var c = radius < 0.5f ? 0f : MathF.Min(_shapes.Corner((int)MathF.Round(radius), 0).Size, MathF.Min(w, h) / 2f);
        var x0 = (int)MathF.Ceiling(f.Centre.X - w / 2f + c) + 1;
        var y0 = (int)MathF.Ceiling(f.Centre.Y - h / 2f + c) + 1;
        var x1 = (int)MathF.Floor(f.Centre.X + w / 2f - c) - 1;
        var y1 = (int)MathF.Floor(f.Centre.Y + h / 2f - c) - 1;
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>
    /// A one-texel fill over (u, v, w, h) except where something opaque covers it next (the opaque parts of later
    /// panels, and <paramref name="own"/>, in screen pixels): pieces whose inner edges sit on whole pixels, between
    /// pixel centres, and whose outer edges come out bit for bit where the whole quad's would, so each pixel is
    /// filled exactly once, as before. When an outer edge would round differently the whole quad is drawn instead.
    /// </summary>
    private void FillAround(Frame f, Texture2D texture, Rectangle src, float u, float v, float w, float h, Color colour,
        Rectangle? own = null, bool flat = true)
    {
        // Unturned, the sprite batch puts a quad's corners at position and position + size.
        var position = f.At(u, v);
        var right = position.X + w;
        var bottom = position.Y + h;
        if (!Skipping || f.Rotation != 0f || own == null && w * h < HoleMinScreens * _box.Width * _box.Height
            || !CollectHoles(position.X, position.Y, right, bottom, own))
        {
            Quad(f, texture, src, u, v, w, h, colour, flatX: flat, flatY: flat);
            return;
        }
        _holes.Clear();
        foreach (var hole in _later)
        {
            var hu0 = MathF.Max(hole.Left - f.Centre.X, u);
            var hv0 = MathF.Max(hole.Top - f.Centre.Y, v);
            var hu1 = MathF.Min(hole.Right - f.Centre.X, u + w);
            var hv1 = MathF.Min(hole.Bottom - f.Centre.Y, v + h);
            if (hu1 > hu0 && hv1 > hv0)
                _holes.Add(new Span(hu0, hv0, hu1, hv1));
        }
        var pieces = _cutter.Cut(new Span(u, v, u + w, v + h), _holes);
        foreach (var p in pieces)
        {
            var at = f.At(p.X0, p.Y0);
            if (p.X1 >= u + w && at.X + (p.X1 - p.X0) != right || p.Y1 >= v + h && at.Y + (p.Y1 - p.Y0) != bottom)
            {
                Quad(f, texture, src, u, v, w, h, colour, flatX: flat, flatY: flat);
                return;
            }
        }
        foreach (var p in pieces)
            Quad(f, texture, src, p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0, colour, flatX: flat, flatY: flat);
    }

    /// <summary>A radial fill: the part of the rectangle swept clockwise from twelve o'clock (anticlockwise from the end).</summary>
    private void Pie(Frame f, Texture2D texture, Rectangle src, float w, float h, float fill, bool fromEnd, Color colour)
    {
        if (fill <= 0f)
            return;
        End();
        var steps = Math.Max(2, (int)MathF.Ceiling(PieSteps * fill));
        var tw = (float)texture.Width;
        var th = (float)texture.Height;
        var centre = new VertexPositionColorTexture(new Vector3(f.Centre, 0f), colour,
            new XnaVector2((src.X + src.Width / 2f) / tw, (src.Y + src.Height / 2f) / th));
        var count = 0;
        var sweep = fill * MathF.Tau;
        var previous = PieEdge(f, src, tw, th, w, h, fromEnd, colour, 0f);
        for (var i = 1; i <= steps; i++)
        {
            var next = PieEdge(f, src, tw, th, w, h, fromEnd, colour, sweep * i / steps);
            _pie[count++] = centre;
            _pie[count++] = previous;
            _pie[count++] = next;
            previous = next;
        }
        _pieEffect.Texture = texture;
        _pieEffect.World = Matrix.Identity;
        _pieEffect.View = Matrix.Identity;
        _pieEffect.Projection = Matrix.CreateOrthographicOffCenter(0, _box.Width, _box.Height, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _scissor;
        _device.SamplerStates[0] = Smooth;
        foreach (var pass in _pieEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _pie, 0, count / 3);
        }
        QuadsDrawn++;
        Begin();
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (clockwise from twelve o'clock) leaves the rectangle.</summary>
    private static VertexPositionColorTexture PieEdge(Frame f, Rectangle src, float tw, float th, float w, float h, bool fromEnd,
        Color colour, float angle)
    {
        var dx = MathF.Sin(angle);
        var dy = -MathF.Cos(angle);
        if (fromEnd)
            dx = -dx;
        var t = MathF.Min(MathF.Abs(dx) > 1e-6f ? w / 2f / MathF.Abs(dx) : float.MaxValue,
            MathF.Abs(dy) > 1e-6f ? h / 2f / MathF.Abs(dy) : float.MaxValue);
        var u = dx * t;
        var v = dy * t;
        var uv = new XnaVector2((src.X + (u / w + 0.5f) * src.Width) / tw, (src.Y + (v / h + 0.5f) * src.Height) / th);
        return new VertexPositionColorTexture(new Vector3(f.At(u, v), 0f), colour, uv);
    }

    // ---- texts ----

    private void DrawText(Node node, Text text, Frame f, float alpha)
    {
        var opacity = alpha * text.Color.Alpha;
        if (opacity <= 0.002f)
            return;
        var layout = _text.Layout(text, text.Shown, text.FontSize, node.Size.X, node.Size.Y, text.Wrap, text.LineSpacing,
            text.Align, text.VAlign, _box.Scale);
        DrawLayout(layout, f, text.Color, alpha);
    }

    /// <summary>The share of a tile's shorter side its picture fills: the rim, ring or card frame stays in view.</summary>
    private const float IllustrationShare = 0.78f;

    /// <summary>A silhouette keeps a trace of the picture's shading, so it reads as a shape and not a hole.</summary>
    private static readonly Rgba SilhouetteInk = new(58, 50, 56, 255);

    private void DrawIllustration(Texture2D art, Image image, Frame f, float w, float h, float alpha)
    {
        var side = MathF.Min(w, h) * IllustrationShare;
        // An overlay sits on a tinted disc or tile: it keeps its own colours, only the image's opacity applies.
        var colour = image.OverlayDark ? Colours.Premultiplied(SilhouetteInk, alpha * image.Color.Alpha)
            : image.Overlay != null ? Colours.Premultiplied(Rgba.White, alpha * image.Color.Alpha)
            : Colours.Premultiplied(image.Color, alpha);
        Quad(f, art, new Rectangle(0, 0, art.Width, art.Height), -side / 2f, -side / 2f, side, side, colour,
            f.Flip ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
    }

    private void DrawGlyph(Node node, Image image, Frame f, float alpha)
    {
        var size = (int)MathF.Round(node.Size.Y * GlyphHeight);
        if (size <= 0)
            return;
        var layout = _text.Layout(image, image.Glyph!, size, node.Size.X * 0.9f, node.Size.Y, false, 1f,
            TextAlign.Center, TextVAlign.Middle, _box.Scale);
        // A faint drop keeps the white label readable on pale tiles.
        var drop = f;
        drop.Centre += new XnaVector2(0f, MathF.Max(1f, node.Size.Y * 0.02f * f.ScaleY));
        DrawLayout(layout, drop, new Rgba(0, 0, 0, 70), alpha * image.Color.Alpha);
        DrawLayout(layout, f, Rgba.White, alpha * image.Color.Alpha);
    }

    private void DrawLayout(TextLayout layout, Frame f, Rgba baseColour, float alpha)
    {
        var font = layout.Font!;
        var sx = f.ScaleX / _box.Scale;
        var sy = f.ScaleY / _box.Scale;
        var snap = f.Rotation == 0f && MathF.Abs(sx - 1f) < 1e-4f && MathF.Abs(sy - 1f) < 1e-4f;
        var scale = new XnaVector2(sx, sy);
        var segments = layout.Segments;
        for (var i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            var colour = seg.Colour is { } own
                ? Colours.Premultiplied(own, alpha * baseColour.Alpha)
                : Colours.Premultiplied(baseColour, alpha);
            if (colour.A == 0)
                continue;
            var position = f.At(seg.X * sx, seg.Y * sy);
            if (snap)
                position = new XnaVector2(MathF.Round(position.X), MathF.Round(position.Y));
            // Glyphs drawn unscaled on whole pixels come out the same with the nearest texel; others need the smooth one.
            if (!(snap && sx == 1f && sy == 1f) && _sampler != Smooth)
                Begin(Smooth, _blend);
            _batch.DrawString(font, seg.Text, position, colour, f.Rotation, XnaVector2.Zero, scale);
            StringsDrawn++;
            if (_lastTexture != _shapes.Atlas)
            {
                TextureSwitches++;
                _lastTexture = _shapes.Atlas;
            }
        }
    }

    // ---- clipping ----

    private bool PushClip(Node node, Matrix3x2 world)
    {
        var rect = Rectangle.Intersect(_clips[_clipDepth], ClipRect(node, world));
        if (rect.Width <= 0 || rect.Height <= 0 || _clipDepth + 1 >= _clips.Length)
            return false;
        End();
        _clips[++_clipDepth] = rect;
        Begin();
        return true;
    }

    /// <summary>A scroll view's clip: whole pixels round its box.</summary>
    private Rectangle ClipRect(Node node, Matrix3x2 world)
    {
        var hw = node.Size.X / 2f;
        var hh = node.Size.Y / 2f;
        var a = _box.ToScreen(NVector2.Transform(new NVector2(-hw, -hh), world));
        var b = _box.ToScreen(NVector2.Transform(new NVector2(hw, -hh), world));
        var c = _box.ToScreen(NVector2.Transform(new NVector2(hw, hh), world));
        var d = _box.ToScreen(NVector2.Transform(new NVector2(-hw, hh), world));
        var x0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)));
        var y0 = (int)MathF.Floor(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
        var x1 = (int)MathF.Ceiling(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
        var y1 = (int)MathF.Ceiling(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private void PopClip()
    {
        End();
        _clipDepth--;
        Begin();
    }

    // ---- the host's own screens ----

    /// <summary>A solid rounded rectangle in canvas coordinates, for screens the host draws itself.</summary>
    public void ScreenRect(NVector2 centre, NVector2 size, float radius, Rgba colour, Rgba? bottom = null)
    {
        var f = MakeFrame(Matrix3x2.CreateTranslation(centre));
        var w = size.X * f.ScaleX;
        var h = size.Y * f.ScaleY;
        RoundedRect(f, -w / 2f, -h / 2f, w, h, radius * f.ScaleX, 0, Colours.Premultiplied(colour),
            bottom is { } b ? Colours.Premultiplied(b) : null);
    }

    /// <summary>A text in canvas coordinates, for screens the host draws itself; <paramref name="owner"/> keys the cached layout.</summary>
    public void ScreenText(object owner, string value, NVector2 centre, NVector2 box, int fontSize, Rgba colour, bool wrap = true)
    {
        var f = MakeFrame(Matrix3x2.CreateTranslation(centre));
        var layout = _text.Layout(owner, value, fontSize, box.X, box.Y, wrap, 1.3f, TextAlign.Center, TextVAlign.Middle, _box.Scale);
        DrawLayout(layout, f, colour, 1f);
    }
}
