using System.Numerics;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

public enum ButtonStyle { Primary, Secondary, Plain }

/// <summary>Small builders for view trees, so every screen shares one look.</summary>
public static class Ui
{
    public static Node Node(Node parent, string name, float x, float y, float w, float h)
    {
        var node = new Node(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        parent.AddChild(node);
        return node;
    }

    public static Image Rect(Node parent, string name, float x, float y, float w, float h, Rgba colour, float radius = 0f)
    {
        var node = Node(parent, name, x, y, w, h);
        return node.AddComponent(new Image { Color = colour, CornerRadius = radius });
    }

    public static Image Picture(Node parent, string name, string sprite, float x, float y, float w, float h, string? glyph = null)
    {
        var node = Node(parent, name, x, y, w, h);
        return node.AddComponent(new Image { Sprite = sprite, Glyph = glyph });
    }

    /// <summary>
    /// The game's name on the cream plate of the stall picture's counter ("ui/logo": the plate is 80 × 28 of the
    /// picture's 256, its middle 78 under the picture's), in each shape where the picture stands at another size.
    /// Call it once the picture has its wide place.
    /// </summary>
    public static Text StallSign(Node picture, int size)
    {
        static (float Y, float W, float H) Plate(Vector2 picture) =>
            (-78f / 256f * picture.Y, 0.9f * 80f / 256f * picture.X, 28f / 256f * picture.Y);
        var placement = picture.GetComponent<Placement>();
        var (y, w, h) = Plate(placement?.Portrait.Size ?? picture.Size);
        var sign = Label(picture, "Sign", "摆摊还债", 0, y, w, h, size, Theme.TextOnPanel);
        if (placement?.Wide is { } wide)
        {
            var (wy, ww, wh) = Plate(wide.Size);
            sign.Node.PlaceWide(0, wy, ww, wh);
        }
        return sign;
    }

    /// <summary>A cream panel with the warm border, rounded corners and a soft shadow.</summary>
    public static Node Panel(Node parent, string name, float x, float y, float w, float h)
    {
        var node = Node(parent, name, x, y, w, h);
        node.AddComponent(new Image
        {
            Color = Theme.Panel,
            CornerRadius = Theme.PanelRadius,
            BorderColor = Theme.PanelBorder,
            BorderWidth = Theme.PanelBorderWidth,
            Shadow = true,
            RaycastTarget = true,
        });
        return node;
    }

    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h,
        int size = Theme.Body, Rgba? colour = null, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var node = Node(parent, name, x, y, w, h);
        return node.AddComponent(new Text
        {
            Value = text,
            FontSize = size,
            Color = colour ?? Theme.TextOnPanel,
            Align = align,
            Wrap = wrap,
        });
    }

    /// <summary>A tappable rounded button with a centred label child named "Text".</summary>
    public static Button Button(Node parent, string name, string label, float x, float y, float w, float h,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, int size = Theme.Label)
    {
        var node = Node(parent, name, x, y, w, h);
        var (fill, ink) = style switch
        {
            ButtonStyle.Primary => (Theme.Primary, Rgba.White),
            ButtonStyle.Secondary => (Theme.Secondary, Theme.SecondaryLabel),
            _ => (Rgba.Transparent, Theme.TextOnPanel),
        };
        node.AddComponent(new Image { Color = fill, CornerRadius = Math.Min(h / 2f, 36f), Shadow = style != ButtonStyle.Plain });
        var button = node.AddComponent(new Button());
        if (onClick != null)
            button.OnClick(onClick);
        Label(node, "Text", label, 0, 0, w - 24f, h, size, ink);
        return button;
    }

    /// <summary>A module view filling the module area, hidden until its tab is entered, with its cream panel.</summary>
    public static (Node View, Node Panel) ModuleView(Node area, string name)
    {
        var view = Node(area, name, 0, 0, 1080, 1500);
        view.LocalScale = Vector3.Zero;
        view.PlaceWide(WideLayout.ModuleX, 0, 1080, 1500, WideLayout.ColumnZoom);
        return (view, Panel(view, "Panel", 0, 0, 1020, 1460));
    }

    /// <summary>The title at the panel's top left and a capacity read-out at its top right.</summary>
    public static Text TitleWithCapacity(Node panel, string title, string capacityLabel)
    {
        Label(panel, "Title", title, -300, 650, 360, 90, Theme.Heading, Theme.TextOnPanel, TextAlign.Left);
        Label(panel, "CapacityLabel", capacityLabel, 170, 650, 120, 60, Theme.Label, Theme.TextSecondary, TextAlign.Right);
        return Label(panel, "Capacity", "0/500", 350, 650, 240, 60, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
    }

    /// <summary>A full-canvas veil that dims what is behind a pop-up and takes its taps.</summary>
    public static Image Veil(Node parent, string name = "Veil") =>
        Node(parent, name, 0, 0, Game.CanvasWidth, Game.CanvasHeight)
            .AddComponent(new Image { Color = Theme.Veil, RaycastTarget = true });

    /// <summary>The night-sky gradient behind every screen.</summary>
    public static Image Background(Node parent) =>
        Node(parent, "Background", 0, 0, Game.CanvasWidth, Game.CanvasHeight)
            .AddComponent(new Image { Color = Theme.NightTop, GradientBottom = Theme.NightBottom });

    /// <summary>The root view of a scene: a canvas-sized node tagged "Canvas".</summary>
    public static Node Canvas(Scene scene, string name = "Canvas")
    {
        var canvas = new Node(name) { Tag = "Canvas", Size = new Vector2(Game.CanvasWidth, Game.CanvasHeight) };
        scene.Root.AddChild(canvas);
        return canvas;
    }
}
