using System.Numerics;
using SnackStall.Economy;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The stock strip in the selling view's header and the warehouse module with its sell-back rows.</summary>
public static class WarehouseLayout
{
    // Three chips a row, big enough for the material's initial and its count to read at a glance, and right of
    // them a narrow chip that counts the materials scrolled out of the strip's two rows.
    public const float StripCellWidth = 156f;
    public const float StripCellHeight = 66f;
    public const float StripSpacing = 8f;
    public const float CueWidth = 52f;
    private const int StripColumns = 3;
    private const float StripLeft = -346f;

    // Wide: the zoomed-out stall would shrink a four- or five-digit count below the floor in a chip of the tall
    // width, so two wider chips a row hold "*10000" whole, and a wider cue "+12"; the strip still ends short of
    // the event's icon.
    public const float WideStripCellWidth = 224f;
    public const float WideCueWidth = 72f;
    private const int WideStripColumns = 2;
    private static readonly Rgba RowFill = Rgba.Hex("#FDEBD0");
    private const float WideZoom = 0.78f;
    private const float WidePanelHeight = WideLayout.AreaHeight / WideZoom - 20f;

    /// <summary>The stock list as a strip of "icon *count" cells in the free part of the selling header.</summary>
    public static void BuildStrip(Node canvas, Sell sell)
    {
        var warehouse = canvas.Child("Warehouse")?.GetComponent<Warehouse>();
        var header = sell.Node.Child("Header");
        if (warehouse == null || header == null)
            return;
        var width = StripColumns * StripCellWidth + (StripColumns - 1) * StripSpacing;
        var wideWidth = WideStripColumns * WideStripCellWidth + (WideStripColumns - 1) * StripSpacing;
        var strip = Ui.Node(header, "Stock", StripLeft + width / 2f, -6, width, 2 * StripCellHeight + StripSpacing);
        strip.PlaceWide(StripLeft + wideWidth / 2f, -6, wideWidth, strip.Size.Y);
        // The content's height follows its rows, so it has no wide place of its own: the strip lays it out.
        var content = Ui.Node(strip, "Content", 0, 0, strip.Size.X, StripCellHeight);
        var grid = content.AddComponent(new GridLayout
        {
            CellSize = new Vector2(StripCellWidth, StripCellHeight),
            Spacing = new Vector2(StripSpacing, StripSpacing),
            Columns = StripColumns,
            WideColumns = WideStripColumns,
            WideCellSize = new Vector2(WideStripCellWidth, StripCellHeight),
        });
        var scroll = strip.AddComponent(new ScrollView { Content = content });
        warehouse.Content = content;
        var cue = Ui.Node(header, "StockMore", StripLeft + width + StripSpacing + CueWidth / 2f, 0, CueWidth, StripCellHeight);
        cue.PlaceWide(StripLeft + wideWidth + StripSpacing + WideCueWidth / 2f, 0, WideCueWidth, StripCellHeight);
        cue.AddComponent(new Image { Color = Rgba.Hex("#2A1E2B"), CornerRadius = 18, BorderColor = Theme.Money, BorderWidth = 2 });
        var more = Ui.Label(cue, "Count", "", 0, 0, CueWidth - 6, StripCellHeight - 8, Theme.Label, Theme.Money);
        more.Node.PlaceWide(0, 0, WideCueWidth - 6, StripCellHeight - 8);
        cue.SetActive(false);
        header.AddComponent(new StockOverflow
        {
            Scroll = scroll,
            Cue = cue,
            Count = more,
            TopRowY = strip.LocalPosition.Y + strip.Size.Y / 2f - StripCellHeight / 2f,
            BottomRowY = strip.LocalPosition.Y - strip.Size.Y / 2f + StripCellHeight / 2f,
        });
        warehouse.Columns = StripColumns;
        warehouse.RowHeight = StripCellHeight + StripSpacing;
        strip.AddComponent(new StripShape { Warehouse = warehouse, Grid = grid, Scroll = scroll, TallColumns = StripColumns, WideColumns = WideStripColumns });
        warehouse.MaterialPrefab = new Template("Stock", () =>
        {
            var cell = new Node("Stock") { Size = new Vector2(StripCellWidth, StripCellHeight) };
            cell.PlaceWide(0, 0, WideStripCellWidth, StripCellHeight);
            cell.AddComponent(new Image { Color = Rgba.Hex("#2A1E2B"), CornerRadius = StripCellHeight / 2f });
            // Wide: a size larger, so the material's initial still reads in the zoomed-out stall; the count has
            // the rest of the wider chip.
            const float wideIconX = -WideStripCellWidth / 2f + 2f + 34f, wideCountLeft = wideIconX + 40f, wideCountRight = WideStripCellWidth / 2f - 6f;
            Ui.Picture(cell, "Icon", "Sprites/material/1", -44, 0, 58, 58).Node.PlaceWide(wideIconX, 0, 68, 68);
            Ui.Label(cell, "Count", "*0", 32, 0, 88, 58, Theme.Label, Theme.Panel, TextAlign.Left).Node
                .PlaceWide((wideCountLeft + wideCountRight) / 2f, 0, wideCountRight - wideCountLeft, 58);
            return cell;
        });
    }

    /// <summary>
    /// Gives the stock strip the columns of the shape: the warehouse sizes the strip's content by its rows, and
    /// the strip scrolls within that height, so a turn of the window lays the rows out anew.
    /// </summary>
    private sealed class StripShape : Component, IShapeAware
    {
        public Warehouse? Warehouse;
        public GridLayout? Grid;
        public ScrollView? Scroll;
        public int TallColumns;
        public int WideColumns;

        public void ShapeChanged(Shape shape)
        {
            if (Warehouse?.Content is not { } content || Grid == null)
                return;
            Warehouse.Columns = shape == Shape.Wide ? WideColumns : TallColumns;
            var cells = content.Children.Count(c => c.ActiveSelf && !c.IsDestroyed);
            var lines = Math.Max(1, (cells + Warehouse.Columns - 1) / Warehouse.Columns);
            content.Size = new Vector2(content.Size.X, lines * Warehouse.RowHeight);
            Grid.Arrange();
            Scroll?.ScrollTo(Scroll.Offset);
        }
    }

    /// <summary>The warehouse module under the module area, hidden until it is entered.</summary>
    public static WarehouseMajor Build(Node area, Tuning tuning)
    {
        var (view, panel) = Ui.ModuleView(area, "Warehouse");
        // Wide: a shorter panel at a larger zoom, so the rows' small buttons read.
        view.PlaceWide(WideLayout.ModuleX, 0, view.Size.X, view.Size.Y, WideZoom);
        panel.PlaceWide(0, 0, panel.Size.X, WidePanelHeight);
        var major = view.AddComponent(new WarehouseMajor
        {
            upgradeSpend = tuning.Warehouse.UpgradeSpend,
            upgradeCapacity = tuning.Warehouse.UpgradeCapacity,
            maxCapacity = tuning.Warehouse.MaxCapacity,
            Panel = panel,
        });

        var capacity = Ui.TitleWithCapacity(panel, "仓库", "容量");
        foreach (var name in new[] { "Title", "CapacityLabel", "Capacity" })
            panel.Child(name)!.PlaceWide(panel.Child(name)!.LocalPosition.X, WidePanelHeight / 2f - 80);
        panel.AddComponent(new Capacity { CapacityShow = capacity });

        var upgrade = Ui.Node(panel, "Upgrade", 0, 540, 940, 120);
        upgrade.PlaceWide(0, WidePanelHeight / 2f - 190);
        upgrade.AddComponent(new Image { Color = RowFill, CornerRadius = 24 });
        major.IntroText = Ui.Label(upgrade, "IntroText", "", -130, 0, 640, 60, Theme.Label, Theme.TextOnPanel, TextAlign.Left);
        var button = Ui.Button(upgrade, "UpgradeButton", "扩容", 360, 0, 180, 90, major.Upgrade, ButtonStyle.Primary, Theme.Label);
        major.UpgradeButton = button.Node;
        major.UpgradeButtonText = button.Node.Child("Text")!.GetComponent<Text>();
        var bar = Ui.Node(upgrade, "Progress", -130, 0, 640, 100);
        Ui.Rect(bar, "Back", -120, 0, 380, 26, Theme.PanelBorder, 13);
        var fill = Ui.Rect(bar, "Fill", -120, 0, 380, 26, Theme.CookPoints, 13);
        fill.FillAmount = 0f;
        Ui.Button(bar, "Finish", "10铲铲完成", 195, 0, 220, 84, major.ADComplete, ButtonStyle.Secondary, Theme.Small);
        major.Progress = bar.AddComponent(new Progress { full = fill, createTime = tuning.Warehouse.UpgradeDuration });
        bar.SetActive(false);

        Ui.Label(panel, "HeadName", "食材", -290, 440, 200, 50, Theme.Small, Theme.TextSecondary).Node.PlaceWide(-290, WidePanelHeight / 2f - 290);
        Ui.Label(panel, "HeadPrice", "回收价", -105, 440, 140, 50, Theme.Small, Theme.TextSecondary).Node.PlaceWide(-125, WidePanelHeight / 2f - 290);
        Ui.Label(panel, "HeadHave", "库存", 45, 440, 160, 50, Theme.Small, Theme.TextSecondary).Node.PlaceWide(15, WidePanelHeight / 2f - 290);
        Ui.Label(panel, "HeadSell", "卖出", 295, 440, 300, 50, Theme.Small, Theme.TextSecondary).Node.PlaceWide(263, WidePanelHeight / 2f - 290);

        var scroll = Ui.Node(panel, "Scroll", 0, -150, 960, 1100);
        scroll.PlaceWide(0, -WidePanelHeight / 2f + 20 + (WidePanelHeight - 360) / 2f, 960, WidePanelHeight - 360);
        var content = Ui.Node(scroll, "Content", 0, 0, 940, 0);
        content.AddComponent(new GridLayout { CellSize = new Vector2(940, WarehouseMajor.RowHeight - 10), Spacing = new Vector2(0, 10), Columns = 1 });
        scroll.AddComponent(new ScrollView { Content = content });
        major.Content = content;
        major.MaterialPrefab = new Template("MaterialInWarehouse", BuildRow);
        return major;
    }

    /// <summary>The sell buttons' labels, one size for the three.</summary>
    private const int SellLabelSize = 24;

    private static Node BuildRow()
    {
        var node = new Node("Row") { Size = new Vector2(940, WarehouseMajor.RowHeight - 10) };
        node.AddComponent(new Image { Color = RowFill, CornerRadius = 22, BorderColor = Theme.PanelBorder, BorderWidth = 3 });
        var row = new MaterialInWarehouse();
        row.Icon = Ui.Picture(node, "Icon", "Sprites/material/1", -410, 0, 86, 86);
        row.Name = Ui.Label(node, "Name", "", -255, 0, 190, 60, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        Ui.Picture(node, "Coin", "ui/coin", -140, 0, 40, 40).Node.PlaceWide(-160, 0);
        row.Price = Ui.Label(node, "Price", "", -75, 0, 70, 60, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        row.Price.Node.PlaceWide(-95, 0, 70, 60);
        // The exact count, without a prefix (库存 heads the column): wide, as wide as the gap between the price and
        // the buttons, so a count of ten figures keeps the floor.
        row.Have = Ui.Label(node, "Have", "", 45, 0, 150, 60, Theme.Label, Theme.TextSecondary);
        row.Have.Node.PlaceWide(12, 0, 156, 60);
        // Wide: the name's box a little shorter, so the figures and the larger buttons after it move left.
        row.Name.Node.PlaceWide(-265, 0, 170, 60);
        // The three sell buttons wide enough that "卖100", at the size of the other two, keeps off their rounded
        // ends, and all three inside the row; wide, a little wider and lower for the labels grown to the floor.
        string[] names = ["SellOne", "SellTen", "SellOneHundred"];
        string[] labels = ["卖1", "卖10", "卖100"];
        Action[] sells = [row.SellOne, row.SellTen, row.SellOneHundred];
        for (var i = 0; i < 3; i++)
        {
            var button = Ui.Button(node, names[i], labels[i], 185 + 110 * i, 0, 104, 76, sells[i], ButtonStyle.Secondary, SellLabelSize).Node;
            button.Child("Text")!.Size = new Vector2(84, 76);
            button.PlaceWide(145 + 118 * i, 0, 112, 68);
            button.Child("Text")!.PlaceWide(0, 0, 92, 68);
        }
        node.AddComponent(row);
        return node;
    }
}
