using SnackStall.Platform;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace SnackStall.Desktop.Rendering;

public sealed partial class Renderer
{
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
        if (clip == null && CoversScreen(node, world, alpha, centres: true))
            _fill = node;
        if (clip == null && CoversScreen(node, world, alpha))
        {
            _cover = node;
            _coverPath.Clear();
            _coverPath.AddRange(_walkPath);
        }
        var firstOccluder = _occluders.Count;
        AddOccluder(node, world, alpha, index, clip);
        if (clip == null)
            NoteCandidate(node, parentWorld, world, alpha, index, firstOccluder);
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

    /// <summary>
    /// The topmost node whose own fill paints every pixel of the clip, also one that ends a fraction of a pixel short
    /// of the clip's edges. Only the screen's copy goes by it: leaving out what lies under such a node, as under the
    /// cover, leaves the same picture, but the software rasteriser batches the rest differently and rounded a few
    /// blends of the wide screenshots at 1229x691 by a level.
    /// </summary>
    private Node? _fill;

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
                        if (_stamps[k] == _stamp || BakeIgnores(k))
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
            if (BakeIgnores(k))
                continue;
            var (index, opaque) = _occluders[k];
            if (index > _drawing && x >= opaque.Left && y >= opaque.Top && x + w <= opaque.Right && y + h <= opaque.Bottom)
                return true;
        }
        return false;
    }

    /// <summary>True while the current node's drop shadow is drawn: its fill comes next, over the shadow.</summary>
    private bool _shadowing;

    /// <summary>
    /// True when an unturned quad lies wholly inside the opaque part of the node being drawn: drawn before the
    /// node's own fill (its shadow), every pixel of it is painted over.
    /// </summary>
    private bool UnderOwn(float x, float y, float w, float h)
    {
        if (_occluders.Count == 0 || _drawing == int.MaxValue)
            return false;
        foreach (var k in OccludersAt(x, y))
        {
            var (index, opaque) = _occluders[k];
            if (index == _drawing && x >= opaque.Left && y >= opaque.Top && x + w <= opaque.Right && y + h <= opaque.Bottom)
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
}
