using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The statistics panel and the small money chart on the result panel.</summary>
public static class StatsLayout
{
    public static RunStats Build(Node canvas, BackKey back)
    {
        var panel = Ui.Node(canvas, "StatsPanel", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        panel.LocalScale = Vector3.Zero;
        Ui.Veil(panel);
        // Tall: the card's top stays under the toasts' lanes, which lie over the top bar, so nothing on it is covered
        // by the toasts that arrive as a run ends.
        const float cardTop = FrameLayout.TallToastFloor - 5f, cardBottom = -Game.CanvasHeight / 2f + 145f;
        var card = Ui.Panel(panel, "Panel", 0, (cardTop + cardBottom) / 2f, 1000, cardTop - cardBottom);
        var stats = panel.AddComponent(new RunStats { Panel = panel });
        Ui.Label(card, "Title", "经营统计", 0, 690, 700, 90, Theme.Heading);
        stats.Summary = Ui.Label(card, "Summary", "", 0, 610, 900, 60, Theme.Label, Theme.TextSecondary);
        Ui.Label(card, "ChartTitle", "每日结束时的资金", -240, 535, 420, 56, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        stats.Chart = Ui.Node(card, "Chart", 60, 205, 780, 520);
        Ui.Label(card, "Legend", "▍周一交房租", 300, 535, 300, 44, Theme.Small, MoneyChart.RentMark, TextAlign.Right);
        Ui.Label(card, "TopTitle", "热销菜品", -300, -150, 300, 56, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        stats.TopList = Ui.Node(card, "Top", 0, -400, 900, RunStats.TopCount * 84f);
        Ui.Button(card, "Close", "关闭", 0, -690, 360, 120, stats.Close, ButtonStyle.Primary, Theme.Body);
        PlaceWide(card);
        back.Register(panel, stats.Close);
        return stats;
    }

    /// <summary>
    /// In the wide shape the card spreads across the screen at full size: the chart on the left, the summary and
    /// the best sellers on the right, so its small print reads as it does in the tall shape. The middle of its
    /// top stays clear for the toasts that arrive as a run ends (achievements reached): the title and the close
    /// button stand in its corners, and the two halves' heads start just under the toasts' lowest lane, the chart
    /// and the list reaching down to the card's foot.
    /// </summary>
    private static void PlaceWide(Node card)
    {
        const float w = 1840f, h = 1000f;
        card.PlaceWide(0, 0, w, h);
        // The chart's money names stand left of its plot, the best sellers' shares at the list's right end: both
        // keep the card's margin from its border.
        const float chartX = -400f, listX = 465f, listW = 830f, top = 430f, heads = 330f, plotTop = heads - 60f, plotFoot = -430f;
        card.Child("Title")!.PlaceWide(-620, top, 500, 90);
        card.Child("Close")!.PlaceWide(720, top, 300, 110);
        // The legend ends short of the toasts' lanes in the middle, with air between it and the chart's title.
        card.Child("ChartTitle")!.PlaceWide(-660, heads, 320, 56);
        card.Child("Legend")!.PlaceWide(-400, heads, 170, 44);
        card.Child("Chart")!.PlaceWide(chartX, (plotTop + plotFoot) / 2f, 780, plotTop - plotFoot);
        card.Child("Summary")!.PlaceWide(listX, heads, listW, 60);
        const float topTitle = heads - 100f, listTop = topTitle - 58f;
        card.Child("TopTitle")!.PlaceWide(listX - listW / 2f + 150f, topTitle, 300, 56);
        card.Child("Top")!.PlaceWide(listX, (listTop + plotFoot) / 2f, listW, listTop - plotFoot);
    }

    /// <summary>A small chart of the run's money for the result panel; it draws as days end, so it is ready at the end.</summary>
    public static RunStats BuildMini(Node parent, float x, float y, float w, float h)
    {
        var holder = Ui.Node(parent, "MoneyChart", x, y, w, h);
        // The final money (and what a lost run lacked) along the chart's top, on its own band so the line never garbles it;
        // the plot lies under the band.
        var stats = holder.AddComponent(new RunStats { ChartBand = 48f });
        stats.Chart = Ui.Node(holder, "Chart", 0, 0, w, h);
        var band = Ui.Rect(holder, "SummaryBand", 0, h / 2f - 24, w, 48, Rgba.Hex("#FFFDF7").WithAlpha(0.92f), 12);
        stats.Summary = Ui.Label(band.Node, "Summary", "", 0, 0, w - 20, 44, Theme.Label, Theme.TextOnPanel);
        return stats;
    }
}
