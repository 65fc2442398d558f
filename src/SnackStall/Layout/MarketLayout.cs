/*
 * Builds the market view under the module area and hands its controls to one Market component,
 * which the button callbacks and offer cells then share. Build creates that component first,
 * because the refresh buttons, each cell and the buy pop-up bind to its methods or keep a
 * reference to it. The header row and price legend come next, then the grid of offer cells, and
 * last the pop-up, so that it lies over the grid. Texts and icons hold only starting values here,
 * and the cells and the pop-up start at scale zero.
 */
using System.Numerics;
using SnackStall.Economy;
using SnackStall.Platform;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The market module: the refresh timer and buttons, twelve offer slots and the buy panel.</summary>
public static class MarketLayout
{
    public const float CellWidth = 300f;
    public const float CellHeight = 250f;
    private static readonly Rgba CellFill = Rgba.Hex("#FDEBD0");

    public static Market Build(Node area, Tuning tuning)
    {
        var (view, panel) = Ui.ModuleView(area, "Market");
        view.Tag = Market.Tag;
        var market = view.AddComponent(new Market
        {
            showMaterialCount = tuning.Market.ShowMaterialCount,
            refreshTime = tuning.Market.RefreshTime,
            freePro = tuning.Market.FreePro,
            Panel = panel,
        });

        var capacity = Ui.TitleWithCapacity(panel, "食材市场", "仓库");
        panel.AddComponent(new Capacity { CapacityShow = capacity });

        // The row fills the grid's 940 units edge to edge: label -470 to -270, bar -270 to 30,
        // free button 50 to 230, paid button 250 to 470. Widening one piece means moving its
        // neighbours.
        Ui.Label(panel, "TimerLabel", "下次进货", -370, 555, 200, 50, Theme.Small, Theme.TextSecondary, TextAlign.Left);
        Ui.Rect(panel, "TimerBack", -120, 555, 300, 22, Theme.PanelBorder, 11);
        // Same rectangle as the back bar and added after it, so the fill covers the track as it
        // grows from 0.
        market.Full = Ui.Rect(panel, "Timer", -120, 555, 300, 22, Theme.Chanchan, 11);
        market.Full.FillAmount = 0f;
        market.FreeRefresh = Ui.Button(panel, "FreeRefresh", "免费刷新", 140, 555, 180, 84, market.Refresh, ButtonStyle.Secondary, Theme.Small).Node;
        market.FreeRefresh.SetActive(false);
        Ui.Button(panel, "ADRefresh", "10铲铲刷新", 360, 555, 220, 84, market.ADRefresh, ButtonStyle.Primary, Theme.Small);

        // The price colours explained once, in the colours themselves (deepened where the panel needs it to read).
        var legend = Ui.Label(panel, "Legend", "价格颜色：<color=#FF0000>红</color>比平时贵　<color=#36850A>绿</color>比平时便宜　黑是平常价",
            0, 462, 940, 50, Theme.Small, Theme.TextOnPanel);
        legend.Backdrop = Theme.Panel;
        // Three columns and four rows with 20 between them give 940 by 1060, room for twelve
        // cells. Centred at -120, the top edge is at 410, just under the legend's foot at 437; a
        // larger slot count needs more rows here.
        var content = Ui.Node(panel, "Content", 0, -120, 3 * CellWidth + 2 * 20, 4 * CellHeight + 3 * 20);
        content.AddComponent(new GridLayout { CellSize = new Vector2(CellWidth, CellHeight), Spacing = new Vector2(20, 20), Columns = 3 });
        market.Content = content;
        for (var i = 0; i < Market.SlotCount; i++)
            BuildOffer(content, i, market);
        // Cells are all created at 0, 0, so this must follow the loop or they would lie on top of
        // each other.
        content.GetComponent<GridLayout>()!.Arrange();

        BuildBuyPanel(view, market);
        return market;
    }

    private const int PriceSize = 48;

    private static void BuildOffer(Node content, int index, Market market)
    {
        // The slot index is the node's name, formatted culture-independently.
        var cell = Ui.Node(content, index.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, CellWidth, CellHeight);
        cell.AddComponent(new Image { Color = CellFill, CornerRadius = 24, BorderColor = Theme.PanelBorder, BorderWidth = 4, Shadow = true });
        // Created before it joins the cell, since the button needs its handlers; it is attached
        // only once its icon and texts are set.
        var offer = new MaterialInMarket { Market = market };
        cell.AddComponent(new Button()).OnClick(offer.Clcik).OnPress(offer.PressBegan);
        offer.Icon = Ui.Picture(cell, "Icon", "Sprites/material/1", 0, 50, 120, 120);
        offer.Name = Ui.Label(cell, "Name", "", 0, -36, 280, 56, Theme.Label, Theme.TextOnPanel);
        // Large, so the game's rise and fall colours read on the cell; its letters keep clear of the cell's foot.
        offer.Price = Ui.Label(cell, "Price", "", 0, -88, 280, 58, PriceSize, Rgba.Black);
        cell.AddComponent(offer);
        cell.LocalScale = Vector3.Zero;
    }

    private static void BuildBuyPanel(Node view, Market market)
    {
        // Scale zero hides the veil and card together, which is why the holder, not the card, is
        // handed to the market as its buy panel.
        var holder = Ui.Node(view, "BuyPanel", 0, 0, 1080, 1500);
        holder.LocalScale = Vector3.Zero;
        Ui.Veil(holder).Node.AddComponent(new Button { Sound = null }).OnClick(market.HideBuyPanel);
        var panel = Ui.Panel(holder, "Panel", 0, 0, 820, 760);
        market.BuyPanelIcon = Ui.Picture(panel, "Icon", "Sprites/material/1", 0, 230, 180, 180);
        market.BuyPanelName = Ui.Label(panel, "Name", "", 0, 90, 600, 80, Theme.Heading);
        // Large type: the game's price red needs it to read on the cream panel.
        market.BuyPanelPrice = Ui.Label(panel, "Price", "", -140, 0, 260, 70, Theme.Heading, Rgba.Black);
        market.BuyPanelHave = Ui.Label(panel, "Have", "拥有:0", 140, 0, 260, 60, Theme.Body, Theme.TextSecondary);
        // Three 220-wide buttons at a 250 pitch leave gaps of 30 and reach 360 either side, inside
        // the card's half width of 410.
        Ui.Button(panel, "BuyOne", "买1", -250, -130, 220, 100, market.BuyOne, ButtonStyle.Primary, Theme.Body);
        Ui.Button(panel, "BuyTen", "买10", 0, -130, 220, 100, market.BuyTen, ButtonStyle.Primary, Theme.Body);
        Ui.Button(panel, "BuyOneHundred", "买100", 250, -130, 220, 100, market.BuyOneHundred, ButtonStyle.Primary, Theme.Body);
        Ui.Button(panel, "Close", "关闭", 0, -280, 260, 90, market.HideBuyPanel, ButtonStyle.Secondary, Theme.Label);
        market.BuyPanel = holder;
    }
}
