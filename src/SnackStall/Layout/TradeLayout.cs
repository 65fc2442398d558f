/*
 * Builds the stock exchange as a hidden module view whose Trade component receives the labels,
 * charts and panels made here. Build lays out the headings and a scrolling list with one BuildRow
 * call per listing, then BuildDetail adds the pop-up with the buy and sell buttons. The stocks are
 * prepared after both exist, and the calendar is wired last, if there is one. RegisterBack reads
 * the detail panel, so it must follow Build.
 */
using System.Globalization;
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Square;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The stock exchange: one row per stock with its small price line, and the detail panel to trade in.</summary>
public static class TradeLayout
{
    /// <summary>
    /// Columns places its cells around the row's centre, so this width bounds them: the outer cells
    /// reach from -470 to 470, inside the row's 480 on either side.
    /// </summary>
    public const float RowWidth = 960f;
    public const float RowHeight = 200f;
    private static readonly Rgba RowFill = Rgba.Hex("#FDEBD0");

    /// <summary>Large type for what takes the game's rise and fall colours: they only read on cream at this size.</summary>
    private const int StockSize = 48;
    private static readonly Rgba ChartFill = Rgba.Hex("#FFFBF3");

    /// <summary>
    /// Centre and width of each heading. BuildRow repeats these x values and widths as literals, so
    /// a column has to be moved in both places to stay under its heading.
    /// </summary>
    private static readonly (string Head, float X, float W)[] Columns =
    [
        ("股票", -330f, 280f), ("涨跌", -90f, 170f), ("现价", 80f, 170f), ("持仓价", 250f, 170f), ("持有", 405f, 130f),
    ];

    public static Trade Build(Node area, Tuning tuning, Date? date)
    {
        var (view, panel) = Ui.ModuleView(area, "TradeView");
        // TabBarLayout collects activity views by this tag and finds the Trade component through
        // the name "TradeView", so both must be kept.
        view.Tag = Trade.Tag;
        var trade = view.AddComponent(new Trade { refreshTime = tuning.Stocks.RefreshTime, Panel = panel });

        Ui.Label(panel, "Title", "股票交易所", -300, 650, 360, 90, Theme.Heading, Theme.TextOnPanel, TextAlign.Left);
        Ui.Button(panel, "Close", "关闭", 400, 650, 160, 84, trade.Exit, ButtonStyle.Secondary, Theme.Label);
        // At most one decimal, with a point whatever the machine's culture: 3 shows as "3" and 2.5
        // as "2.5".
        var seconds = tuning.Stocks.RefreshTime.ToString("0.#", CultureInfo.InvariantCulture);
        Ui.Label(panel, "Hours", "周一至周五开市，每" + seconds + "秒变动一次；周末休市", 0, 575, 940, 50, Theme.Small, Theme.TextSecondary);
        foreach (var (head, x, w) in Columns)
            Ui.Label(panel, "Head" + head, head, x, 510, w, 50, Theme.Small, Theme.TextSecondary);

        var count = tuning.Stocks.Stocks.Count;
        var scroll = Ui.Node(panel, "Scroll", 0, -70, RowWidth, 1080);
        // Rows plus the gaps between them, with no gap after the last: five rows give 5 × 216 - 16
        // = 1064, while six give 1280 and exceed the 1080 of the scroll area. The 16 must match
        // the grid's spacing.
        var content = Ui.Node(scroll, "Content", 0, 0, RowWidth, count * (RowHeight + 16) - 16);
        content.AddComponent(new GridLayout { CellSize = new Vector2(RowWidth, RowHeight), Spacing = new Vector2(0, 16), Columns = 1 });
        scroll.AddComponent(new ScrollView { Content = content });
        trade.Content = content;
        for (var i = 0; i < count; i++)
            BuildRow(content, i, tuning.Stocks.Stocks[i], trade);
        // The rows were all created at 0, 0, so the grid has to place them once the last one
        // exists.
        content.GetComponent<GridLayout>()!.Arrange();
        Ui.Label(panel, "Hint", "点一只股票，查看走势并买卖", 0, -665, 900, 50, Theme.Small, Theme.TextSecondary);

        BuildDetail(view, trade);
        foreach (var stock in trade.Stocks)
            stock.Prepare();
        if (date != null)
        {
            date.TradeView = view;
            date.StockDetail = trade.StockDetail;
            date.Trade = trade;
        }
        return trade;
    }

    /// <summary>Esc closes the detail panel first, then the exchange.</summary>
    public static void RegisterBack(Frontend.BackKey back, Trade trade)
    {
        // StockDetail is set by BuildDetail, so Build must have run. The exchange is registered
        // before the panel that lies over it.
        back.Register(trade.Node, trade.Exit);
        back.Register(trade.StockDetail!, trade.HideDetail);
    }

    private static void BuildRow(Node content, int index, StockListing listing, Trade trade)
    {
        var row = Ui.Node(content, index.ToString(CultureInfo.InvariantCulture), 0, 0, RowWidth, RowHeight);
        row.AddComponent(new Image { Color = RowFill, CornerRadius = 24, BorderColor = Theme.PanelBorder, BorderWidth = 4 });
        // Created ahead of its node's other parts so that the button can bind Click and the labels
        // can be stored in it; it is attached to the row at the end, when those fields are filled.
        var stock = new Stock { originPrice = listing.OriginPrice, Trade = trade };
        row.AddComponent(new Button()).OnClick(stock.Click);
        stock.Name = Ui.Label(row, "Name", listing.Name, -330, 50, 280, 56, StockSize, Stock.Neutral);
        Ui.Rect(row, "ChartBack", -330, -35, 280, 90, ChartFill, 12);
        // Same centre as the backing but 20 narrower and 14 lower in height, which leaves a margin
        // around the line.
        stock.Line = Ui.Node(row, "Chart", -330, -35, 260, 76).AddComponent(new PriceLine { Thickness = 5f });
        stock.PriceIncrease = Ui.Label(row, "PriceIncrease", "0.0%", -90, 0, 170, 64, StockSize, Stock.Neutral);
        stock.CurrentPrice = Ui.Label(row, "CurrentPrice", "", 80, 0, 170, 64, StockSize, Stock.Neutral);
        stock.HoldingPrice = Ui.Label(row, "HoldingPrice", "0", 250, 0, 170, 64, StockSize, Stock.Neutral);
        stock.Have = Ui.Label(row, "Have", "0", 405, 0, 130, 64, StockSize, Stock.Neutral);
        row.AddComponent(stock);
    }

    private static void BuildDetail(Node view, Trade trade)
    {
        var holder = Ui.Node(view, "StockDetail", 0, 0, 1080, 1500);
        holder.LocalScale = Vector3.Zero;
        // A tap on the veil closes the pop-up. The card is added after it and its image takes
        // raycasts itself.
        Ui.Veil(holder).Node.AddComponent(new Button { Sound = null }).OnClick(trade.HideDetail);
        var panel = Ui.Panel(holder, "Panel", 0, 0, 880, 1120);
        trade.StockName = Ui.Label(panel, "StockName", "", 0, 480, 700, 80, Theme.Heading);
        Ui.Rect(panel, "ChartBack", 0, 300, 780, 240, ChartFill, 18);
        trade.DetailLine = Ui.Node(panel, "Chart", 0, 300, 740, 200).AddComponent(new PriceLine { Thickness = 7f });

        // Makes a caption and value pair around x and returns the value's text, which starts
        // empty. The right-aligned caption ends at x - 20 and the left-aligned value starts at x -
        // 15, so at x = -200 they meet between -220 and -215.
        Text Field(string name, string label, float x, float y)
        {
            Ui.Label(panel, name + "Label", label, x - 95, y, 150, 56, Theme.Label, Theme.TextSecondary, TextAlign.Right);
            return Ui.Label(panel, name, "", x + 75, y, 180, 56, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        }
        trade.StockCurrentPrice = Field("StockCurrentPrice", "现价", -200, 136);
        trade.StockHave = Field("StockHave", "持有", 200, 136);
        trade.StockMinPrice = Field("StockMinPrice", "最低", -200, 68);
        trade.StockMaxPrice = Field("StockMaxPrice", "最高", 200, 68);
        // What the holding made, under the figures it is made of, and the trader's hunch between it and the buttons.
        trade.StockProfit = Ui.Label(panel, "StockProfit", "", 0, 12, 700, 30, Theme.Small, Stock.Neutral);

        var prediction = Ui.Node(panel, "Prediction", 0, -48, 700, 70);
        prediction.AddComponent(new Image { Color = Rgba.Hex("#FFF0C8"), CornerRadius = 30 });
        Ui.Label(prediction, "Label", "操盘手预感", -120, 0, 260, 56, Theme.Label, Theme.TextSecondary, TextAlign.Right);
        trade.PredictionDesc = Ui.Label(prediction, "PredictionDesc", "", 140, 0, 220, 56, StockSize, Stock.Fall, TextAlign.Left);
        // The hunch row starts inactive, and Trade gets the node as well as its text so that it
        // can be shown.
        prediction.SetActive(false);
        trade.Prediction = prediction;

        // The four buttons stand 185 apart and are 170 wide, leaving 15 between them; the sell row
        // below uses the same x values.
        Ui.Label(panel, "BuyLabel", "买入", -375, -150, 100, 50, Theme.Small, Theme.TextSecondary);
        Ui.Button(panel, "BuyOne", "+1", -235, -150, 170, 96, trade.BuyOne, ButtonStyle.Primary, Theme.Body);
        Ui.Button(panel, "BuyTen", "+10", -50, -150, 170, 96, trade.BuyTen, ButtonStyle.Primary, Theme.Body);
        Ui.Button(panel, "BuyOneHundred", "+100", 135, -150, 170, 96, trade.BuyOneHundred, ButtonStyle.Primary, Theme.Body);
        var buyAll = Ui.Button(panel, "BuyOneThousand", "+1000", 320, -150, 170, 96, trade.BuyOneThousand, ButtonStyle.Primary, Theme.Body);
        // Ui.Button names its label child "Text", and the non-null assertion relies on that name.
        // Trade keeps this label, unlike those of the smaller amounts.
        trade.Buy1000Text = buyAll.Node.Child("Text")!.GetComponent<Text>();

        Ui.Label(panel, "SellLabel", "卖出", -375, -275, 100, 50, Theme.Small, Theme.TextSecondary);
        Ui.Button(panel, "SellOne", "-1", -235, -275, 170, 96, trade.SellOne, ButtonStyle.Secondary, Theme.Body);
        Ui.Button(panel, "SellTen", "-10", -50, -275, 170, 96, trade.SellTen, ButtonStyle.Secondary, Theme.Body);
        Ui.Button(panel, "SellOneHundred", "-100", 135, -275, 170, 96, trade.SellOneHundred, ButtonStyle.Secondary, Theme.Body);
        var sellAll = Ui.Button(panel, "SellOneThousand", "-1000", 320, -275, 170, 96, trade.SellOneThousand, ButtonStyle.Secondary, Theme.Body);
        trade.Sell1000Text = sellAll.Node.Child("Text")!.GetComponent<Text>();

        Ui.Label(panel, "Fee", "买入总价取整后另加1元", 0, -375, 700, 46, Theme.Small, Theme.TextSecondary);
        Ui.Button(panel, "Close", "关闭", 0, -470, 260, 90, trade.HideDetail, ButtonStyle.Secondary, Theme.Label);
        trade.StockDetail = holder;
        // Wide: the card stands at the top of the column, just under the top bar, where the toasts of a trade
        // (资金不足, 持有量不足) come down.
        static float Local(float canvasY) => (canvasY - WideLayout.AreaY) / WideLayout.ColumnZoom;
        // The card's top edge in canvas units, 15 below the upper edge of the wide area.
        var top = WideLayout.AreaY + WideLayout.AreaHeight / 2f - 15f;
        // Ui.ModuleView zooms the view in the wide shape, so Local takes off the area's centre and
        // divides by the zoom. Half the card's height, 560, then turns the top edge into the
        // centre that PlaceWide takes.
        panel.PlaceWide(0, Local(top) - panel.Size.Y / 2f);
    }
}
