using Microsoft.Xna.Framework;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// The opaque part of a panel as whole-pixel rectangles: its centre, or the bands across and down between its
/// rounded corners (the band across, then what the band down adds above and below it).
/// </summary>
public readonly record struct OpaqueArea(Rectangle A, Rectangle B, Rectangle C, int Count)
{
    public Rectangle this[int i] => i == 0 ? A : i == 1 ? B : C;

    public Rectangle Outer => Count == 1 ? A : Rectangle.Union(A, Rectangle.Union(B, C));

    public float Pixels => A.Width * (float)A.Height + (Count > 1 ? B.Width * (float)B.Height + C.Width * (float)C.Height : 0f);

    /// <summary>True when a box lies wholly inside one of the rectangles (inside a cross, a box lies in one of its arms).</summary>
    public bool Holds(float x0, float y0, float x1, float y1)
    {
        var down = Count > 1 ? new Rectangle(B.X, B.Y, B.Width, C.Bottom - B.Y) : A;
        return x0 >= A.Left && y0 >= A.Top && x1 <= A.Right && y1 <= A.Bottom
            || x0 >= down.Left && y0 >= down.Top && x1 <= down.Right && y1 <= down.Bottom;
    }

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
}
