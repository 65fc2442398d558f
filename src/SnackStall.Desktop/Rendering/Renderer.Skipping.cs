using SnackStall.Platform;
using Matrix3x2 = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace SnackStall.Desktop.Rendering;

public sealed partial class Renderer
{
    // ---- whether a subtree can be seen: its bounds against the clip and the later panels ----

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
            if (BakeIgnores(k))
                continue;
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

    /// <summary>
    /// True when the node's own fill is an opaque unturned rectangle over the whole clip: reaching its edges, or,
    /// with <paramref name="centres"/>, holding every pixel centre in it (a canvas scaled to a fraction of a pixel
    /// inside the clip's whole pixels, 0.3 to 1228.7 in a clip 1228 wide, still paints them all).
    /// </summary>
    private bool CoversScreen(Node node, Matrix3x2 world, float alpha, bool centres = false)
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
        if (centres)
            return OpaqueArea.PaintsAll(f.Centre.X - w / 2f, f.Centre.Y - h / 2f, f.Centre.X + w / 2f, f.Centre.Y + h / 2f, screen);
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

        public readonly Bounds Grown => GrownBy(Slack);

        /// <summary>
        /// Tight bounds (a scroll view as its clip, texts as their glyphs' quads) with a pixel for rounding: a quad
        /// touches only the pixels whose centres it covers, and those bounds already keep a margin round each.
        /// </summary>
        public readonly Bounds TightGrown => GrownBy(1f);

        private readonly Bounds GrownBy(float slack) =>
            new() { X0 = X0 - slack, Y0 = Y0 - slack, X1 = X1 + slack, Y1 = Y1 + slack, Empty = Empty };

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

    /// <remarks>
    /// With <paramref name="clipScrolls"/> a scroll view counts as its clip (its rows, wherever they are
    /// scrolled, draw nothing outside it) and texts count as their measured runs: tighter, and slower.
    /// </remarks>
    private void SubtreeBounds(Node node, Matrix3x2 world, ref Bounds bounds, bool placed, bool clipScrolls = false, bool descend = true)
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
        // down for a turned node; an unturned one's falls toward its foot and never reaches past its top), a glyph
        // gets a small drop.
        var marginX = 2f;
        var marginY = 2f;
        var marginUp = -1f;
        if (image is { Enabled: true, Shadow: true })
        {
            marginX = ShadowBlur / 2f + 2f;
            marginY = ShadowBlur / 2f + ShadowOffset + 2f;
            if (world.M12 == 0f && world.M21 == 0f)
                marginUp = clipScrolls ? 1f : 2f;
        }
        else if (image is { Enabled: true } && (!clipScrolls || image.Glyph != null))
        {
            marginY = 2f + node.Size.Y * 0.05f;
        }
        else if (clipScrolls)
        {
            (marginX, marginY) = (1f, 1f);
        }
        if (image is { Enabled: true } || text is { Enabled: true, Value.Length: > 0 })
        {
            var x0 = -hw - marginX;
            var x1 = hw + marginX;
            var y0 = -hh - marginY;
            var y1 = hh + marginY;
            // Unturned, mirrored or not, the shadow falls toward the node's own foot (its y falling): its top keeps the plain margin.
            if (marginUp >= 0f)
                y1 = hh + marginUp;
            if (text is { Enabled: true, Value.Length: > 0 })
            {
                // A wrapped text may run past its box; the laid-out lines say how far.
                var layout = _text.Layout(text, text.Value, text.FontSize, node.Size.X, node.Size.Y, text.Wrap, text.LineSpacing,
                    text.Align, text.VAlign, _box.Scale);
                // No glyph is wider than an em: a run ends within its length in ems of where it starts. Taken on
                // both sides of the centre, so a mirrored node is covered too.
                var em = layout.FontPixels / _box.Scale;
                if (clipScrolls && layout.Font is { } font)
                {
                    // A text alone reaches as far as its runs, whatever its box.
                    if (image is not { Enabled: true } && layout.Segments.Count > 0)
                        (x0, x1, y0, y1) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
                    // The glyphs' own quads, a pixel round.
                    foreach (var seg in layout.Segments)
                    {
                        var ink = font.TextBounds(seg.Text, new Microsoft.Xna.Framework.Vector2(seg.X, seg.Y));
                        x0 = MathF.Min(x0, ink.X / _box.Scale - 1f);
                        x1 = MathF.Max(x1, ink.X2 / _box.Scale + 1f);
                        y0 = MathF.Min(y0, ink.Y / _box.Scale - 1f);
                        y1 = MathF.Max(y1, ink.Y2 / _box.Scale + 1f);
                    }
                    // A mirrored node draws its text unmirrored: both sides of the centre.
                    if (world.M11 * world.M22 - world.M12 * world.M21 < 0f)
                        (x0, x1) = (MathF.Min(x0, -x1), MathF.Max(x1, -x0));
                }
                else
                {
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
            }
            bounds.Add(_box.ToScreen(NVector2.Transform(new NVector2(x0, y0), world)));
            bounds.Add(_box.ToScreen(NVector2.Transform(new NVector2(x1, y0), world)));
            bounds.Add(_box.ToScreen(NVector2.Transform(new NVector2(x1, y1), world)));
            bounds.Add(_box.ToScreen(NVector2.Transform(new NVector2(x0, y1), world)));
        }
        if (!descend)
            return;
        if (clipScrolls && node.GetComponent<ScrollView>() != null)
        {
            var clip = ClipRect(node, world);
            bounds.Add(new NVector2(clip.Left, clip.Top));
            bounds.Add(new NVector2(clip.Right, clip.Bottom));
            return;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            SubtreeBounds(children[i], world, ref bounds, false, clipScrolls);
    }
}
