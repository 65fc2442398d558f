using System.Globalization;
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The card shop of the main menu: a row per card, the card's detail pop-up and the balance of 铲铲.</summary>
public static class ShopLayout
{
    private const int LargeLabel = 48;

    private const float RowHeight = 230f;
    private const float RowGap = 20f;

    public static Shop Build(Node menuView, BackKey back)
    {
        var view = Ui.Node(menuView, "ShopView", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        view.Tag = Shop.Tag;
        view.LocalScale = Vector3.Zero;
        view.AddComponent(new Image { Color = Theme.NightTop, GradientBottom = Theme.NightBottom, RaycastTarget = true });
        var shop = view.AddComponent(new Shop());
        Ui.Label(view, "Title", "道具商店", 0, 820, 700, 100, Theme.Title, Theme.Money);
        Ui.Button(view, "Back", "返回", -400, 820, 200, 90, shop.Exit, ButtonStyle.Secondary, Theme.Label);
        var pill = Ui.Node(view, "Balance", 0, 700, 360, 80);
        pill.AddComponent(new Image { Color = new Rgba(20, 12, 20, 160), CornerRadius = 40 });
        Ui.Picture(pill, "Icon", "ui/chanchan", -120, 0, 60, 60);
        shop.Balance = Ui.Label(pill, "Value", "0", 30, 0, 220, 70, Theme.Body, Theme.Chanchan, TextAlign.Left);

        var ids = LoadCardData.getInstance().dbDictionary.Keys.Order().ToList();
        var scroll = Ui.Node(view, "Scroll", 0, -110, 1000, 1420);
        var content = Ui.Node(scroll, "Content", 0, 0, 980, Math.Max(1420, ids.Count * (RowHeight + RowGap)));
        // The rows are laid out once here; the grid need not watch them every tick.
        var grid = content.AddComponent(new GridLayout { CellSize = new Vector2(960, RowHeight), Spacing = new Vector2(0, RowGap), Columns = 1, Enabled = false });
        scroll.AddComponent(new ScrollView { Content = content });
        foreach (var id in ids)
            BuildRow(content, id);
        grid.Arrange();

        PlaceWide(view, content);
        BuildDetail(view, shop);
        back.Register(view, shop.Exit);
        back.Register(shop.Detail!, shop.HideDetail);
        return shop;
    }

    /// <summary>
    /// While the shop is open its toasts (a card bought, 铲铲不足) take lanes of its own instead of the usual ones over
    /// the top bar, where its title and 返回 stand. Tall: in the free foot under the cards, only while every card
    /// fits above them. Wide: in the free corner right of the title and the balance, over the cards' top, dropping
    /// in from above the screen.
    /// </summary>
    public static void KeepToastLanes(Tips tips, Shop shop)
    {
        var view = shop.Node;
        var scroll = view.Child("Scroll");
        if (scroll == null)
            return;
        bool Open(Shape shape) => view.Scene?.Game.Shape == shape && view.ActiveInHierarchy && view.LocalScale != Vector3.Zero;
        var wide = Ui.Node(view, "WideToastLanes", 0, 0, 0, 0);
        wide.PlaceWide(WideToastX, WideToastLowest);
        tips.KeepLanes(new Tips.PanelLanes(() => Open(Shape.Wide), wide, Tips.Lanes, new Vector3(0, Game.WideHeight / 2f + Tips.HalfHeight - WideToastLowest, 0)));
        var rows = scroll.Find("Content")!.Children.Count;
        var rowsBottom = scroll.LocalPosition.Y + scroll.Size.Y / 2f - (rows * (RowHeight + RowGap) - RowGap);
        var half = Tips.HalfHeight;
        var lowest = -Game.CanvasHeight / 2f + 20f + half;
        if (lowest + (Tips.Lanes - 1) * Tips.LaneStep + half > rowsBottom - RowGap)
            return;
        var anchor = Ui.Node(view, "ToastLanes", 0, lowest, 0, 0);
        tips.KeepLanes(new Tips.PanelLanes(() => Open(Shape.Portrait), anchor, Tips.Lanes, new Vector3(0, -2f * half, 0)));
    }

    /// <summary>Wide: the centre of the shop's own toast lanes, right of its title, and the lowest one's height, over the cards' top.</summary>
    private const float WideToastX = 655f;
    private const float WideToastLowest = WideCardsTop + 10f + Tips.HalfHeight;

    private const float WideRowWidth = 900f;

    /// <summary>Wide: where the cards' two columns begin, under the title and the balance.</summary>
    private const float WideCardsTop = Game.WideHeight / 2f - 270f;
    private const float WideColumnGap = 20f;

    /// <summary>
    /// In the wide shape the shop stands at full size: the title and the balance across the top, the cards below
    /// in two columns of narrower rows, so all of them are in view without scrolling.
    /// </summary>
    private static void PlaceWide(Node view, Node content)
    {
        view.Child("Back")!.PlaceWide(-Game.WideWidth / 2f + 160f, Game.WideHeight / 2f - 85f);
        view.Child("Title")!.PlaceWide(0, Game.WideHeight / 2f - 95f);
        view.Child("Balance")!.PlaceWide(0, Game.WideHeight / 2f - 210f);
        var rows = content.Children.Count;
        var lines = (rows + 1) / 2;
        var width = 2 * WideRowWidth + WideColumnGap;
        var height = Math.Max(1f, lines * (RowHeight + RowGap) - RowGap);
        const float top = WideCardsTop;
        var room = top + Game.WideHeight / 2f - 30f;
        view.Child("Scroll")!.PlaceWide(0, top - room / 2f, width, room);
        content.PlaceWide(0, 0, width, Math.Max(room, height));
        var first = Math.Max(room, height) / 2f - RowHeight / 2f;
        for (var i = 0; i < rows; i++)
        {
            var row = content.Children[i];
            var x = (i % 2 == 0 ? -1 : 1) * (WideRowWidth + WideColumnGap) / 2f;
            row.PlaceWide(x, first - i / 2 * (RowHeight + RowGap), WideRowWidth, RowHeight);
            // Drawn a little closer together on the narrower card.
            row.Child("Icon")!.PlaceWide(-350, 0);
            row.Child("Name")!.PlaceWide(-20, 40, 400, 70);
            row.Child("Have")!.PlaceWide(-20, -40, 400, 56);
            row.Child("Price")!.PlaceWide(310, 0);
        }
    }

    private static void BuildRow(Node content, int id)
    {
        var node = Ui.Node(content, "Card" + id.ToString(CultureInfo.InvariantCulture), 0, 0, 960, RowHeight);
        node.AddComponent(new Image { Color = Theme.Panel, CornerRadius = 28, BorderColor = Theme.PanelBorder, BorderWidth = 6, Shadow = true });
        var card = new CardInShop { id = id };
        node.AddComponent(new Button()).OnClick(card.Click);
        card.Icon = Ui.Picture(node, "Icon", "Sprites/card/" + id, -380, 0, 130, 186);
        // The card's name heads it, a size over the count under it.
        card.Name = Ui.Label(node, "Name", "", -40, 40, 500, 70, Theme.Heading, Theme.TextOnPanel, TextAlign.Left);
        // Large enough for the game's red "未购买" to read on the card.
        card.Have = Ui.Label(node, "Have", "", -40, -40, 500, 56, LargeLabel, Theme.TextOnPanel, TextAlign.Left);
        var price = Ui.Node(node, "Price", 330, 0, 220, 90);
        price.AddComponent(new Image { Color = Rgba.Hex("#E3F4F4"), CornerRadius = 45 });
        Ui.Picture(price, "Icon", "ui/chanchan", -60, 0, 56, 56);
        card.Cost = Ui.Label(price, "Cost", "", 40, 0, 120, 70, Theme.Body, Rgba.Hex("#1F6B6B"), TextAlign.Left);
        node.AddComponent(card);
    }

    private static void BuildDetail(Node view, Shop shop)
    {
        var root = Ui.Node(view, "Detail", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        root.LocalScale = Vector3.Zero;
        Ui.Veil(root).Node.AddComponent(new Button { Sound = null }).OnClick(shop.HideDetail);
        var panel = Ui.Panel(root, "Panel", 0, 0, 860, 1100);
        shop.DetailIcon = Ui.Picture(panel, "DetailIcon", "Sprites/card/1", 0, 320, 220, 316);
        shop.DetailName = Ui.Label(panel, "DetailName", "", 0, 110, 780, 80, Theme.Heading);
        shop.DetailDesc = Ui.Label(panel, "DetailDesc", "", 0, -50, 760, 200, Theme.Label, Theme.TextSecondary, wrap: true);
        var price = Ui.Node(panel, "Price", 0, -210, 260, 80);
        Ui.Picture(price, "Icon", "ui/chanchan", -70, 0, 60, 60);
        shop.DetailCost = Ui.Label(price, "Cost", "", 40, 0, 150, 70, Theme.Body, Rgba.Hex("#1F6B6B"), TextAlign.Left);
        shop.BuyBtn = Ui.Button(panel, "BuyBtn", "购买", 0, -340, 420, 120, shop.Buy, ButtonStyle.Primary, Theme.Body).Node;
        var bought = Ui.Node(panel, "AlreadyBuy", 0, -340, 420, 120);
        bought.AddComponent(new Image { Color = Theme.Disabled, CornerRadius = 36 });
        Ui.Label(bought, "Text", "已购买", 0, 0, 400, 110, Theme.Body, Theme.DisabledLabel);
        bought.SetActive(false);
        shop.AlreadyBuy = bought;
        Ui.Button(panel, "Close", "关闭", 0, -470, 260, 90, shop.HideDetail, ButtonStyle.Plain, Theme.Label);
        shop.Detail = root;
        // Wide: the card's picture on the left, what it does and the buying on the right, at full size.
        const float right = 220f;
        panel.PlaceWide(0, 0, 1300, 720);
        panel.Child("DetailIcon")!.PlaceWide(-390, 20);
        panel.Child("DetailName")!.PlaceWide(right, 230, 700, 80);
        panel.Child("DetailDesc")!.PlaceWide(right, 80, 700, 200);
        panel.Child("Price")!.PlaceWide(right, -70);
        panel.Child("BuyBtn")!.PlaceWide(right, -180);
        panel.Child("AlreadyBuy")!.PlaceWide(right, -180);
        panel.Child("Close")!.PlaceWide(right, -295);
    }
}
