using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Layout;

/// <summary>
/// The wide placement of a scene built for the portrait canvas: the top bar across the top, the stall on the
/// left at all times, the chosen module in the right column beside a two-column tab strip, pop-ups centred.
/// Builders place what they know best themselves (<see cref="PlacementExtensions.PlaceWide(Node, float, float, float, float, float)"/>);
/// <see cref="PlaceRest"/> then gives every full-screen page, veil and centred card a wide place of its own.
/// </summary>
public static class WideLayout
{
    public const float TopBarHeight = 130f;
    /// <summary>The area under the top bar, where the stall, the module column and the tab strip sit side by side.</summary>
    public const float AreaHeight = Game.WideHeight - TopBarHeight;
    public const float AreaY = -TopBarHeight / 2f;

    public const float StallX = -590f;
    /// <summary>The module column's middle: as far from the stall's cards as from the tab strip.</summary>
    public const float ModuleX = 165f;
    public const float TabStripX = 790f;
    public const float TabStripWidth = 340f;

    /// <summary>The tabs' two columns in the strip, a little left of its middle: the right one keeps off the screen's edge.</summary>
    public const float TabColumnX = -10f, TabColumnStep = 154f;

    /// <summary>The zoom of a 1080 × 1500 module view in its column.</summary>
    public const float ColumnZoom = AreaHeight / FrameLayout.ModuleAreaHeight;

    /// <summary>
    /// The stall's zoom, a little under the modules': its header starts level with a module's panel and its foot
    /// (the restock choice under the cards) keeps the screen's margin instead of touching the bottom.
    /// </summary>
    public const float StallZoom = 0.6f;

    /// <summary>Where the stall's centre sits in the module area, so its top (745 over its centre) meets a panel's top.</summary>
    public const float StallY = AreaHeight / 2f - (FrameLayout.ModuleAreaHeight - 1460f) / 2f * ColumnZoom - 745f * StallZoom;

    /// <summary>The tallest a centred card may stand on the wide canvas.</summary>
    private const float CardRoom = 1040f;

    private static readonly Vector2 PortraitScreen = new(Game.CanvasWidth, Game.CanvasHeight);

    private static bool FullScreen(Node node) =>
        node.Size == PortraitScreen && node.LocalPosition.X == 0f && node.LocalPosition.Y == 0f;

    /// <summary>
    /// Puts a node at a canvas point in the wide shape with a zoom on the canvas, whatever the wide places of
    /// its ancestors (which must be given first): a pop-up inside a column still opens in the middle of the screen.
    /// </summary>
    public static Node PlaceWideOnCanvas(this Node node, float x, float y, float w, float h, float canvasZoom)
    {
        var (origin, zoom) = WideFrameOfParent(node);
        return node.PlaceWide((x - origin.X) / zoom, (y - origin.Y) / zoom, w, h, canvasZoom / zoom);
    }

    /// <summary>Where the node's parent space sits on the wide canvas: its origin and its zoom.</summary>
    private static (Vector2 Origin, float Zoom) WideFrameOfParent(Node node)
    {
        var chain = new List<Node>();
        for (var n = node.Parent; n != null; n = n.Parent)
            chain.Add(n);
        var origin = Vector2.Zero;
        var zoom = 1f;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var spot = chain[i].GetComponent<Placement>()?.For(Shape.Wide) ?? Spot.Of(chain[i]);
            origin += new Vector2(spot.Position.X, spot.Position.Y) * zoom;
            zoom *= spot.Zoom;
        }
        return (origin, zoom);
    }

    /// <summary>
    /// The places the builders left out: full-screen pages and veils cover the wide canvas, and what stands
    /// on a full-screen page is drawn toward the middle and zoomed so it fits the wide canvas's height.
    /// </summary>
    public static void PlaceRest(Node canvas)
    {
        canvas.PlaceWide(0, 0, Game.WideWidth, Game.WideHeight);
        if (canvas.Child("ModuleArea") is { } area)
            PlaceModules(area);
        PlaceChildren(canvas, asOne: false);
    }

    /// <summary>Whether a node stands on a full-screen page (with no place of its own yet) inside <paramref name="view"/>.</summary>
    private static bool OnOwnPage(Node node, Node view)
    {
        for (var n = node.Parent; n != null && n != view; n = n.Parent)
        {
            if (n.GetComponent<Placement>() == null && FullScreen(n))
                return true;
        }
        return false;
    }

    private static bool Page(Node node) => node.Name == "Veil" || FullScreen(node);

    private static float Reach(Node child) => 2f * (MathF.Abs(child.LocalPosition.Y) + child.Size.Y / 2f);

    /// <summary>
    /// What stands on a tall page is squeezed toward its middle as one, so nothing on it comes to overlap; the
    /// canvas's own children (notices, holders) are unrelated and each squeezed as far as it needs.
    /// </summary>
    private static void PlaceChildren(Node page, bool asOne = true)
    {
        var reach = 1f;
        foreach (var child in page.Children)
        {
            if (child.GetComponent<Placement>() == null && !Page(child))
                reach = MathF.Max(reach, Reach(child));
        }
        foreach (var child in page.Children)
        {
            var zoom = MathF.Min(1f, CardRoom / (asOne ? reach : MathF.Max(1f, Reach(child))));
            if (child.GetComponent<Placement>() != null)
            {
                PlaceInside(child);
                continue;
            }
            if (Page(child))
            {
                child.PlaceWideOnCanvas(0, 0, Game.WideWidth, Game.WideHeight, 1f);
                PlaceChildren(child);
                continue;
            }
            if (zoom < 1f)
                child.PlaceWide(child.LocalPosition.X * zoom, child.LocalPosition.Y * zoom, child.Size.X, child.Size.Y, zoom);
            PlaceInside(child);
        }
    }

    /// <summary>Below a placed node, only full-screen pages and veils need a place of their own.</summary>
    private static void PlaceInside(Node node)
    {
        foreach (var child in node.Children)
        {
            if (child.GetComponent<Placement>() == null && (child.Name == "Veil" || FullScreen(child)))
            {
                child.PlaceWideOnCanvas(0, 0, Game.WideWidth, Game.WideHeight, 1f);
                PlaceChildren(child);
            }
            else
            {
                PlaceInside(child);
            }
        }
    }

    /// <summary>
    /// Every view of the module area in the right column. What opens over a view opens over its own column,
    /// and its veil dims that column only: the stall sells on in view while the market's purchase panel is open,
    /// and the market stays at hand while a slot's meal is chosen.
    /// </summary>
    private static void PlaceModules(Node area)
    {
        foreach (var view in area.Children)
        {
            if (view.GetComponent<Placement>() == null)
                view.PlaceWide(ModuleX, view.LocalPosition.Y, view.Size.X, view.Size.Y, ColumnZoom);
            foreach (var inner in view.SelfAndDescendants().Skip(1))
            {
                // A veil on a full-screen page of its own (a card that rises over the stall and the column) is
                // left to the page, which covers the whole screen: placed for the column here, it would grow
                // with the page's zoom and end part way across the stall.
                if (inner.GetComponent<Placement>() == null && inner.Name == "Veil" && !OnOwnPage(inner, view))
                    inner.PlaceWideOnCanvas(view.GetComponent<Placement>()!.For(Shape.Wide).Position.X, AreaY,
                        view.Size.X * ColumnZoom, view.Size.Y * ColumnZoom, 1f);
            }
        }
    }

}
