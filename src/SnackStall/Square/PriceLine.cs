using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Square;

/// <summary>
/// A small price chart: the recent prices as a line of thin bars between their points, scaled to the node's
/// box from the lowest to the highest price shown. A faint base line marks the box's bottom.
/// </summary>
public sealed class PriceLine : Component
{
    public float Thickness = 5f;

    private readonly List<Node> _segments = new();
    private readonly List<Image> _images = new();

    /// <summary>The segments drawn last time, in order; a hidden segment has scale 0.</summary>
    public int VisibleSegments { get; private set; }

    // What the segments show now: a trade redraws the detail on every tap, mostly with the same prices.
    private readonly List<float> _drawn = new();
    private Rgba _drawnColour;
    private Vector2 _drawnSize;
    private float _drawnThickness;

    public void Draw(IReadOnlyList<float> prices, Rgba colour)
    {
        if (Shows(prices, colour))
            return;
        _drawn.Clear();
        for (var i = 0; i < prices.Count; i++)
            _drawn.Add(prices[i]);
        _drawnColour = colour;
        _drawnSize = Node.Size;
        _drawnThickness = Thickness;
        var count = Math.Max(0, prices.Count - 1);
        while (_segments.Count < count)
        {
            var node = new Node("Segment" + _segments.Count) { Size = new Vector2(1, Thickness) };
            Node.AddChild(node);
            _images.Add(node.AddComponent(new Image { Color = colour, CornerRadius = Thickness / 2f }));
            _segments.Add(node);
        }
        var lo = float.MaxValue;
        var hi = float.MinValue;
        for (var i = 0; i < prices.Count; i++)
        {
            lo = MathF.Min(lo, prices[i]);
            hi = MathF.Max(hi, prices[i]);
        }
        var w = Node.Size.X - Thickness;
        var h = Node.Size.Y - Thickness;
        // Twenty-odd steps fill the box; fewer start at the left and grow to the right.
        var step = w / (Stock.HistoryLength - 1);
        var span = hi - lo;
        Vector2 Point(int i)
        {
            var y = span > 1e-6f ? (prices[i] - lo) / span * h - h / 2f : 0f;
            return new Vector2(-w / 2f + i * step, y);
        }
        for (var i = 0; i < _segments.Count; i++)
        {
            var segment = _segments[i];
            if (i >= count)
            {
                segment.LocalScale = Vector3.Zero;
                continue;
            }
            var a = Point(i);
            var b = Point(i + 1);
            var d = b - a;
            segment.LocalScale = Vector3.One;
            segment.LocalPosition = new Vector3((a + b) / 2f, 0);
            segment.Size = new Vector2(d.Length() + Thickness, Thickness);
            segment.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            _images[i].Color = colour;
        }
        VisibleSegments = count;
    }

    private bool Shows(IReadOnlyList<float> prices, Rgba colour)
    {
        if (_drawn.Count != prices.Count || _drawnColour != colour || _drawnSize != Node.Size || _drawnThickness != Thickness || _drawn.Count == 0)
            return false;
        for (var i = 0; i < prices.Count; i++)
        {
            if (BitConverter.SingleToInt32Bits(_drawn[i]) != BitConverter.SingleToInt32Bits(prices[i]))
                return false;
        }
        return true;
    }
}
