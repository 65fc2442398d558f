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
    private const float LayerMinScreens = 0.1f;

    /// <summary>Pictures of still panels kept at once (each the size of the window).</summary>
    private const int LayerCapacity = 2;

    /// <summary>A large opaque panel noted in this frame's walk: where its opaque part lies, and what it holds.</summary>
    private readonly record struct LayerCandidate(Node Node, Matrix3x2 ParentWorld, float Alpha, int Index, Rectangle Opaque, bool Covers);

    /// <summary>A still panel's picture: the pixels of its opaque part as drawn with everything on it.</summary>
    private sealed class Layer
    {
        public required Node Node;
        public int Key;
        public RenderTarget2D? Target;
        public long Used;
    }

    private readonly List<LayerCandidate> _candidates = new();
    private Dictionary<Node, int> _lastSignature = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Node, int> _signatureNow = new(ReferenceEqualityComparer.Instance);
    private readonly List<Layer> _layers = new();

    /// <summary>This frame's still panels: drawn into their picture first (bake) or only copied from it.</summary>
    private readonly Dictionary<Node, (Layer Layer, Rectangle Opaque, bool Bake, int Occluder, int Key)> _plan = new(ReferenceEqualityComparer.Instance);

    /// <summary>The occluder standing for the copy of the panel being baked, which must not hide its own drawing.</summary>
    private int _bakingOccluder = -1;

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
            _candidates.Add(new LayerCandidate(node, parentWorld, alpha, index, _clips[0], true));
            return;
        }
        var opaque = _occluders[firstOccluder].Opaque;
        if (opaque.Width * (float)opaque.Height >= LayerMinScreens * _box.Width * _box.Height)
            _candidates.Add(new LayerCandidate(node, parentWorld, alpha, index, opaque, false));
    }

    /// <summary>
    /// Decides which panels are copied this frame. A panel qualifies when its subtree drew the same in the frame
    /// before (a hash of everything the renderer reads from it), everything on it stays inside its opaque part,
    /// and it lies over the topmost screen cover. Its opaque part then lands as one opaque copy: the copy is an
    /// occluder like any later panel, so what lies under it is left out as usual. The copy is the very pixels
    /// the panel drew there (its fill is opaque, so nothing below shows through), and the picture is remade when
    /// the panel, the clip, the window or a later panel over it changes.
    /// </summary>
    private void PlanLayers()
    {
        _plan.Clear();
        LayersCopied = 0;
        LayersBaked = 0;
        (_lastSignature, _signatureNow) = (_signatureNow, _lastSignature);
        _signatureNow.Clear();
        // While sprites are still arriving, a panel's pictures may change under an unchanged tree.
        if (!Skipping || _sprites.Preloading)
        {
            _candidates.Clear();
            return;
        }
        var coverIndex = _cover != null && _order.TryGetValue(_cover, out var c) ? c.Index : 0;
        var taken = -1;
        foreach (var candidate in _candidates)
        {
            var (index, size) = _order[candidate.Node];
            if (index < coverIndex || index <= taken)
                continue;
            var signature = SceneSignature.OfSubtree(candidate.Node, candidate.ParentWorld, candidate.Alpha);
            _signatureNow[candidate.Node] = signature;
            if (!_lastSignature.TryGetValue(candidate.Node, out var last) || last != signature)
                continue;
            var key = LayerKey(signature, candidate.Opaque, index + size);
            var layer = _layers.Find(l => l.Node == candidate.Node);
            var bake = layer?.Key != key || layer.Target == null;
            if (bake && !HoldsInside(candidate))
                continue;
            if (layer == null)
            {
                if (_layers.Count >= LayerCapacity)
                {
                    var oldest = _layers.MinBy(l => l.Used)!;
                    oldest.Target?.Dispose();
                    _layers.Remove(oldest);
                }
                layer = new Layer { Node = candidate.Node };
                _layers.Add(layer);
            }
            layer.Used = _frameNumber;
            _plan[candidate.Node] = (layer, candidate.Opaque, bake, _occluders.Count, key);
            // The copy lands after the panel's own fill and paints its opaque part.
            _occluders.Add((index + 1, candidate.Opaque));
            taken = index + size - 1;
        }
        _candidates.Clear();
    }

    /// <summary>What the picture of a still panel depends on besides the panel: the window, the clip, later panels over it.</summary>
    private int LayerKey(int signature, Rectangle opaque, int after)
    {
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

    /// <summary>True when nothing on the panel (its children's pictures, shadows and texts) reaches past its opaque part.</summary>
    private bool HoldsInside(LayerCandidate candidate)
    {
        if (candidate.Covers)
            return true;
        var alpha = candidate.Alpha;
        if (!Placement(candidate.Node, candidate.ParentWorld, ref alpha, out var world))
            return false;
        var bounds = new Bounds { Empty = true };
        var children = candidate.Node.Children;
        for (var i = 0; i < children.Count; i++)
            SubtreeBounds(children[i], world, ref bounds, false, clipScrolls: true);
        if (bounds.Empty)
            return false;
        var b = bounds.Grown;
        var o = candidate.Opaque;
        return b.X0 >= o.Left && b.Y0 >= o.Top && b.X1 <= o.Right && b.Y1 <= o.Bottom;
    }

    /// <summary>
    /// Draws a still panel: its picture is made first when due (the panel and its subtree drawn into it as they
    /// would be drawn here), then the panel's own fill round its opaque part and the copy over that part.
    /// </summary>
    private void DrawLayer(Node node, Matrix3x2 parentWorld, float alpha, (Layer Layer, Rectangle Opaque, bool Bake, int Occluder, int Key) plan)
    {
        var layer = plan.Layer;
        if (plan.Bake)
        {
            End();
            var previous = _device.GetRenderTargets();
            if (layer.Target == null || layer.Target.Width != _box.Width || layer.Target.Height != _box.Height)
            {
                layer.Target?.Dispose();
                layer.Target = new RenderTarget2D(_device, _box.Width, _box.Height, false, SurfaceFormat.Color, DepthFormat.None);
            }
            _device.SetRenderTarget(layer.Target);
            _device.Clear(Color.Transparent);
            _bakingOccluder = plan.Occluder;
            var drawing = _drawing;
            Begin();
            DrawNode(node, parentWorld, alpha, -1, 0, layered: false);
            End();
            _drawing = drawing;
            _bakingOccluder = -1;
            _device.SetRenderTargets(previous);
            layer.Key = plan.Key;
            Begin();
            LayersBaked++;
        }
        // The panel's own pictures, less what the copy paints over.
        DrawNode(node, parentWorld, alpha, -1, 0, layered: false, childrenToo: false);
        Begin(SamplerState.PointClamp, BlendState.Opaque);
        _batch.Draw(layer.Target!, plan.Opaque, plan.Opaque, Color.White);
        QuadsDrawn++;
        _area += plan.Opaque.Width * (float)plan.Opaque.Height;
        TextureSwitches++;
        _lastTexture = layer.Target;
        Begin();
        LayersCopied++;
    }
}
