using System.Globalization;
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Frontend;

/// <summary>
/// The statistics panel: the run's money per day and its best-selling meals. It redraws only when a day has
/// ended (the history's version moved) or a new run replaced the history. Opened from the pause panel, where
/// the clock stands still, so it shows at once instead of tweening. A turn of the window gives the chart and the
/// list another size, so they are drawn anew at it.
/// </summary>
public sealed class RunStats : Component, IShapeAware
{
    public const int TopCount = 5;

    public Node? Panel;
    public Node? Chart;

    /// <summary>Height of the band its owner lays along the chart's top (the small chart's summary).</summary>
    public float ChartBand;
    public Node? TopList;
    public Text? Summary;

    private RunHistory? _drawnHistory;
    private int _drawnVersion = -1;
    private Date? _date;

    public static long Goal => GameMode.gameMode == GameMode.Endless ? 0 : Date.OneMillion;

    // Hidden charts wait: an endless run at ×100 ends many days a second, and nobody sees a chart at scale 0.
    public override void FrameUpdate(float dt)
    {
        if (IsShown())
            RedrawIfChanged();
    }

    private bool IsShown()
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            if (n.LocalScale.X == 0f || !n.ActiveSelf)
                return false;
        }
        return true;
    }

    public void ShapeChanged(Shape shape)
    {
        _drawnHistory = null;
        if (IsShown())
            RedrawIfChanged();
    }

    public void Open()
    {
        RedrawIfChanged();
        if (Panel != null)
            Panel.LocalScale = Vector3.One;
    }

    public void Close()
    {
        if (Panel != null)
            Panel.LocalScale = Vector3.Zero;
    }

    public void RedrawIfChanged()
    {
        var run = PlayerAttribute.getInstance();
        _date ??= Date.Find(Game);
        // After a run's end the fresh run state behind the result panel has nothing to show yet.
        var history = _date?.EndedHistory ?? run.history;
        if (ReferenceEquals(history, _drawnHistory) && history.Version == _drawnVersion)
            return;
        _drawnHistory = history;
        _drawnVersion = history.Version;
        if (Chart != null)
            MoneyChart.Draw(Chart, history, Goal, labels: TopList != null, thickness: TopList != null ? 6f : 5f, band: ChartBand);
        if (Summary != null)
        {
            Summary.Value = history.Count == 0
                ? "第" + run.day + "天"
                : SummaryText(history.Days[^1], history.Money[^1], Goal);
        }
        if (TopList != null)
            DrawTopMeals(TopList, history);
    }

    /// <summary>
    /// The line under the chart: the money at the end of the last day and, against a goal, what it still lacks
    /// ("第100天结束时 987,654元，还差 12,346元") or the goal it reached.
    /// </summary>
    public static string SummaryText(int day, long money, long goal)
    {
        var text = "第" + day.ToString(CultureInfo.InvariantCulture) + "天结束时 " + Yuan.Format(money);
        if (goal <= 0)
            return text;
        return money < goal ? text + "，还差 " + Yuan.Format(goal - money) : text + "，目标 " + Yuan.Format(goal);
    }

    private static void DrawTopMeals(Node list, RunHistory history)
    {
        foreach (var child in list.Children.ToArray())
            child.DestroyNow();
        var top = history.TopMeals(TopCount);
        var total = history.TotalPortions();
        if (top.Count == 0)
        {
            Ui.Label(list, "Empty", "还没有卖出过菜品。", 0, 0, list.Size.X, 80, Theme.Body, Theme.TextSecondary);
            return;
        }
        var meals = LoadMealData.getInstance().dbDictionary;
        // The rows share the list's height: 84 each in the tall card, more where the list reaches further down.
        var rowHeight = list.Size.Y / TopCount;
        var y = list.Size.Y / 2f - rowHeight / 2f;
        var barWidth = list.Size.X - 560f;
        for (var i = 0; i < top.Count; i++, y -= rowHeight)
        {
            var (meal, count) = top[i];
            var row = Ui.Node(list, "Row" + i.ToString(CultureInfo.InvariantCulture), 0, y, list.Size.X, rowHeight - 10);
            var name = meals.TryGetValue(meal, out var m) ? m.name : "菜品" + meal;
            Ui.Label(row, "Name", (i + 1) + ". " + name, -list.Size.X / 2f + 130, 0, 260, rowHeight, Theme.Label, Theme.TextOnPanel, TextAlign.Left);
            var share = total > 0 ? count / (double)total : 0;
            var left = -list.Size.X / 2f + 280f;
            Ui.Rect(row, "Track", left + barWidth / 2f, 0, barWidth, 30, MoneyChart.Grid, 15);
            var fill = Math.Max(30f, barWidth * (float)share);
            Ui.Rect(row, "Bar", left + fill / 2f, 0, fill, 30, MoneyChart.Line, 15);
            Ui.Label(row, "Count", count + "份 · " + (share * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%",
                list.Size.X / 2f - 130, 0, 260, rowHeight, Theme.Label, Theme.TextSecondary, TextAlign.Right);
        }
    }
}
