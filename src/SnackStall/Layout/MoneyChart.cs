using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>
/// Where a history point lands in a chart box: days run left to right from the first point to the last, money
/// bottom to top from the lower bound (0, or the lowest money when it went below) to a rounded top. The goal is
/// in range once the money has come within a quarter of it; before that the line would lie flat at the bottom.
/// Coordinates are local to the box, origin at its centre, y up.
/// </summary>
public sealed record ChartMap(float Width, float Height, int FirstDay, int LastDay, long Bottom, long Top, long Step)
{
    /// <summary>
    /// The axis reaches at most this far either way. Money may sit anywhere in the 64-bit range (the sums
    /// saturate there); beyond the axis a point lies on its edge, and a grid walk from bottom to top in steps
    /// can never overflow.
    /// </summary>
    public const long AxisLimit = 2_000_000_000_000_000_000;

    public static ChartMap For(RunHistory history, float width, float height, long goal)
    {
        var first = history.Count > 0 ? history.Days[0] : 1;
        var last = history.Count > 0 ? history.Days[^1] : 1;
        var high = Math.Clamp(history.Count > 0 ? history.Money.Max() : 0, 0, AxisLimit);
        if (goal > 0 && high * 4 >= goal)
            high = Math.Max(high, Math.Min(goal, AxisLimit));
        var low = Math.Clamp(history.Count > 0 ? history.Money.Min() : 0, -AxisLimit, 0);
        var step = NiceStep(Math.Max(1.0, (double)high - low) / 4.0);
        var top = (long)Math.Ceiling(high / (double)step) * step;
        var bottom = (long)Math.Floor(low / (double)step) * step;
        if (top <= bottom)
            top = bottom + step;
        return new ChartMap(width, height, first, Math.Max(last, first + 1), bottom, top, step);
    }

    public Vector2 Point(int day, long money) => new(X(day), Y(money));

    public float X(int day) => -Width / 2f + (float)(((double)day - FirstDay) / ((double)LastDay - FirstDay)) * Width;

    /// <summary>Height of <paramref name="money"/> in the box; money beyond the axis lies on its edge.</summary>
    public float Y(long money) =>
        -Height / 2f + (float)Math.Clamp(((double)money - Bottom) / ((double)Top - Bottom), 0.0, 1.0) * Height;

    /// <summary>1, 2 or 5 times a power of ten, at least <paramref name="rough"/> (at most 1e18, which covers the axis).</summary>
    public static long NiceStep(double rough)
    {
        const long most = 1_000_000_000_000_000_000;
        if (!(rough < most))
            return most;
        var power = 1L;
        while (power * 10 <= rough)
            power *= 10;
        foreach (var m in new[] { 1L, 2L, 5L, 10L })
        {
            if (power * m >= rough)
                return power * m;
        }
        return power * 10;
    }

    /// <summary>Money for an axis or a read-out: "100万", "2.5万", "8000", "-3万".</summary>
    public static string Grouped(long money)
    {
        if (money is > -10000 and < 10000)
            return money.ToString(CultureInfo.InvariantCulture);
        var wan = money / 10000.0;
        return (Math.Abs(wan) >= 100 ? Math.Round(wan).ToString("0", CultureInfo.InvariantCulture) : wan.ToString("0.#", CultureInfo.InvariantCulture)) + "万";
    }
}

/// <summary>Draws a run's money per day into a box: grid and labels, the goal line, Monday rent marks, the line.</summary>
public static class MoneyChart
{
    public static readonly Rgba Line = Rgba.Hex("#E8553D");
    public static readonly Rgba Grid = Rgba.Hex("#EAD9BF");
    public static readonly Rgba RentMark = Theme.TextSecondary;

    public const int MaxSegments = 300;

    /// <summary>
    /// Rebuilds the chart under <paramref name="box"/> (its size is the plot area; labels sit outside it). A small
    /// chart whose owner lays a band along its top (<paramref name="band"/> high) keeps its plot under that band,
    /// so the axis' top and the name given to it are never hidden.
    /// </summary>
    public static void Draw(Node box, RunHistory history, long goal, bool labels, float thickness = 6f, float band = 0f)
    {
        foreach (var child in box.Children.ToArray())
            child.DestroyNow();
        var w = box.Size.X;
        var h = box.Size.Y;
        Ui.Rect(box, "Back", 0, 0, w, h, Rgba.Hex("#FFFDF7"), 12);
        if (history.Count == 0)
        {
            Ui.Label(box, "Empty", "第一天还没结束，明天再来看看吧。", 0, 0, w - 40, 80, labels ? Theme.Body : Theme.Small, Theme.TextSecondary);
            return;
        }
        // The plot lies inside the box by the line's thickness (a lone day's dot is twice as wide as the line), so
        // the line at the top or the bottom of its range, or at the first and last day, stays within the axes; a
        // small chart also keeps a strip along its foot for the names of the first and last day, under the plot.
        var inset = thickness + 1f;
        var foot = labels ? 0f : DayStrip;
        var pw = w - 2f * inset;
        var ph = h - 2f * inset - foot - band;
        var plot = Ui.Node(box, "Plot", 0, (foot - band) / 2f, pw, ph);
        var map = ChartMap.For(history, pw, ph, goal);
        var grid = Ui.Node(plot, "Grid", 0, 0, pw, ph);
        for (var v = map.Bottom; v <= map.Top; v += map.Step)
        {
            var y = map.Y(v);
            Ui.Rect(grid, "Line" + v.ToString(CultureInfo.InvariantCulture), 0, y, pw, 2, v == 0 ? RentMark : Grid);
            if (labels)
                Ui.Label(grid, "Label" + v.ToString(CultureInfo.InvariantCulture), ChartMap.Grouped(v), -w / 2f - 80, y, 140, 40, Theme.Small, Theme.TextSecondary, TextAlign.Right);
        }
        // The axes: money up the left edge, days along the bottom (or along zero once the money went below it).
        var axisY = map.Bottom < 0 ? map.Y(0) : -ph / 2f;
        Ui.Rect(grid, "AxisMoney", -pw / 2f, 0, 3, ph, Theme.TextOnPanel);
        Ui.Rect(grid, "AxisDays", 0, axisY, pw, 3, Theme.TextOnPanel);
        // Rent is charged at the turn to each Monday: marked where a legend names the marks (the statistics' chart),
        // not on a small chart, whose foot names its bottom line instead.
        var rent = Ui.Node(plot, "Rent", 0, 0, pw, ph);
        foreach (var day in history.Days)
        {
            if (labels && day % 7 == 1 && history.Count <= MaxSegments)
                Ui.Rect(rent, "Monday" + day.ToString(CultureInfo.InvariantCulture), map.X(day), -ph / 2f + 12, 4, 24, RentMark);
        }
        if (goal > 0 && goal <= map.Top)
        {
            var goalY = map.Y(goal);
            Ui.Rect(plot, "Goal", 0, goalY, pw, 4, Theme.Success);
            if (labels)
                Ui.Label(plot, "GoalLabel", "目标 " + ChartMap.Grouped(goal), pw / 2f - 130, goalY + 30, 260, 40, Theme.Small, Theme.SuccessInk, TextAlign.Right);
        }
        else if (goal > 0 && labels)
        {
            Ui.Label(box, "GoalLabel", "目标 " + ChartMap.Grouped(goal) + " ↑", w / 2f - 130, h / 2f + 30, 260, 40, Theme.Small, Theme.SuccessInk, TextAlign.Right);
        }
        var line = Ui.Node(plot, "Money", 0, 0, pw, ph);
        if (history.Count == 1)
        {
            var p = map.Point(history.Days[0], history.Money[0]);
            Ui.Rect(line, "Dot", p.X, p.Y, thickness * 2, thickness * 2, Line, thickness);
        }
        // A long endless run draws at most a few hundred segments: every step-th point and the last.
        var step = Math.Max(1, (history.Count + MaxSegments - 1) / MaxSegments);
        var previous = 0;
        for (var i = step; previous < history.Count - 1; i = Math.Min(i + step, history.Count - 1))
        {
            var a = map.Point(history.Days[previous], history.Money[previous]);
            var b = map.Point(history.Days[i], history.Money[i]);
            var d = b - a;
            var mid = (a + b) / 2f;
            var segment = Ui.Rect(line, "Segment" + i.ToString(CultureInfo.InvariantCulture), mid.X, mid.Y, d.Length() + thickness * 0.6f, thickness, Line, thickness / 2f);
            segment.Node.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            previous = i;
        }
        if (!labels)
        {
            // A small chart has no room outside its box: the ends of the money axis are named inside the plot, on
            // chips over the line just inside the top and bottom lines (each nearer its own line than the next one);
            // the days in the strip under it.
            var names = Ui.Node(box, "AxisNames", 0, 0, w, h);
            AxisName(names, "TopLabel", ChartMap.Grouped(map.Top), -w / 2f + 86, h / 2f - band - inset - 19, TextAlign.Left);
            AxisName(names, "BottomLabel", ChartMap.Grouped(map.Bottom), -w / 2f + 86, -h / 2f + inset + foot + 19, TextAlign.Left);
            AxisName(names, "FirstDay", "第" + map.FirstDay + "天", -w / 2f + 86, -h / 2f + foot / 2f, TextAlign.Left);
            AxisName(names, "LastDay", "第" + history.Days[^1] + "天", w / 2f - 86, -h / 2f + foot / 2f, TextAlign.Right);
        }
        if (labels)
        {
            Ui.Label(box, "FirstDay", "第" + map.FirstDay + "天", -w / 2f + 60, -h / 2f - 34, 200, 40, Theme.Small, Theme.TextSecondary, TextAlign.Left);
            Ui.Label(box, "LastDay", "第" + history.Days[^1] + "天", w / 2f - 100, -h / 2f - 34, 200, 40, Theme.Small, Theme.TextSecondary, TextAlign.Right);
        }
    }

    /// <summary>The strip along a small chart's foot that holds the names of the first and last day.</summary>
    public const float DayStrip = 40f;

    private static void AxisName(Node parent, string name, string text, float x, float y, TextAlign align)
    {
        var chip = Ui.Rect(parent, name, x, y, 156, 36, Rgba.Hex("#FFFDF7").WithAlpha(0.85f), 8);
        Ui.Label(chip.Node, "Text", text, 0, 0, 148, 34, Theme.Small, Theme.TextSecondary, align);
    }
}
