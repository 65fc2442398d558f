using System.Numerics;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Tests.Frontend;

/// <summary>
/// Reads every text of a view tree the way a player sees it: the size it is drawn at on the 1080×1920
/// canvas (after a one-line text shrinks to fit its box) and the colour behind its centre.
/// </summary>
public static class Readability
{
    /// <summary>No text is drawn smaller than this on the portrait canvas (10 px in a 540×960 window).</summary>
    public const float SizeFloor = 20f;

    /// <summary>
    /// No text is drawn smaller than this on the wide canvas: 14 px in the first window of a 1366×768 laptop
    /// (1229×691), 22 px at the 1920×1080 reference.
    /// </summary>
    public const float WideSizeFloor = 22f;

    public static float FloorOf(Shape shape) => shape == Shape.Wide ? WideSizeFloor : SizeFloor;

    /// <summary>The same 24 px on the wide canvas, in the first window of a 1080p display (1728×972).</summary>
    public const float WideLargeSize = 24f * Game.WideWidth / 1728f;

    public static float LargeOf(Shape shape) => shape == Shape.Wide ? WideLargeSize : LargeSize;

    /// <summary>From this canvas size a text counts as large (about 24 px in a first window on a 1080p display).</summary>
    public const float LargeSize = 48f;

    public sealed record Finding(string Path, string Text, float Size, Rgba Ink, Rgba Backdrop, float Ratio, string Problem)
    {
        public override string ToString() =>
            $"{Path} \"{Text}\": {Problem} (size {Size:F1}, {Ink.ToHex()} on {Backdrop.ToHex()}, ratio {Ratio:F2})";
    }

    /// <summary>Advance of a character in ems, close to the CJK fonts the game finds.</summary>
    private static float Advance(char c) => c < 0x80 ? (char.IsUpper(c) ? 0.62f : 0.55f) : 1f;

    public static float EstimatedWidth(string plain, float size)
    {
        var widest = 0f;
        foreach (var line in plain.Split('\n'))
        {
            var w = 0f;
            foreach (var c in line)
                w += Advance(c) * size;
            widest = MathF.Max(widest, w);
        }
        return widest;
    }

    /// <summary>A node's scale on the canvas, counting a hidden (scale 0) ancestor as shown at 1.</summary>
    private static float ShownScale(Node node, TweenManager? tweens = null)
    {
        var k = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var scale = RestingScale(n, tweens);
            if (scale.X != 0f)
                k *= MathF.Abs(scale.X);
            k *= n.Zoom;
        }
        return k;
    }

    /// <summary>The node's scale once a running scale tween on it (a panel popping open) has ended.</summary>
    private static Vector3 RestingScale(Node node, TweenManager? tweens) =>
        tweens?.RestingScale(node) ?? node.LocalScale;

    /// <summary>Whether a node stands in the wide shape's columns (the stall and the module views), zoomed to fit them.</summary>
    public static bool InColumn(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.Name == "ModuleArea" && n.Parent?.Name == "Canvas")
                return true;
        }
        return false;
    }

    /// <summary>
    /// The size a text is drawn at. With <paramref name="asBuilt"/>, at the size its layout gave it: the wide shape
    /// grows a text the columns' zoom would draw too small, within its box, and a panel that has the whole screen
    /// must not lean on that.
    /// </summary>
    public static float DrawnSize(Text text, TweenManager? tweens = null, bool asBuilt = false)
    {
        var node = text.Node;
        var plain = text.Plain;
        var fontSize = asBuilt ? text.BuiltSize : text.FontSize;
        var size = fontSize * ShownScale(node, tweens);
        if (!text.Wrap && node.Size.X > 0f)
        {
            var width = EstimatedWidth(plain, fontSize);
            if (width > node.Size.X)
                size *= node.Size.X / width;
        }
        return size;
    }

    /// <summary>Whether a node would be drawn when its own view is shown (its scale-0 and inactive parts aside).</summary>
    private static bool Drawn(Node node, Node upTo)
    {
        for (var n = node; n != null && n != upTo; n = n.Parent)
        {
            if (!n.ActiveSelf || n.IsDestroyed || n.LocalScale.X == 0f || n.LocalScale.Y == 0f)
                return false;
            if (n.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f })
                return false;
        }
        return true;
    }

    private static bool Covers(Node node, Vector2 point)
    {
        if (node.Size.X <= 0f || node.Size.Y <= 0f || !Matrix3x2.Invert(ShownMatrix(node), out var inv))
            return false;
        var local = Vector2.Transform(point, inv);
        return MathF.Abs(local.X) <= node.Size.X / 2f && MathF.Abs(local.Y) <= node.Size.Y / 2f;
    }

    /// <summary>The world matrix with hidden (scale 0) nodes counted at scale 1.</summary>
    private static Matrix3x2 ShownMatrix(Node node)
    {
        var m = Matrix3x2.Identity;
        for (var n = node; n != null; n = n.Parent)
        {
            var s = n.LocalScale;
            var sx = (s.X == 0f ? 1f : s.X) * n.Zoom;
            var sy = (s.Y == 0f ? 1f : s.Y) * n.Zoom;
            m *= Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(n.Rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(n.LocalPosition.X, n.LocalPosition.Y);
        }
        return m;
    }

    private static Vector2 Centre(Node node)
    {
        var m = ShownMatrix(node);
        return new Vector2(m.M31, m.M32);
    }

    private static bool Animating(Node node, TweenManager tweens)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (tweens.IsTweening(n))
                return true;
        }
        return false;
    }

    /// <summary>Drawn now, or once a running scale tween ends: active, at a scale above 0 and not faded out, up to the root.</summary>
    private static bool OnScreen(Node node, TweenManager? tweens)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var scale = RestingScale(n, tweens);
            if (!n.ActiveSelf || n.IsDestroyed || scale.X == 0f || scale.Y == 0f)
                return false;
            if (n.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f })
                return false;
        }
        return true;
    }

    /// <summary>Tinted shapes that are one flat colour, unlike a painted picture.</summary>
    private static readonly HashSet<string> FlatSprites = ["ui/circle"];

    /// <summary>
    /// Whether nobody can say from the tree what colour is drawn there: a painted picture, or a partly filled
    /// shape (a wheel's sector, a bar) whose filled part may or may not be under the text.
    /// </summary>
    private static bool Unknown(Node node) => node.GetComponent<Image>() is { Enabled: true } image && image.Color.A >= 8
        && (image.Picture != null || (image.Sprite != null && !FlatSprites.Contains(image.Sprite)) || image.FillAmount < 1f);

    /// <summary>A solid fill: a picture, a partial bar or a fully clear image is not a backdrop.</summary>
    private static IEnumerable<Rgba> Fills(Node node)
    {
        var image = node.GetComponent<Image>();
        if (image is not { Enabled: true } || Unknown(node) || image.Color.A < 8)
            yield break;
        yield return image.Color;
        if (image.GradientBottom is { } bottom)
            yield return bottom with { A = image.Color.A };
    }

    /// <summary>Images drawn before <paramref name="text"/> under its centre, nearest first.</summary>
    private static IEnumerable<Node> Behind(Node text, Vector2 point)
    {
        for (var n = text; n != null; n = n.Parent)
        {
            if (n != text && (Fills(n).Any() || Unknown(n)) && Covers(n, point))
                yield return n;
            if (n.Parent == null)
                yield break;
            var siblings = n.Parent.Children;
            for (var i = n.SiblingIndex - 1; i >= 0; i--)
            {
                var sibling = siblings[i];
                foreach (var d in sibling.SelfAndDescendants().Reverse())
                {
                    if (Drawn(d, n.Parent) && (Fills(d).Any() || Unknown(d)) && Covers(d, point))
                        yield return d;
                }
            }
        }
    }

    /// <summary>
    /// The colours a text's centre is drawn on (both ends of a gradient), translucent layers flattened; empty
    /// when the nearest layer is a picture, whose colours only a look at the screen can judge.
    /// </summary>
    public static List<Rgba> Backdrops(Text text)
    {
        var point = Centre(text.Node);
        var layers = new List<Node>();
        foreach (var layer in Behind(text.Node, point))
        {
            if (Unknown(layer))
            {
                if (layers.Count == 0)
                    return [];
                break;
            }
            layers.Add(layer);
            if (layer.GetComponent<Image>()!.Color.A == 255)
                break;
        }
        var result = new List<Rgba> { Theme.NightBottom };
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var next = new List<Rgba>();
            foreach (var fill in Fills(layers[i]))
            {
                foreach (var under in result)
                    next.Add(Contrast.Over(fill, under));
            }
            result = next;
        }
        return result.Distinct().ToList();
    }

    /// <summary>The size of the initial the renderer draws over an icon tile (a little over half its height).</summary>
    public static float GlyphSize(Node node) => node.Size.Y * 0.55f * ShownScale(node);

    /// <summary>Every shown-or-showable text with a value under <paramref name="root"/> that is too small or too faint.</summary>
    /// <summary>
    /// Every text under <paramref name="root"/> that is too small or too faint; with <paramref name="onScreenOnly"/>
    /// only what is on screen now, otherwise also what its view shows once opened.
    /// </summary>
    public static List<Finding> Check(Node root, Shape shape = Shape.Portrait, bool onScreenOnly = false, TweenManager? tweens = null)
    {
        var floor = FloorOf(shape);
        var findings = new List<Finding>();
        foreach (var node in root.SelfAndDescendants())
        {
            if (onScreenOnly && !OnScreen(node, tweens))
                continue;
            // Caught mid-animation (scaling in, popping open): its size is judged at the scale it comes to rest
            // at, as a panel opened just before a screenshot is seen settled a moment later; its colours are
            // judged at rest, in another screenshot.
            var animating = tweens != null && Animating(node, tweens);
            if (!animating && node.GetComponent<Image>() is { Enabled: true, Glyph.Length: > 0 } icon && node.ActiveInHierarchy
                && GlyphSize(node) < floor - 0.01f)
                findings.Add(new Finding(node.Path, icon.Glyph!, GlyphSize(node), Rgba.White, icon.Color, 0f, $"initial drawn below {floor}"));
            if (node.GetComponent<Text>() is not { Enabled: true } text || string.IsNullOrWhiteSpace(text.Plain) || !node.ActiveInHierarchy)
                continue;
            // On screen, a text fading out with its chip (a sale's "+N") is caught mid-transition; it read before.
            if (onScreenOnly && text.Color.A < 250)
                continue;
            var size = DrawnSize(text, tweens, asBuilt: shape == Shape.Wide && !InColumn(node));
            var plain = text.Plain.Replace("\n", " ");
            var backdrops = Backdrops(text);
            if (size < floor - 0.01f)
                findings.Add(new Finding(node.Path, plain, size, text.Color, backdrops.FirstOrDefault(), 0f, $"drawn below {floor}"));
            if (animating)
                continue;
            var need = size >= LargeOf(shape) ? Contrast.LargeText : Contrast.NormalText;
            var inks = RichText.Parse(text.Shown).Where(r => !string.IsNullOrWhiteSpace(r.Text))
                // As the text looks once a fade in has finished.
                .Select(r => (r.Colour ?? text.Color) with { A = 255 }).Distinct().ToList();
            foreach (var backdrop in backdrops)
            {
                foreach (var ink in inks)
                {
                    var seen = Contrast.Over(ink, backdrop);
                    var ratio = Contrast.Ratio(seen, backdrop);
                    if (ratio < need - 0.005f)
                    {
                        findings.Add(new Finding(node.Path, plain, size, ink, backdrop, ratio, $"contrast below {need}:1"));
                        goto next;
                    }
                }
            }
        next:;
        }
        return findings;
    }
    /// <summary>Two texts drawn over each other, or a text running off the screen.</summary>
    public sealed record Clash(string Path, string Text, string Other, string Problem)
    {
        public override string ToString() => $"{Path} \"{Text}\": {Problem} {Other}";
    }

    /// <summary>
    /// The rectangle on the canvas that a text's letters cover, laid out as the renderer does (wrapped at the box's
    /// width, or one line shrunk to fit it), from the estimated advances; null for a text with no box.
    /// </summary>
    public static (Vector2 Lo, Vector2 Hi)? InkBox(Text text)
    {
        var node = text.Node;
        var box = node.Size;
        if (box.X <= 0f || box.Y <= 0f)
            return null;
        var size = (float)text.FontSize;
        var paragraphs = text.Plain.Split('\n');
        var widest = paragraphs.Max(p => EstimatedWidth(p, size));
        var lines = paragraphs.Length;
        if (text.Wrap)
        {
            lines = paragraphs.Sum(p => Math.Max(1, (int)MathF.Ceiling(EstimatedWidth(p, size) / box.X - 0.02f)));
            widest = MathF.Min(widest, box.X);
        }
        else if (widest > box.X)
        {
            size *= box.X / widest;
            widest = box.X;
        }
        // A line's letters fill about 0.8 of the em; the line spacing is air between lines.
        var height = (lines - 1) * size * text.LineSpacing + 0.8f * size;
        var (x0, x1) = text.Align switch
        {
            TextAlign.Left => (-box.X / 2f, -box.X / 2f + widest),
            TextAlign.Right => (box.X / 2f - widest, box.X / 2f),
            _ => (-widest / 2f, widest / 2f),
        };
        var block = lines * size * text.LineSpacing;
        var (y0, y1) = text.VAlign switch
        {
            TextVAlign.Top => (box.Y / 2f - block + (block - height) / 2f, box.Y / 2f - (block - height) / 2f),
            TextVAlign.Bottom => (-box.Y / 2f + (block - height) / 2f, -box.Y / 2f + block - (block - height) / 2f),
            _ => (-height / 2f, height / 2f),
        };
        return Bounds(ShownMatrix(node), new Vector2(x0, y0), new Vector2(x1, y1));
    }

    private static (Vector2 Lo, Vector2 Hi) Bounds(Matrix3x2 m, Vector2 lo, Vector2 hi)
    {
        Vector2[] corners = [lo, hi, new(lo.X, hi.Y), new(hi.X, lo.Y)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>A solid shape that hides what was drawn before it: a flat fill, or a picture as large as a page.</summary>
    private static bool Hides(Node node) => node.GetComponent<Image>() is { Enabled: true } image && image.Color.A >= 250
        && image.FillAmount >= 1f && node.Size.X > 0f && node.Size.Y > 0f
        && (image.Picture == null && (image.Sprite == null || FlatSprites.Contains(image.Sprite)) || node.Size.X >= 1000f && node.Size.Y >= 1000f);

    private static bool Below(Node node, Node ancestor)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n == ancestor)
                return true;
        }
        return false;
    }

    private static bool InScroll(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() != null)
                return true;
        }
        return false;
    }

    /// <summary>The least air between the letters of two lines stacked on one card, in ems of the smaller.</summary>
    public const float LineAir = 0.15f;

    /// <summary>
    /// The card a text stands on: the nearest ancestor drawn as a solid rounded or bordered box (a panel, a tile, a
    /// chip) that has the text's centre inside it. A name under a portrait ring stands beside the ring, not on it.
    /// </summary>
    private static Node? CardUnder(Node text, Vector2 point)
    {
        for (var n = text.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Image>() is { Enabled: true } image && image.Color.A >= 200 && image.Picture == null
                && image.Sprite == null && (image.BorderWidth > 0f || image.CornerRadius > 0f) && Covers(n, point))
                return n;
        }
        return null;
    }

    /// <summary>
    /// Texts on screen that are drawn over one another (neither hidden by a solid shape drawn after it) or that
    /// run off the screen; letters over the top or foot border of the card they stand on, and lines on one card with hardly any air
    /// between them. A text still in motion (a panel popping open, a toast on its way) is left out.
    /// </summary>
    public static List<Clash> Crowding(Node root, Shape shape, TweenManager tweens)
    {
        var (w, h) = shape == Shape.Wide ? (Game.WideWidth, Game.WideHeight) : (Game.CanvasWidth, Game.CanvasHeight);
        var texts = new List<(Text Text, int Order, Vector2 Lo, Vector2 Hi)>();
        var solids = new List<(int Order, Node Node)>();
        var overlays = new List<(int Order, Node Node)>();
        var order = 0;
        foreach (var node in root.SelfAndDescendants())
        {
            order++;
            if (!OnScreen(node, tweens) || Animating(node, tweens))
                continue;
            if (Hides(node))
                solids.Add((order, node));
            else if (node.GetComponent<Image>() is { Enabled: true, Color.A: >= 100 } && node.Size.X > 0f && node.Size.Y > 0f)
                overlays.Add((order, node));
            if (node.GetComponent<Text>() is { Enabled: true } text && !string.IsNullOrWhiteSpace(text.Plain) && text.Color.A >= 250
                && node.Rotation == 0f && InkBox(text) is { } ink)
                texts.Add((text, order, ink.Lo, ink.Hi));
        }
        var shown = texts.Where(t => !solids.Any(s => s.Order > t.Order && !Below(t.Text.Node, s.Node)
            && Covers(s.Node, (t.Lo + t.Hi) / 2f))).ToList();
        var clashes = new List<Clash>();
        const float slack = 2f;
        foreach (var t in shown)
        {
            if (!InScroll(t.Text.Node) && (t.Lo.X < -w / 2f - slack || t.Hi.X > w / 2f + slack || t.Lo.Y < -h / 2f - slack || t.Hi.Y > h / 2f + slack))
                clashes.Add(new Clash(t.Text.Node.Path, t.Text.Plain, "", "runs off the screen"));
        }
        var cards = shown.ToDictionary(t => t.Text, t => CardUnder(t.Text.Node, (t.Lo + t.Hi) / 2f));
        foreach (var t in shown)
        {
            if (cards[t.Text] is not { } card)
                continue;
            var (lo, hi) = Bounds(ShownMatrix(card), -card.Size / 2f, card.Size / 2f);
            var border = card.GetComponent<Image>()!.BorderWidth * ShownScale(card);
            // Up and down only: a one-line text that shrinks to fit a box reaching into the gaps beside its card is
            // measured here at a full em a character, wider than the font draws it.
            if (t.Lo.Y < lo.Y + border || t.Hi.Y > hi.Y - border)
                clashes.Add(new Clash(t.Text.Node.Path, t.Text.Plain, card.Path, "runs over the top or foot of"));
        }
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (a.Lo.X + slack < b.Hi.X && b.Lo.X + slack < a.Hi.X && cards[a.Text] is { } card && card == cards[b.Text])
                {
                    // Lines stacked on one card keep some air between their letters.
                    var gap = MathF.Max(a.Lo.Y - b.Hi.Y, b.Lo.Y - a.Hi.Y);
                    var air = LineAir * MathF.Min(DrawnSize(a.Text), DrawnSize(b.Text));
                    if (gap >= -slack && gap < air)
                    {
                        clashes.Add(new Clash(a.Text.Node.Path, a.Text.Plain, $"{b.Text.Node.Path} \"{b.Text.Plain}\"", "is crammed against"));
                        continue;
                    }
                }
                if (!(a.Lo.X + slack < b.Hi.X && b.Lo.X + slack < a.Hi.X && a.Lo.Y + slack < b.Hi.Y && b.Lo.Y + slack < a.Hi.Y))
                    continue;
                // A veil, a notice's band or a toast's drawn between the two lays the later one over on purpose.
                var middle = (Vector2.Max(a.Lo, b.Lo) + Vector2.Min(a.Hi, b.Hi)) / 2f;
                if (overlays.Any(o => o.Order > a.Order && o.Order < b.Order && Covers(o.Node, middle)))
                    continue;
                clashes.Add(new Clash(a.Text.Node.Path, a.Text.Plain, $"{b.Text.Node.Path} \"{b.Text.Plain}\"", "is drawn over"));
            }
        }
        return clashes;
    }
}
