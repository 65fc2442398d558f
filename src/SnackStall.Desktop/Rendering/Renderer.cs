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
public sealed partial class Renderer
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

    private long _frameNumber;

    public TextLayouter Text => _text;
    public ShapeCache Shapes => _shapes;
    public SpriteBatch Batch => _batch;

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
        _shadowing = false;
        _lastTexture = null;
        _clipDepth = 0;
        _clips[0] = Rectangle.Intersect(box.CanvasRect, new Rectangle(0, 0, box.Width, box.Height));
        _cover = null;
        _fill = null;
        _coverPath.Clear();
        _order.Clear();
        _occluders.Clear();
        _plan.Clear();
        _root = root;
        if (Skipping)
        {
            _walkPath.Clear();
            FindCover(root, Matrix3x2.Identity, 1f, null);
            PlanLayers();
            IndexOccluders();
        }
        // Backdrop pictures asked for in the last frame, before anything of this one lands on the window.
        _gradients.BakeWanted(this);
        _device.Clear(Colours.Bars);
        Begin();
        DrawNode(root, Matrix3x2.Identity, 1f, _cover != null && _cover != root ? 0 : -1, 0);
        // What is drawn after the tree (the host's own screens) lies over every panel of it.
        _drawing = int.MaxValue;
        End();
        _root = null;
    }

    /// <summary>The tree being drawn in this frame.</summary>
    private Node? _root;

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
    /// backdrops take it; a picker card at 1080×1920 does not: a sampler switch for every card costs more in
    /// batches than the cheaper sampling saves.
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

    /// <summary>
    /// Draws a node and its subtree. <paramref name="path"/> is the node's place on the chain down to the
    /// cover (-1 off the chain): such a node's own picture and every subtree before the next link lie under
    /// the cover. <paramref name="cull"/> counts the levels below a scroll view still tested against its clip.
    /// </summary>
    private void DrawNode(Node node, Matrix3x2 parentWorld, float alpha, int path, int cull, bool layered = true, bool childrenToo = true)
    {
        if (_leftOut != null && _leftOut.Contains(node))
            return;
        if (layered && _plan.Count > 0 && _plan.TryGetValue(node, out var plan))
        {
            DrawLayer(node, parentWorld, alpha, plan);
            return;
        }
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

        if (!childrenToo)
            return;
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
            // The slices of it that lie wholly under the panel's own opaque part are painted over by its fill.
            _shadowing = true;
            RoundedRect(f, -w / 2f - blur / 2f, -h / 2f - blur / 2f + dy, w + blur, h + blur, radius + blur / 2f, (int)MathF.Round(blur),
                Colours.Premultiplied(Rgba.Black, ShadowOpacity * opacity), null, 0, OpaqueCentre(image, f, w, h, radius, alpha));
            _shadowing = false;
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
        if (f.Rotation == 0f && Skipping && (HiddenByLater(position.X, position.Y, w, h) || _shadowing && UnderOwn(position.X, position.Y, w, h)))
        {
            QuadsHidden++;
            return;
        }
        // Taken also with skipping off: the software rasteriser rounds a draw's blends by the path it picks for
        // the whole batch, so a sampler switch in one picture and not the other moved a glyph's edge by a level.
        UseSampler(f.Rotation == 0f
            && (flatX || w == src.Width && position.X == MathF.Floor(position.X))
            && (flatY || h == src.Height && position.Y == MathF.Floor(position.Y)), w * h);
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
        // Cut in window pixels: a piece's inner edges are the holes' whole pixels and its outer edges the very
        // numbers the whole quad's corners are, so a far edge adds up to where the whole quad's lands (cut in the
        // node's frame, a piece's corner came back off by a rounding and the fill was drawn whole).
        _holes.Clear();
        foreach (var hole in _later)
        {
            var hx0 = MathF.Max(hole.Left, position.X);
            var hy0 = MathF.Max(hole.Top, position.Y);
            var hx1 = MathF.Min(hole.Right, right);
            var hy1 = MathF.Min(hole.Bottom, bottom);
            if (hx1 > hx0 && hy1 > hy0)
                _holes.Add(new Span(hx0, hy0, hx1, hy1));
        }
        var pieces = _cutter.Cut(new Span(position.X, position.Y, right, bottom), _holes);
        foreach (var p in pieces)
        {
            if (p.X1 >= right && p.X0 + (p.X1 - p.X0) != right || p.Y1 >= bottom && p.Y0 + (p.Y1 - p.Y0) != bottom)
            {
                Quad(f, texture, src, u, v, w, h, colour, flatX: flat, flatY: flat);
                return;
            }
        }
        // Unturned and at the window's origin, a frame puts a piece's corner at its own window pixels.
        var screen = new Frame { Cos = 1f, ScaleX = f.ScaleX, ScaleY = f.ScaleY, Flip = f.Flip };
        foreach (var p in pieces)
            Quad(screen, texture, src, p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0, colour, flatX: flat, flatY: flat);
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
        art = _sprites.Sized(art, side);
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
