using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Platform;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace SnackStall.Desktop.Rendering;

public sealed partial class Renderer
{
    // ---- still panels, drawn once and copied ----

    /// <summary>Panels whose opaque part covers less than this share of the screen are drawn every frame.</summary>
    private const float LayerMinScreens = 0.03f;

    /// <summary>Pictures of still panels kept at once (each the size of its panel's opaque part).</summary>
    private const int LayerCapacity = 12;

    /// <summary>A panel's picture is only worth copying when drawing it paints its opaque part this many times over.</summary>
    private const float LayerWorth = 1.35f;

    /// <summary>Frames a node that changed is still drawn over its panel's copy instead of into it.</summary>
    private const int MovingFrames = 90;

    /// <summary>A large opaque panel noted in this frame's walk: where its opaque part lies, and what it holds.</summary>
    private readonly record struct LayerCandidate(Node Node, Matrix3x2 ParentWorld, float Alpha, int Index, OpaqueArea Opaque, bool Covers);

    /// <summary>A node drawn over its panel's copy, placed as the walk found it, in the clip of the scroll views round it.</summary>
    private readonly record struct Moving(Node Node, Matrix3x2 ParentWorld, float Alpha, Rectangle? Clip);

    /// <summary>
    /// A still panel's picture: the pixels of its opaque part as drawn with everything on it, less the parts that
    /// keep changing (a filling bar, a ticking number), which are drawn over the copy each frame.
    /// </summary>
    private sealed class Layer
    {
        public required Node Node;
        public int Key;
        public Texture2D? Target;
        public long Used;
        public readonly List<Moving> Moving = new();
        public readonly HashSet<Node> Left = new(ReferenceEqualityComparer.Instance);
    }

    private readonly List<LayerCandidate> _candidates = new();
    private Dictionary<Node, int> _lastSignature = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Node, int> _signatureNow = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Node, int> _ownLast = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Node, int> _ownNow = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Node, long> _movingUntil = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<Node, long> _stillSince = new(ReferenceEqualityComparer.Instance);

    /// <summary>Frames a panel stays as it is before its picture is taken.</summary>
    private const int BakeAfterFrames = 3;
    private readonly List<Layer> _layers = new();

    /// <summary>Panels whose picture, for the key noted, paints too little to be worth copying.</summary>
    private readonly Dictionary<Node, int> _unworthy = new(ReferenceEqualityComparer.Instance);
    private readonly List<Moving> _moving = new();

    /// <summary>This frame's still panels: drawn into their picture first (bake) or only copied from it.</summary>
    private readonly Dictionary<Node, (Layer Layer, OpaqueArea Opaque, bool Bake, int Occluder, int Key, Matrix3x2 ParentWorld, float Alpha)> _plan = new(ReferenceEqualityComparer.Instance);

    /// <summary>The occluders standing for the copy of the panel being baked, which must not hide its own drawing.</summary>
    private int _bakingOccluder = -1;
    private int _bakingOccluders;

    private bool BakeIgnores(int occluder) => (uint)(occluder - _bakingOccluder) < (uint)_bakingOccluders;

    /// <summary>The nodes a picture being baked leaves out (drawn over the copy instead).</summary>
    private HashSet<Node>? _leftOut;

    /// <summary>Still panels copied from their picture in the last frame, and the pictures made in it.</summary>
    public int LayersCopied { get; private set; }
    public int LayersBaked { get; private set; }

    /// <summary>
    /// Notes a large opaque panel outside any scroll view: if it and everything on it stay as they are, its opaque
    /// part can be copied from a picture instead of drawn (see <see cref="PlanLayers"/>).
    /// </summary>
    private void NoteCandidate(Node node, Matrix3x2 parentWorld, Matrix3x2 world, float alpha, int index, int firstOccluder)
    {
        if (firstOccluder >= _occluders.Count)
            return;
        // A page over the whole screen paints all of it: everything on it lies inside.
        if (CoversScreen(node, world, alpha))
        {
            _candidates.Add(new LayerCandidate(node, parentWorld, alpha, index, new OpaqueArea(_clips[0], default, default, 1), true));
            return;
        }
        var centre = _occluders[firstOccluder].Opaque;
        Rectangle? across = null;
        Rectangle? down = null;
        for (var k = firstOccluder + 1; k < _occluders.Count; k++)
        {
            var band = _occluders[k].Opaque;
            if (band.Width > centre.Width)
                across = band;
            else
                down = band;
        }
        var area = OpaqueArea.Of(centre, across, down);
        if (area.Count == 3)
            area = area.WithSteps(CornerSteps(node, world));
        if (area.Pixels >= LayerMinScreens * _box.Width * _box.Height)
            _candidates.Add(new LayerCandidate(node, parentWorld, alpha, index, area, false));
    }

    /// <summary>
    /// Rectangles of an unturned rounded panel, each inset a little down and far enough across that its corners lie
    /// inside the rounded ones with every pixel wholly the panel's (the arcs come from the corner pictures, smoothed
    /// by up to a pixel either way): a tile close to a rounded corner then still lies inside the panel's opaque part.
    /// None where the corners are not drawn at their pictures' own size.
    /// </summary>
    private IEnumerable<Rectangle> CornerSteps(Node node, Matrix3x2 world)
    {
        var image = node.GetComponent<Image>();
        if (image is not { Enabled: true } || world.M12 != 0f || world.M21 != 0f)
            yield break;
        var f = MakeFrame(world);
        var w = node.Size.X * f.ScaleX;
        var h = node.Size.Y * f.ScaleY;
        var radius = MathF.Min(image.CornerRadius * MathF.Min(f.ScaleX, f.ScaleY), MathF.Min(w, h) / 2f);
        var r = (int)MathF.Round(radius);
        if (r < 6 || MathF.Min(_shapes.Corner(r, 0).Size, MathF.Min(w, h) / 2f) != r)
            yield break;
        var (left, top) = (f.Centre.X - w / 2f, f.Centre.Y - h / 2f);
        var (right, bottom) = (left + w, top + h);
        // Full coverage reaches a pixel's centre with a pixel and a half to spare.
        var reach = r - 2f;
        foreach (var share in CornerStepShares)
        {
            var dy = Math.Max(2, (int)MathF.Round(r * share));
            var y0 = (int)MathF.Ceiling(top) + dy;
            var y1 = (int)MathF.Floor(bottom) - dy;
            // The rows nearest the edges, measured from the arcs' centres.
            var fall = MathF.Max(top + r - (y0 + 0.5f), y1 - 0.5f - (bottom - r));
            if (fall >= reach || y1 <= y0)
                continue;
            var across = MathF.Sqrt(reach * reach - MathF.Max(0f, fall) * MathF.Max(0f, fall));
            // The pixels nearest the sides: their centres no farther out than the arcs' centres less that reach.
            var x0 = (int)MathF.Ceiling(left + r - across - 0.5f);
            var x1 = (int)MathF.Floor(right - r + across + 0.5f);
            if (x1 > x0)
                yield return new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>How far down each corner step is inset, in shares of the radius.</summary>
    private static readonly float[] CornerStepShares = [0.15f, 0.3f, 0.5f];

    /// <summary>
    /// Decides which panels are copied this frame. A panel qualifies when what it draws, less the nodes that
    /// changed lately, drew the same in the frame before (a hash of everything the renderer reads), everything of
    /// it stays inside its opaque part, nothing of it after a changing node overlaps that node, and it lies over
    /// the topmost screen cover. Its opaque part then lands as one opaque copy: the copy is an occluder like any
    /// later panel, so what lies under it is left out as usual, and the changing nodes are drawn over it in their
    /// order. The copy is the very pixels the panel drew there (its fill is opaque, so nothing below shows
    /// through), and the picture is remade when the panel, the clip, the window or a later panel over it changes.
    /// </summary>
    private void PlanLayers()
    {
        _plan.Clear();
        LayersCopied = 0;
        LayersBaked = 0;
        (_lastSignature, _signatureNow) = (_signatureNow, _lastSignature);
        _signatureNow.Clear();
        (_ownLast, _ownNow) = (_ownNow, _ownLast);
        _ownNow.Clear();
        if (_movingUntil.Count > 4096)
            _movingUntil.Clear();
        if (_stillSince.Count > 256)
            _stillSince.Clear();
        if (_unworthy.Count > 256)
            _unworthy.Clear();
        if (_restUntil.Count > 256)
            _restUntil.Clear();
        // While sprites are still arriving, a panel's pictures may change under an unchanged tree.
        if (!Skipping || _sprites.Preloading)
        {
            _candidates.Clear();
            return;
        }
        var coverIndex = _cover != null && _order.TryGetValue(_cover, out var c) ? c.Index : 0;
        // Under a node that paints the whole clip, the whole tree from that node on paints the screen: when all of it
        // stays as it is but for a few changing nodes, the screen is one copy (and the panels in it need none of their own).
        if (_fill != null && _root != null && _fill != _root)
            _candidates.Insert(0, new LayerCandidate(_root, Matrix3x2.Identity, 1f, 0, new OpaqueArea(_clips[0], default, default, 1), true));
        var taken = -1;
        var baked = false;
        foreach (var candidate in _candidates)
        {
            var (index, size) = _order[candidate.Node];
            if (index < coverIndex && candidate.Node != _root || index <= taken)
                continue;
            // A panel found unfit a moment ago is not walked again at once: the walk costs the game thread.
            if (_restUntil.TryGetValue(candidate.Node, out var rest) && rest > _frameNumber)
                continue;
            _moving.Clear();
            var hash = new HashCode();
            var usable = true;
            _walkArea = 0f;
            Walk(candidate.Node, candidate.ParentWorld, candidate.Alpha, null, ref hash, ref usable, candidate.Node);
            var signature = hash.ToHashCode();
            _signatureNow[candidate.Node] = signature;
            if (!_lastSignature.TryGetValue(candidate.Node, out var last) || last != signature || !_stillSince.ContainsKey(candidate.Node))
                _stillSince[candidate.Node] = _frameNumber;
            var still = _stillSince[candidate.Node];
            if (!usable || MovingOccludes())
            {
                Rest(candidate.Node);
                continue;
            }
            if (still == _frameNumber)
                continue;
            var key = LayerKey(signature, candidate.Opaque, index + size);
            if (_unworthy.TryGetValue(candidate.Node, out var unworthy) && unworthy == key)
            {
                Rest(candidate.Node);
                continue;
            }
            var layer = FindLayer(candidate.Node);
            var bake = layer?.Key != key || layer.Target == null;
            // A picture is taken at most once a frame (each stalls the frame while the window is read), a few frames
            // after the panel came to rest (after the frame where the backdrops' pictures are made), and only of a
            // panel whose pictures, by their boxes, paint its opaque part well over once (a bare backdrop would copy
            // what it draws).
            if (bake && (baked || _frameNumber - still < BakeAfterFrames || _walkArea < LayerWorth * candidate.Opaque.Pixels))
                continue;
            // A picture is taken from the window itself, not from a screenshot's target, and not in a frame that
            // starts with backdrop pictures (each read stalls the frame; both in one made it the slowest).
            if (bake && (Capture == null || _device.GetRenderTargets().Length > 0 || _gradients.Pending > 0))
                continue;
            if (bake && !HoldsInside(candidate))
            {
                Rest(candidate.Node);
                continue;
            }
            if (layer == null)
            {
                // Only a picture no panel used in this frame or the one before makes room: one planned for this
                // frame is still to be copied, and panels taking turns would each be remade every frame.
                if (_layers.Count >= LayerCapacity)
                {
                    var oldest = _layers[0];
                    foreach (var l in _layers)
                        oldest = l.Used < oldest.Used ? l : oldest;
                    if (oldest.Used >= _frameNumber - 1)
                        continue;
                    _layers.Remove(oldest);
                    // Its texture serves the new picture when it has the size.
                    layer = new Layer { Node = candidate.Node, Target = oldest.Target };
                }
                layer ??= new Layer { Node = candidate.Node };
                _layers.Add(layer);
            }
            layer.Used = _frameNumber;
            layer.Moving.Clear();
            layer.Moving.AddRange(_moving);
            layer.Left.Clear();
            foreach (var m in _moving)
                layer.Left.Add(m.Node);
            _plan[candidate.Node] = (layer, candidate.Opaque, bake, _occluders.Count, key, candidate.ParentWorld, candidate.Alpha);
            baked |= bake;
            // The copy lands after the panel's own fill and paints its opaque part.
            for (var i = 0; i < candidate.Opaque.Count; i++)
                _occluders.Add((index + 1, candidate.Opaque[i]));
            taken = index + size - 1;
        }
        _candidates.Clear();
    }

    /// <summary>Frames a panel found unfit is left alone before it is looked at again.</summary>
    private const int RestFrames = 30;

    private readonly Dictionary<Node, long> _restUntil = new(ReferenceEqualityComparer.Instance);

    private void Rest(Node node)
    {
        _restUntil[node] = _frameNumber + RestFrames;
        // Its history is stale when it is looked at again.
        _signatureNow.Remove(node);
    }

    private Layer? FindLayer(Node node)
    {
        foreach (var layer in _layers)
        {
            if (layer.Node == node)
                return layer;
        }
        return null;
    }

    /// <summary>Screen pixels the still pictures of the panel being walked cover (their boxes, before any clip).</summary>
    private float _walkArea;

    /// <summary>
    /// Hashes what a panel draws, node by node, leaving out (into <see cref="_moving"/>) the nodes whose own
    /// drawing changed within the last <see cref="MovingFrames"/> frames, and adds up the area of its still
    /// pictures; a panel that changes itself, or with a changing node inside a scroll view, is not usable (the
    /// screen's copy is: <paramref name="clip"/> is where the scroll views round the node let it show).
    /// </summary>
    private void Walk(Node node, Matrix3x2 parentWorld, float alpha, Rectangle? clip, ref HashCode hash, ref bool usable, Node panel)
    {
        var own = new HashCode();
        var shownAlpha = alpha;
        var drawn = SceneSignature.AddOwn(ref own, node, parentWorld, ref shownAlpha, out var world);
        // What is drawn before the node that paints the whole clip is never seen, so it neither counts nor changes the
        // picture (and must not be drawn over the copy).
        if (drawn && _fill != null && _order.TryGetValue(node, out var order) && _order.TryGetValue(_fill, out var fill)
            && order.Index + order.Size <= fill.Index)
            return;
        var ownHash = drawn ? own.ToHashCode() : 0;
        _ownNow[node] = ownHash;
        if (_ownLast.TryGetValue(node, out var before) && before != ownHash)
            _movingUntil[node] = _frameNumber + MovingFrames;
        if (_movingUntil.TryGetValue(node, out var until) && until > _frameNumber)
        {
            // Over the screen's copy a changing node in a scroll view is drawn in the view's clip (a ticking stock
            // count among the stall's chips); a panel's copy keeps to changing nodes outside any.
            if (node == panel || clip != null && panel != _root)
                usable = false;
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(node));
            _moving.Add(new Moving(node, parentWorld, alpha, clip));
            return;
        }
        hash.Add(ownHash);
        if (!drawn)
            return;
        if (node.GetComponent<Image>() is { Enabled: true })
            _walkArea += MathF.Abs(world.M11 * world.M22 - world.M12 * world.M21) * node.Size.X * node.Size.Y * _box.Scale * _box.Scale;
        if (node.GetComponent<ScrollView>() != null)
            clip = Rectangle.Intersect(clip ?? _clips[0], ClipRect(node, world));
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], world, shownAlpha, clip, ref hash, ref usable, panel);
    }

    /// <summary>
    /// True when a changing node holds an opaque panel: what lies under it was left out of the picture, and would
    /// show once it moves.
    /// </summary>
    private bool MovingOccludes()
    {
        foreach (var m in _moving)
        {
            if (!_order.TryGetValue(m.Node, out var o))
                continue;
            foreach (var (index, _) in _occluders)
            {
                if (index >= o.Index && index < o.Index + o.Size)
                    return true;
            }
        }
        return false;
    }

    /// <summary>What the picture of a still panel depends on besides the panel: the window, the clip, later panels over it.</summary>
    private int LayerKey(int signature, OpaqueArea area, int after)
    {
        var opaque = area.Outer;
        var hash = new HashCode();
        hash.Add(signature);
        hash.Add(_box);
        hash.Add(_clips[0]);
        foreach (var (index, rect) in _occluders)
        {
            if (index >= after && rect.Intersects(opaque))
            {
                hash.Add(index);
                hash.Add(rect);
            }
        }
        return hash.ToHashCode();
    }

    /// <summary>
    /// True when nothing on the panel (its children's pictures, shadows and texts) reaches past its opaque part,
    /// and nothing drawn after a changing node overlaps it (drawn over the copy, it must stay on top).
    /// </summary>
    private bool HoldsInside(LayerCandidate candidate)
    {
        var alpha = candidate.Alpha;
        if (!Placement(candidate.Node, candidate.ParentWorld, ref alpha, out var world))
            return false;
        if (!candidate.Covers)
        {
            var o = candidate.Opaque;
            var children = candidate.Node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (IsMoving(children[i]))
                    continue;
                var bounds = new Bounds { Empty = true };
                SubtreeBounds(children[i], world, ref bounds, false, clipScrolls: true);
                var b = bounds.TightGrown;
                if (!bounds.Empty && !o.Holds(b.X0, b.Y0, b.X1, b.Y1))
                    return false;
            }
        }
        foreach (var m in _moving)
        {
            var bounds = new Bounds { Empty = true };
            SubtreeBounds(m.Node, m.ParentWorld, ref bounds, false, clipScrolls: true);
            if (bounds.Empty)
                continue;
            var end = _order.TryGetValue(m.Node, out var o) ? o.Index + o.Size : int.MaxValue;
            if (LaterOverlaps(candidate.Node, world, bounds.TightGrown, end))
                return false;
        }
        return true;
    }

    private bool IsMoving(Node node)
    {
        foreach (var m in _moving)
        {
            if (m.Node == node)
                return true;
        }
        return false;
    }

    /// <summary>True when a still node of the subtree drawn at or after drawing order <paramref name="end"/> reaches into <paramref name="area"/>.</summary>
    private bool LaterOverlaps(Node node, Matrix3x2 world, Bounds area, int end)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (IsMoving(child) || !_order.TryGetValue(child, out var o) || o.Index + o.Size <= end)
                continue;
            var alpha = 1f;
            if (!Placement(child, world, ref alpha, out var childWorld))
                continue;
            if (o.Index >= end)
            {
                var own = new Bounds { Empty = true };
                SubtreeBounds(child, childWorld, ref own, true, clipScrolls: true, descend: false);
                var b = own.TightGrown;
                if (!own.Empty && b.X0 < area.X1 && b.X1 > area.X0 && b.Y0 < area.Y1 && b.Y1 > area.Y0)
                    return true;
            }
            if (LaterOverlaps(child, childWorld, area, end))
                return true;
        }
        return false;
    }

    /// <summary>Panels that cover less than this share of the screen are not worth cutting out of a copy.</summary>
    private const float CopyHoleMinScreens = 0.005f;

    private void CopyPiece(Texture2D target, Rectangle piece, Rectangle outer)
    {
        if (piece.Width <= 0 || piece.Height <= 0)
            return;
        _batch.Draw(target, piece, FrameCapture.Source(piece, outer), Color.White, 0f, Vector2.Zero, SpriteEffects.FlipVertically, 0f);
        QuadsDrawn++;
    }

    private FrameCapture? _capture;
    private bool _captureOpened;

    /// <summary>The back buffer copier, opened on first use; null where it cannot work (then no panel is copied).</summary>
    private FrameCapture? Capture
    {
        get
        {
            if (!_captureOpened)
            {
                _captureOpened = true;
                _capture = FrameCapture.Open();
            }
            return _capture;
        }
    }

    /// <summary>
    /// Draws a still panel. When its picture is due, the panel is drawn as usual, less its changing nodes, and
    /// the pixels of its opaque part are taken from the window as they stand; else its own fill is drawn round
    /// its opaque part and the picture copied over that part. The changing nodes follow, over either.
    /// </summary>
    private void DrawLayer(Node node, Matrix3x2 parentWorld, float alpha, (Layer Layer, OpaqueArea Opaque, bool Bake, int Occluder, int Key, Matrix3x2 ParentWorld, float Alpha) plan)
    {
        var layer = plan.Layer;
        // The tree under a cover is drawn from the cover on, as it is without a copy.
        var path = node == _root && _cover != null && _cover != node ? 0 : -1;
        if (plan.Bake)
        {
            var outer = plan.Opaque.Outer;
            if (layer.Target == null || layer.Target.Width != outer.Width || layer.Target.Height != outer.Height)
            {
                layer.Target?.Dispose();
                layer.Target = new Texture2D(_device, outer.Width, outer.Height, false, SurfaceFormat.Color);
            }
            _bakingOccluder = plan.Occluder;
            _bakingOccluders = plan.Opaque.Count;
            _leftOut = layer.Left;
            var area = _area;
            DrawNode(node, parentWorld, alpha, path, 0, layered: false);
            End();
            for (var i = 0; i < plan.Opaque.Count; i++)
                Capture!.Copy(layer.Target, plan.Opaque[i], outer, _box.Height);
            _leftOut = null;
            _bakingOccluder = -1;
            _bakingOccluders = 0;
            layer.Key = plan.Key;
            if (_area - area < LayerWorth * plan.Opaque.Pixels)
                _unworthy[node] = plan.Key;
            Begin();
            LayersBaked++;
        }
        else
        {
            DrawNode(node, parentWorld, alpha, path, 0, layered: false, childrenToo: false);
            Begin(SamplerState.PointClamp, BlendState.Opaque);
            // What later panels paint over (a hint card over the page) is left out of the copy: the picture there is
            // theirs to paint, as it was when the picture was taken.
            var end = _order.TryGetValue(node, out var order) ? order.Index + order.Size : int.MaxValue;
            for (var i = 0; i < plan.Opaque.Count; i++)
            {
                var piece = plan.Opaque[i];
                _holes.Clear();
                foreach (var (index, opaque) in _occluders)
                {
                    var inside = Rectangle.Intersect(opaque, piece);
                    if (index >= end && inside.Width * inside.Height >= CopyHoleMinScreens * _box.Width * _box.Height)
                        _holes.Add(new Span(inside.Left, inside.Top, inside.Right, inside.Bottom));
                }
                if (_holes.Count == 0)
                {
                    CopyPiece(layer.Target!, piece, plan.Opaque.Outer);
                    continue;
                }
                foreach (var p in _cutter.Cut(new Span(piece.Left, piece.Top, piece.Right, piece.Bottom), _holes))
                    CopyPiece(layer.Target!, new Rectangle((int)p.X0, (int)p.Y0, (int)(p.X1 - p.X0), (int)(p.Y1 - p.Y0)), plan.Opaque.Outer);
            }
            _area += plan.Opaque.Pixels;
            TextureSwitches++;
            _lastTexture = layer.Target;
            Begin();
            LayersCopied++;
        }
        foreach (var m in layer.Moving)
        {
            if (m.Clip is not { } clip)
            {
                DrawNode(m.Node, m.ParentWorld, m.Alpha, -1, 0, layered: false);
                continue;
            }
            // Scrolled out of its view, it shows nothing.
            if (clip.Width <= 0 || clip.Height <= 0 || _clipDepth + 1 >= _clips.Length)
                continue;
            End();
            _clips[++_clipDepth] = clip;
            Begin();
            DrawNode(m.Node, m.ParentWorld, m.Alpha, -1, 0, layered: false);
            PopClip();
        }
    }
}
