using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SnackStall.Platform;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// A window the scene may be drawn in next: the shape it would be placed for, the canvas's scale in it, and the
/// tabs' views with whether each shows there (null when the scene has no tabs).
/// </summary>
public sealed record WarmTarget(Shape Shape, float Scale, IReadOnlyDictionary<Node, bool>? Views);

/// <summary>
/// How much of the warm-up a frame does. Played, a slice of time: the warm-up then costs every machine the same
/// share of a frame. Scripted, a count of nodes, and rests counted in frames: what is in the atlas, and where,
/// then depends on nothing but the frames, so a script's pictures come out the same on every run (a slice of time
/// packs the glyphs in an order that follows the machine's load, and the software rasteriser's rounding follows
/// the batches).
/// </summary>
public readonly record struct WarmPace(double BudgetMs, int NodesPerFrame)
{
    /// <summary>Frames a counted pace takes for a second of rest.</summary>
    public const int FramesPerSecond = 60;

    public static WarmPace Timed(double budgetMs) => new(budgetMs, 0);

    public static WarmPace Counted(int nodesPerFrame) => new(0, nodesPerFrame);

    public bool IsCounted => NodesPerFrame > 0;
}

public sealed partial class Renderer
{
    private readonly Warmup _warmup = new();

    /// <summary>Texts laid out, glyph runs rasterised and rounded corners painted ahead of time, since the start.</summary>
    public (int Texts, int Runs, int Corners, int Passes, double Milliseconds) Warmed =>
        (_text.LayoutsPrepared, _warmup.Runs, _warmup.Corners, _warmup.Passes, _warmup.Milliseconds);

    /// <summary>
    /// Gets ready, a slice a frame (<paramref name="pace"/>), what the scene needs in the windows it may
    /// turn into: each text laid out as it would be placed there (into the spare slot of its layouts), the glyphs
    /// of the sizes it would take there rasterised into the atlas, and the rounded corners of the panels' sizes
    /// there painted. The scene is not touched: the placement is worked out from each node's
    /// <see cref="Placement"/> for the target's shape. Call before the frame's drawing: at the start of a frame the
    /// atlas is not in use, and a glyph or corner written into it then costs its own pixels, where in the middle
    /// of a frame the software rasteriser first finishes everything drawn from the atlas so far.
    /// <para>
    /// A pass over the whole scene for every target is spread over as many frames as it takes; the next starts
    /// after a rest (<see cref="Warmup.RestSeconds"/>, shorter when the frames laid texts out since: a panel opened), or
    /// at once for new targets; with <paramref name="newPass"/> false only a pass under way goes on. What is ready
    /// already costs a look-up, so after the first pass a pass mostly walks
    /// the tree (1-2 ms over a run's scene).
    /// </para>
    /// </summary>
    public void Prewarm(Node root, IReadOnlyList<WarmTarget> targets, WarmPace pace, bool newPass = true) =>
        _warmup.Step(this, root, targets, pace, newPass);

    private sealed class Warmup
    {
        /// <summary>Seconds between passes once a pass is done: texts change, panels open.</summary>
        public const double RestSeconds = 1.0;

        /// <summary>The rest when the frames laid out texts since the last pass began (a panel opened, a figure changed).</summary>
        public const double ShortRestSeconds = 0.1;

        /// <summary>Where glyphs are drawn to be rasterised: far outside any window, so no pixel is touched.</summary>
        private static readonly XnaVector2 Nowhere = new(-100000f, -100000f);

        private readonly ShapeForecast _forecast = new();
        private readonly List<WarmTarget> _targets = new();
        private readonly HashSet<long> _glyphs = new();
        private readonly Stopwatch _sincePass = new();
        private Node? _root;
        private bool _begun;
        private int _layoutsAtPass;
        private int _framesSincePass = -1;

        public int Runs { get; private set; }
        public int Corners { get; private set; }
        public int Passes { get; private set; }
        public double Milliseconds { get; private set; }

        public void Step(Renderer r, Node root, IReadOnlyList<WarmTarget> targets, WarmPace pace, bool newPass)
        {
            if (root != _root || !_targets.SequenceEqual(targets))
            {
                _root = root;
                _targets.Clear();
                _targets.AddRange(targets);
                _forecast.Stop();
                _sincePass.Reset();
                _framesSincePass = -1;
            }
            if (_targets.Count == 0)
                return;
            if (_forecast.Done)
            {
                if (!newPass)
                    return;
                var rest = r._text.LayoutsMade != _layoutsAtPass ? ShortRestSeconds : RestSeconds;
                if (pace.IsCounted)
                {
                    if (_framesSincePass >= 0 && ++_framesSincePass < rest * WarmPace.FramesPerSecond)
                        return;
                }
                else if (_sincePass.IsRunning && _sincePass.Elapsed.TotalSeconds < rest)
                    return;
                _layoutsAtPass = r._text.LayoutsMade;
                _forecast.Begin(root, _targets);
            }
            var started = Stopwatch.GetTimestamp();
            try
            {
                var nodes = 0;
                while ((pace.IsCounted ? nodes++ < pace.NodesPerFrame : Stopwatch.GetElapsedTime(started).TotalMilliseconds < pace.BudgetMs)
                       && _forecast.Next(out var seen))
                    Warm(r, seen);
            }
            finally
            {
                if (_begun)
                {
                    _begun = false;
                    r._batch.End();
                }
                Milliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
            if (_forecast.Done)
            {
                Passes++;
                _sincePass.Restart();
                _framesSincePass = 0;
            }
        }

        /// <summary>A node's text laid out and rasterised, and its panel's corners painted, as its target would show it.</summary>
        private void Warm(Renderer r, ShapeForecast.Seen seen)
        {
            var node = seen.Node;
            var k = seen.Target.Scale;
            var size = seen.Size;
            if (node.GetComponent<Text>() is { Enabled: true, Value.Length: > 0 } text && text.Color.Alpha > 0.002f)
            {
                var layout = r._text.Prepare(text, text.Shown, seen.FontSize(text), size.X, size.Y, text.Wrap, text.LineSpacing,
                    text.Align, text.VAlign, k);
                Rasterise(r, layout);
            }
            if (node.GetComponent<Image>() is not { Enabled: true } image)
                return;
            var (scaleX, scaleY) = (seen.ScaleX * k, seen.ScaleY * k);
            var w = size.X * scaleX;
            var h = size.Y * scaleY;
            if (w <= 0f || h <= 0f)
                return;
            // The corners the renderer's panel, shadow and border take at this size.
            var uniform = MathF.Min(scaleX, scaleY);
            var radius = MathF.Min(image.CornerRadius * uniform, MathF.Min(w, h) / 2f);
            if (image.Color.Alpha > 0.002f && image.Sprite == null && image.Picture == null)
            {
                if (image.Shadow)
                {
                    var blur = ShadowBlur * uniform;
                    Corner(r, radius + blur / 2f, (int)MathF.Round(blur), 0);
                }
                if (radius >= 0.5f && !(image.FillMethod == FillMethod.Radial && image.FillAmount < 1f))
                    Corner(r, radius, 0, 0);
            }
            if (image.BorderColor is { A: > 0 } && image.BorderWidth > 0f)
                Corner(r, radius, 0, Math.Max(1, (int)MathF.Round(image.BorderWidth * uniform)));
            if (!string.IsNullOrEmpty(image.Glyph) && image.Overlay == null)
            {
                var glyphSize = (int)MathF.Round(size.Y * GlyphHeight);
                if (glyphSize > 0)
                    Rasterise(r, r._text.Prepare(image, image.Glyph, glyphSize, size.X * 0.9f, size.Y, false, 1f, TextAlign.Center, TextVAlign.Middle, k));
            }
        }

        private void Corner(Renderer r, float radius, int feather, int ring)
        {
            var before = r._shapes.Count;
            r._shapes.Corner((int)MathF.Round(radius), feather, ring);
            Corners += r._shapes.Count - before;
        }

        /// <summary>Draws, where nothing shows, each run of a layout that holds a glyph not yet seen at its size.</summary>
        private void Rasterise(Renderer r, TextLayout layout)
        {
            if (layout.Font is not { } font)
                return;
            var pixels = (long)layout.FontPixels << 32;
            foreach (var segment in layout.Segments)
            {
                var fresh = false;
                foreach (var c in segment.Text)
                    fresh |= _glyphs.Add(pixels | c);
                if (!fresh)
                    continue;
                if (!_begun)
                {
                    // A frame cut short by a fault may have left the renderer's batch open.
                    r.End();
                    _begun = true;
                    r._batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
                }
                r._batch.DrawString(font, segment.Text, Nowhere, Color.White);
                Runs++;
            }
        }
    }
}

/// <summary>
/// The scene as another shape would place it, worked out without placing it: a walk over the nodes that would
/// show there, each with its size, its scale on the canvas and its texts' sizes in that shape, read from the
/// nodes' <see cref="Placement"/> for the shape (a node without one keeps its rect), the tabs' views as the
/// target says and every other part shown or hidden as it is now. The walk is resumable, a few nodes at a time.
/// </summary>
public sealed class ShapeForecast
{
    /// <summary>A node as the target would show it: its size, and its scale on the canvas (before the window's scale).</summary>
    public readonly record struct Seen(Node Node, WarmTarget Target, System.Numerics.Vector2 Size, float ScaleX, float ScaleY, float TextZoom)
    {
        /// <summary>The size the node's text would have there.</summary>
        public int FontSize(Text text) => text.SizeFor(Target.Shape, TextZoom, Size);
    }

    private readonly record struct Entry(Node Node, WarmTarget Target, float ScaleX, float ScaleY, float Zoom);

    private readonly Stack<Entry> _stack = new();

    /// <summary>True when no walk is under way.</summary>
    public bool Done => _stack.Count == 0;

    /// <summary>Starts a walk over <paramref name="root"/> for each target in turn.</summary>
    public void Begin(Node root, IReadOnlyList<WarmTarget> targets)
    {
        _stack.Clear();
        for (var i = targets.Count - 1; i >= 0; i--)
            _stack.Push(new Entry(root, targets[i], 1f, 1f, 1f));
    }

    public void Stop() => _stack.Clear();

    /// <summary>The next node that would show; false once the walk is over.</summary>
    public bool Next(out Seen seen)
    {
        while (_stack.TryPop(out var e))
        {
            var node = e.Node;
            if (!node.ActiveSelf || node.IsDestroyed)
                continue;
            var target = e.Target;
            var spot = node.GetComponent<Placement>()?.For(target.Shape);
            var size = spot?.Size ?? node.Size;
            var zoom = spot?.Zoom ?? node.Zoom;
            var scale = node.LocalScale;
            // A tab's view shows there or not by the tab chosen; any other part shows as it does now.
            if (target.Views != null && target.Views.TryGetValue(node, out var shown))
            {
                if (!shown)
                    continue;
                scale = System.Numerics.Vector3.One;
            }
            if (scale.X == 0f || scale.Y == 0f || node.GetComponent<CanvasGroup>() is { Alpha: <= 0.002f })
                continue;
            var sx = e.ScaleX * MathF.Abs(scale.X) * zoom;
            var sy = e.ScaleY * MathF.Abs(scale.Y) * zoom;
            var textZoom = e.Zoom * zoom * Text.ZoomOf(node.LocalScale.X);
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
                _stack.Push(new Entry(children[i], target, sx, sy, textZoom));
            seen = new Seen(node, target, size, sx, sy, textZoom);
            return true;
        }
        seen = default;
        return false;
    }
}
