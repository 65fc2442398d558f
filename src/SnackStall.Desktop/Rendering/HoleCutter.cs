namespace SnackStall.Desktop.Rendering;

/// <summary>A rectangle by its edges: left, top, right, bottom (screen pixels, or a node's frame).</summary>
public readonly record struct Span(float X0, float Y0, float X1, float Y1)
{
    public float Area => (X1 - X0) * (Y1 - Y0);
}

/// <summary>
/// Cuts holes out of a rectangle: what is left comes back as rectangles that together cover exactly the
/// part of it no hole covers, each point once. The renderer draws a fill as these pieces when later opaque
/// panels would paint over the holes anyway. Holes must lie inside the rectangle; they may overlap.
/// </summary>
public sealed class HoleCutter
{
    private readonly List<Span> _pieces = new();
    private readonly List<Span> _spanning = new();
    private readonly List<float> _edges = new();

    /// <summary>
    /// The pieces of <paramref name="outer"/> outside every hole: bands between the holes' top and bottom
    /// edges, each split where holes span it, a band that splits like the one above merged into it. The list
    /// is reused by the next cut.
    /// </summary>
    public IReadOnlyList<Span> Cut(Span outer, IReadOnlyList<Span> holes)
    {
        _pieces.Clear();
        _edges.Clear();
        _edges.Add(outer.Y0);
        _edges.Add(outer.Y1);
        foreach (var h in holes)
        {
            _edges.Add(h.Y0);
            _edges.Add(h.Y1);
        }
        // A handful of edges, sorted in place (List.Sort with a comparer would allocate).
        for (var i = 1; i < _edges.Count; i++)
        {
            var y = _edges[i];
            var j = i - 1;
            for (; j >= 0 && _edges[j] > y; j--)
                _edges[j + 1] = _edges[j];
            _edges[j + 1] = y;
        }
        var previousFirst = 0;
        var previousCount = -1;
        var top = _edges[0];
        for (var e = 1; e < _edges.Count; e++)
        {
            var bottom = _edges[e];
            if (bottom <= top)
                continue;
            // The holes spanning this band (between two edges, a hole either spans a band or misses it), left to right.
            _spanning.Clear();
            foreach (var h in holes)
            {
                if (h.Y0 > top || h.Y1 < bottom || h.X1 <= h.X0)
                    continue;
                _spanning.Add(h);
                var j = _spanning.Count - 2;
                for (; j >= 0 && _spanning[j].X0 > h.X0; j--)
                    _spanning[j + 1] = _spanning[j];
                _spanning[j + 1] = h;
            }
            var first = _pieces.Count;
            var x = outer.X0;
            foreach (var h in _spanning)
            {
                if (h.X0 > x)
                    _pieces.Add(new Span(x, top, h.X0, bottom));
                x = MathF.Max(x, h.X1);
            }
            if (x < outer.X1)
                _pieces.Add(new Span(x, top, outer.X1, bottom));
            var count = _pieces.Count - first;
            if (count == previousCount && SameColumns(previousFirst, first, count))
            {
                for (var i = 0; i < count; i++)
                    _pieces[previousFirst + i] = _pieces[previousFirst + i] with { Y1 = bottom };
                _pieces.RemoveRange(first, count);
            }
            else
            {
                previousFirst = first;
                previousCount = count;
            }
            top = bottom;
        }
        return _pieces;
    }

    private bool SameColumns(int a, int b, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (_pieces[a + i].X0 != _pieces[b + i].X0 || _pieces[a + i].X1 != _pieces[b + i].X1)
                return false;
        }
        return true;
    }
}
