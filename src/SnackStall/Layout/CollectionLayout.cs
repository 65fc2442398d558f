/*
 * Builds two screens on one shared card design: a paged meal grid with its detail card, and a
 * full-screen card for a stall slot. Build and BuildSlotDetail both call BuildDetailCard, which
 * lays out the nodes and returns them in a DetailCard record; each then copies the parts to its
 * own component and adds its own extras and close button. The component is created before the
 * controls because the buttons and the veil bind to its methods. Grid cells come from BuildEntry
 * through a Template.
 */
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The collection tab (a paged grid of meals and its detail card) and the stall slot's meal detail card.</summary>
public static class CollectionLayout
{
    public const string ViewName = "Collection";

    private const float CellWidth = 232f;
    private const float CellHeight = 272f;

    /// <summary>What a detail card is made of; the collection's card adds the instant-raise control.</summary>
    private sealed record DetailCard(
        Node Root, Node Panel, Image Icon, Text Name, Node Stars, Node TypeContent, Template TypePrefab,
        Text Price, Text Cycle, Text Spend, Text SellCount, Text Buff, Text History);

    /// <summary>Builds "Collection" under the module area with pages of <paramref name="countEachPage"/> meals, hidden until its tab shows it.</summary>
    public static Collection Build(Node moduleArea, int countEachPage)
    {
        var (view, panel) = Ui.ModuleView(moduleArea, ViewName);
        view.Tag = Collection.Tag;
        var collection = view.AddComponent(new Collection { countEachPage = countEachPage });
        Ui.Label(panel, "Title", "小吃图鉴", -300, 660, 360, 90, Theme.Heading, Theme.TextOnPanel, TextAlign.Left);
        Ui.Label(panel, "Hint", "点击已拥有的小吃查看详情", 250, 660, 460, 60, Theme.Small, Theme.TextSecondary, TextAlign.Right);

        // The box fits four columns and four rows with their gaps: 4 * 232 + 3 * 12 = 964 wide and
        // 4 * 272 + 3 * 14 = 1130 high. A countEachPage above 16 would need more rows than it
        // holds.
        var content = Ui.Node(panel, "Content", 0, -4, 4 * CellWidth + 3 * 12, 4 * CellHeight + 3 * 14);
        // The collection arranges each page when it makes it; the grid need not watch it every tick.
        content.AddComponent(new GridLayout { CellSize = new Vector2(CellWidth, CellHeight), Spacing = new Vector2(12, 14), Columns = 4, Enabled = false });
        collection.Content = content;
        collection.MealInCollection = new Template("MealInCollection", BuildEntry);

        collection.PreviousPageArrow = Ui.Button(panel, "PreviousPageArrow", "上一页", -330, -660, 260, 96, collection.PreviousPage, ButtonStyle.Secondary).Node;
        collection.NextPageArrow = Ui.Button(panel, "NextPageArrow", "下一页", 330, -660, 260, 96, collection.NextPage, ButtonStyle.Secondary).Node;
        collection.PageText = Ui.Label(panel, "Page", "第1/1页", 0, -660, 300, 60, Theme.Label, Theme.TextSecondary);

        // The card's parent is the view and not the panel, and it is built after the grid and the
        // page controls, so that it is drawn over them.
        var card = BuildDetailCard(view, "DetailPanel", 1300, collection.HideDetail);
        collection.Detail = card.Root;
        collection.DetailIcon = card.Icon;
        collection.DetailName = card.Name;
        collection.DetailStars = card.Stars;
        collection.TypeContent = card.TypeContent;
        collection.TypePrefab = card.TypePrefab;
        collection.DetailPrice = card.Price;
        collection.DetailCycle = card.Cycle;
        collection.DetailSpend = card.Spend;
        collection.DetailSellCount = card.SellCount;
        collection.DetailBuff = card.Buff;
        collection.DetailHistory = card.History;
        var raise = Ui.Button(card.Panel, "MaxLevelUp", "立即升到三星", 0, -478, 420, 96, collection.MaxLevelUP, ButtonStyle.Secondary, Theme.Label);
        // The button's own caption moves up by 14 to make room for the remaining count at -26, so
        // the 96-high button carries two lines. The lookup depends on Ui.Button naming its caption
        // node "Text"; another name would give null and fail here.
        raise.Node.Child("Text")!.LocalPosition = new Vector3(0, 14, 0);
        collection.DetailMaxLevelUpCount = Ui.Label(raise.Node, "Count", "剩余次数:0", 0, -26, 360, 36, 26, Theme.SecondaryLabel);
        collection.DetailMaxLevelUp = raise.Node;
        raise.Node.SetActive(false);
        Ui.Button(card.Panel, "Close", "关闭", 0, -590, 280, 90, collection.HideDetail, ButtonStyle.Plain, Theme.Body);
        return collection;
    }

    /// <summary>The detail card a stall slot opens, over the whole screen, tagged "MealDetail".</summary>
    public static Detail BuildSlotDetail(Node canvas)
    {
        var holder = Ui.Node(canvas, "MealDetail", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        holder.Tag = Detail.Tag;
        var detail = holder.AddComponent(new Detail());
        var card = BuildDetailCard(holder, "Card", 1240, detail.HideDetail);
        detail.Panel = card.Root;
        detail.DetailIcon = card.Icon;
        detail.DetailName = card.Name;
        detail.Stars = card.Stars;
        detail.TypeContent = card.TypeContent;
        detail.TypePrefab = card.TypePrefab;
        detail.DetailPrice = card.Price;
        detail.DetailCycle = card.Cycle;
        detail.DetailSpend = card.Spend;
        detail.DetailSellCount = card.SellCount;
        // The next-star text shares the sell count's row. Its height is read from that node, so it
        // follows when the rows above change; in this 1240-high card it comes to -102.
        detail.DetailNextStar = Ui.Label(card.Panel, "DetailNextStar", "", 250, card.SellCount.Node.LocalPosition.Y, 320, 56,
            Theme.Label, Theme.Primary, TextAlign.Right);
        detail.DetailBuff = card.Buff;
        detail.DetailHistory = card.History;
        Ui.Button(card.Panel, "Close", "关闭", 0, -530, 300, 100, detail.HideDetail);
        // This must come after the parts are added, because it walks the panel's children: a part
        // added later would get no wide placement from it.
        PlaceSlotDetailWide(card.Panel);
        return detail;
    }

    /// <summary>
    /// In the wide shape the slot's detail card lies on its side at full size, over the stall and the module column
    /// (the tab strip stays in front of it, as in the portrait): the picture, the name, the stars and the kinds on
    /// the left, the figures, the trait, the history and the close button on the right.
    /// </summary>
    private static void PlaceSlotDetailWide(Node panel)
    {
        const float width = 1540f, height = 780f;
        // The middle of the space between the wide canvas's left edge and the tab strip's left
        // edge, so the card is centred in what the strip leaves free.
        const float x = (-Game.WideWidth / 2f + WideLayout.TabStripX - WideLayout.TabStripWidth / 2f) / 2f;
        const float left = -430f;
        // The right column keeps its portrait arrangement, moved across and up as one.
        const float dx = 340f, dy = 220f;
        // The keys must match the node names given in BuildDetailCard. A width of 0 means the part
        // keeps its own size. Only the name gets a new one, as its portrait 820 is too wide for
        // this half: 640 around -430 runs from -750 to -110.
        var leftSide = new Dictionary<string, (float Y, float W)>
        {
            ["DetailIcon"] = (200, 0),
            ["DetailName"] = (30, 640),
            ["Stars"] = (-50, 0),
            ["TypeContent"] = (-130, 0),
        };
        // A listed name goes to the left column, "Close" goes 80 above the card's foot, and any
        // other part keeps its portrait position shifted by (340, 220). The price row, for
        // example, moves from y = 90 to 310. A new part therefore lands on the right unless it is
        // listed above.
        foreach (var part in panel.Children)
        {
            if (leftSide.TryGetValue(part.Name, out var spot))
                part.PlaceWide(left, spot.Y, spot.W > 0 ? spot.W : part.Size.X, part.Size.Y);
            else if (part.Name == "Close")
                part.PlaceWide(dx, -height / 2f + 80f);
            else
                part.PlaceWide(part.LocalPosition.X + dx, part.LocalPosition.Y + dy);
        }
        panel.PlaceWide(x, 0, width, height);
    }

    /// <summary>
    /// Places the parts downward from the panel's top edge, so a taller card keeps the same
    /// arrangement and gains room at the foot, where the callers put their buttons.
    /// </summary>
    private static DetailCard BuildDetailCard(Node parent, string name, float height, Action close)
    {
        var root = Ui.Node(parent, name, 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        // The card is hidden by zero scale while its nodes stay active, so showing it means
        // scaling the root up.
        root.LocalScale = Vector3.Zero;
        // A tap on the veil runs the same close action that the callers give their close button.
        Ui.Veil(root).Node.AddComponent(new Button { Sound = null }).OnClick(close);
        var panel = Ui.Panel(root, "Panel", 0, 0, 920, height);
        var top = height / 2f;
        var icon = Ui.Picture(panel, "DetailIcon", "Sprites/meal/5", 0, top - 150, 200, 200);
        MealArt.AddDots(icon.Node);
        var title = Ui.Label(panel, "DetailName", "", 0, top - 300, 820, 80, Theme.Heading);
        var stars = Ui.Node(panel, "Stars", 0, top - 370, 300, 56);
        for (var i = 0; i < 4; i++)
            Ui.Picture(stars, "Star" + i, "ui/star", -105 + i * 70, 0, 56, 56).Color = MealInSelect.StarOff;
        var types = Ui.Node(panel, "TypeContent", 0, top - 440, 660, 56);
        var prefab = new Template("TypePrefab", () =>
        {
            var tag = new Node("Type") { Size = new Vector2(100, 52) };
            tag.AddComponent(new Image { Color = Theme.Disabled, CornerRadius = 26 });
            Ui.Label(tag, "Text", "", 0, 0, 96, 52, Theme.Small, Rgba.White);
            return tag;
        });

        var y = top - 530;
        // Adds a caption and its value on one row, then lowers the captured y by 64, so the order
        // of the calls is the order of the rows. In the 1300-high card y starts at 650 - 530 =
        // 120, and the three rows sit at 120, 56 and -8.
        Text Line(string key, string caption)
        {
            Ui.Label(panel, key + "Caption", caption, -300, y, 200, 56, Theme.Label, Theme.TextSecondary, TextAlign.Left);
            var value = Ui.Label(panel, key, "", 90, y, 580, 56, Theme.Label, Theme.TextOnPanel, TextAlign.Left);
            y -= 64;
            return value;
        }
        var price = Line("DetailPrice", "售价");
        var cycle = Line("DetailCycle", "出餐时间");
        var spend = Line("DetailSpend", "食材");
        // This row has no caption, so its text starts at the captions' left edge: -90 - 620 / 2 =
        // -400, the same as -300 - 200 / 2.
        var sold = Ui.Label(panel, "DetailSellCount", "", -90, y, 620, 56, Theme.Label, Theme.TextOnPanel, TextAlign.Left);
        y -= 80;
        // The trait may wrap, so its box is 100 high and aligned to the top. Lowering it by 22
        // puts its top edge at y - 22 + 50 = y + 28, where a normal 56-high row has its own.
        Ui.Label(panel, "DetailBuffCaption", "特性", -300, y - 22, 200, 100, Theme.Label, Theme.Primary, TextAlign.Left).VAlign = TextVAlign.Top;
        var buff = Ui.Label(panel, "DetailBuff", "", 90, y - 22, 580, 100, Theme.Small, Theme.Primary, TextAlign.Left, wrap: true);
        buff.VAlign = TextVAlign.Top;
        y -= 130;
        var history = Ui.Label(panel, "DetailHistory", "", 0, y - 70, 800, 170, Theme.Small, Theme.TextSecondary, TextAlign.Left, wrap: true);
        history.VAlign = TextVAlign.Top;
        return new DetailCard(root, panel, icon, title, stars, types, prefab, price, cycle, spend, sold, buff, history);
    }

    private static Node BuildEntry()
    {
        var node = new Node("Entry") { Size = new Vector2(CellWidth, CellHeight) };
        node.AddComponent(new Image { Color = Rgba.Hex("#FDEBD0"), CornerRadius = 24, BorderColor = Theme.PanelBorder, BorderWidth = 4 });
        node.AddComponent(new CanvasGroup());
        // The entry exists before it is attached so that the button can bind to its ViewDetail. It
        // joins the node at the end, once its parts are set.
        var entry = new MealInCollection();
        node.AddComponent(new Button()).OnClick(entry.ViewDetail);
        var frame = Ui.Node(node, "UIBG", 0, 44, 176, 176);
        entry.UIBG = frame.AddComponent(new Image { Color = Rgba.Hex("#FDEBD0"), CornerRadius = 22, BorderColor = Rgba.White, BorderWidth = 4 });
        entry.Icon = Ui.Picture(node, "Icon", "Sprites/meal/lock", 0, 44, 150, 150);
        MealArt.AddDots(entry.Icon.Node);
        entry.Name = Ui.Label(node, "Name", "", 0, -66, CellWidth - 12, 44, Theme.Small, Theme.TextOnPanel);
        // Wide: the name may reach half-way into the gaps, so a seven-character name keeps a readable size.
        entry.Name.Node.PlaceWide(0, -66, CellWidth + 12, 44);
        var level = Ui.Node(node, "Level", 0, -104, 200, 40);
        for (var i = 0; i < 4; i++)
            Ui.Picture(level, "Star" + i, "ui/star", -66 + i * 44, 0, 38, 38).Color = MealInSelect.StarOff;
        entry.Level = level;
        // The padlock takes the same box as the stars and neither is hidden here, so whatever
        // fills the entry has to choose which of the two shows.
        var padlock = Ui.Node(node, "Lock", 0, -104, 200, 40);
        Ui.Picture(padlock, "Padlock", "ui/lock", 0, 0, 38, 38).Color = Theme.TextSecondary;
        entry.Lock = padlock;
        var dark = Ui.Node(node, "Dark", -66, 112, 92, 40);
        dark.AddComponent(new Image { Color = Rgba.Hex("#5B2A7A"), CornerRadius = 20 });
        Ui.Label(dark, "Text", "黑暗", 0, 0, 88, 40, 26, Rgba.White);
        dark.SetActive(false);
        entry.Dark = dark;
        node.AddComponent(entry);
        return node;
    }
}
