using Microsoft.Xna.Framework;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// The opaque part of a panel as whole-pixel rectangles: its centre, or the bands across and down between its
/// rounded corners (the band across, then what the band down adds above and below it), and, where they are known,
/// the steps into each corner: rectangles inset less across and more down than the band down, whose corners
/// still lie inside the rounded ones (<see cref="WithSteps"/>). The pieces the steps add follow the band's.
/// </summary>
public readonly record struct OpaqueArea(Rectangle A, Rectangle B, Rectangle C, int Count)
{
    /// <summary>The steps, ever lower and wider, each a rectangle wholly opaque; the pieces 3 on are the parts they add in the corners.</summary>
    private Rectangle[]? Steps { get; init; }

    public Rectangle this[int i]
    {
        get
        {
            if (i < 3)
                return i == 0 ? A : i == 1 ? B : C;
            // Four pieces a step: its rows above the next step (or the band across) left and right of the band
            // down, and the same below.
            var steps = Steps!;
            var (j, corner) = Math.DivRem(i - 3, 4);
            var step = steps[j];
            var top = j + 1 < steps.Length ? steps[j + 1].Top : A.Top;
            var bottom = j + 1 < steps.Length ? steps[j + 1].Bottom : A.Bottom;
            return corner switch
            {
                0 => FromEdges(step.Left, step.Top, B.Left, top),
                1 => FromEdges(B.Right, step.Top, step.Right, top),
                2 => FromEdges(step.Left, bottom, C.Left, step.Bottom),
                _ => FromEdges(C.Right, bottom, step.Right, step.Bottom),
            };
        }
    }

    private static Rectangle FromEdges(int left, int top, int right, int bottom) => new(left, top, right - left, bottom - top);

    public Rectangle Outer => Count == 1 ? A : Rectangle.Union(A, Rectangle.Union(B, C));

    public float Pixels
    {
        get
        {
            var sum = 0f;
            for (var i = 0; i < Count; i++)
                sum += this[i].Width * (float)this[i].Height;
            return sum;
        }
    }

    /// <summary>True when a box lies wholly inside one of the rectangles (inside a cross, a box lies in one of its arms or in one step).</summary>
    public bool Holds(float x0, float y0, float x1, float y1)
    {
        var down = Count > 1 ? new Rectangle(B.X, B.Y, B.Width, C.Bottom - B.Y) : A;
        if (Inside(A, x0, y0, x1, y1) || Inside(down, x0, y0, x1, y1))
            return true;
        foreach (var step in Steps ?? [])
        {
            if (Inside(step, x0, y0, x1, y1))
                return true;
        }
        return false;
    }

    /// <summary>
    /// True when a quad from (x0, y0) to (x1, y1) paints every pixel of <paramref name="clip"/>: it holds each one's
    /// centre (strictly, so no rule for centres on an edge matters), however far short of the clip's edges it ends.
    /// </summary>
    public static bool PaintsAll(float x0, float y0, float x1, float y1, Rectangle clip) =>
        x0 < clip.Left + 0.5f && x1 > clip.Right - 0.5f && y0 < clip.Top + 0.5f && y1 > clip.Bottom - 0.5f;

    private static bool Inside(Rectangle r, float x0, float y0, float x1, float y1) =>
        x0 >= r.Left && y0 >= r.Top && x1 <= r.Right && y1 <= r.Bottom;

    /// <summary>
    /// The area of a panel's opaque centre and the bands it has (either may be missing where its slices do not
    /// meet): three rectangles with no pixel in two of them, or the one largest rectangle.
    /// </summary>
    public static OpaqueArea Of(Rectangle centre, Rectangle? across, Rectangle? down)
    {
        if (across is { } a && down is { } d && d.Top < a.Top && d.Bottom > a.Bottom)
            return new OpaqueArea(a, new Rectangle(d.X, d.Y, d.Width, a.Top - d.Y), new Rectangle(d.X, a.Bottom, d.Width, d.Bottom - a.Bottom), 3);
        return new OpaqueArea(across ?? down ?? centre, default, default, 1);
    }

    /// <summary>
    /// The cross with the steps of <paramref name="steps"/> that fit: rectangles wholly opaque, each centred on the
    /// cross, wider than the band down and lower than the band across and inside the cross's outer edges; those that
    /// do not stand lower and wider than the one before are left out.
    /// </summary>
    public OpaqueArea WithSteps(IEnumerable<Rectangle> steps)
    {
        if (Count != 3)
            return this;
        var kept = new List<Rectangle>();
        foreach (var s in steps)
        {
            if (s.Left >= B.Left || s.Right <= B.Right || s.Top >= A.Top || s.Bottom <= A.Bottom
                || s.Left < A.Left || s.Right > A.Right || s.Top < B.Top || s.Bottom > C.Bottom)
                continue;
            if (kept.Count > 0 && (s.Top <= kept[^1].Top || s.Left >= kept[^1].Left || s.Bottom >= kept[^1].Bottom || s.Right <= kept[^1].Right))
                continue;
            kept.Add(s);
        }
        return kept.Count == 0 ? this : this with { Steps = kept.ToArray(), Count = 3 + 4 * kept.Count };
    }
}
