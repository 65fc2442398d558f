/*
 * Turns finished bot runs into PNG charts. Write groups the runs by mode and character for the
 * money charts, then by mode for the million-day charts, and returns the paths in the order they
 * were saved. MoneyPerDay and MillionDays only build a Plot, leaving size and saving to the
 * caller. Both rely on BotTable.Quantile, which needs ascending input, so the values are sorted
 * before each call.
 */
using System.Globalization;
using ScottPlot;

namespace SnackStall.Sim.Bots;

/// <summary>
/// Pictures of the balance runs: money per day for each character (median line and quartile band over the
/// seeds, with the one-million line), and the day of one million per character.
/// </summary>
public static class BalancePlots
{
    public const int Width = 900;
    public const int Height = 520;

    /// <summary>
    /// With no runs the directory is still created and the returned list is empty.
    /// </summary>
    public static IReadOnlyList<string> Write(string directory, IReadOnlyList<RunSummary> runs)
    {
        Directory.CreateDirectory(directory);
        var files = new List<string>();
        // The tuple key sorts by mode first, then by character.
        foreach (var group in runs.GroupBy(r => (r.Mode, r.Character)).OrderBy(g => g.Key))
        {
            // The two-digit character number keeps the files in numeric order when listed by name:
            // 03 comes before 12.
            var file = Path.Combine(directory, $"money-mode{group.Key.Mode}-character{group.Key.Character:00}.png");
            MoneyPerDay(group.ToList(), $"mode {group.Key.Mode}, character {group.Key.Character}: money and shares per day ({group.Count()} seeds)")
                .SavePng(file, Width, Height);
            files.Add(file);
        }
        foreach (var mode in runs.Select(r => r.Mode).Distinct().Order())
        {
            var file = Path.Combine(directory, $"million-day-mode{mode}.png");
            // Allows 40 pixels per character plus 200, but at least Width: 35 characters give
            // 1600, 10 stay at 900. The count covers the runs of all modes, so the charts of one
            // call share a width.
            MillionDays(runs.Where(r => r.Mode == mode).ToList(), mode).SavePng(file, Math.Max(Width, 40 * runs.Select(r => r.Character).Distinct().Count() + 200), Height);
            files.Add(file);
        }
        return files;
    }

    /// <summary>
    /// Needs at least one run, since Max throws on an empty list.
    /// </summary>
    public static Plot MoneyPerDay(IReadOnlyList<RunSummary> runs, string title)
    {
        // MoneyByDay is indexed by day and its entry 0 is unused, so the last index is the last
        // day. The longest run sets the length of the chart.
        var lastDay = runs.Max(r => r.MoneyByDay.Length - 1);
        var days = Enumerable.Range(1, lastDay).Select(d => (double)d).ToArray();
        var q1 = new double[lastDay];
        var median = new double[lastDay];
        var q3 = new double[lastDay];
        for (var d = 1; d <= lastDay; d++)
        {
            // A run that ended early keeps its final money for the days after its end.
            var values = runs.Select(r => (double)r.MoneyByDay[Math.Min(d, r.MoneyByDay.Length - 1)]).OrderBy(v => v).ToList();
            // Each day has one value per run, so Quantile doesn't return null here and the zeros
            // only satisfy the type. Values 100, 200, 300 and 400 give 175, 250 and 325.
            q1[d - 1] = BotTable.Quantile(values, 0.25) ?? 0;
            median[d - 1] = BotTable.Quantile(values, 0.5) ?? 0;
            q3[d - 1] = BotTable.Quantile(values, 0.75) ?? 0;
        }
        var plot = new Plot();
        var band = plot.Add.FillY(days, q1, q3);
        band.FillColor = Color.FromHex("#F2B134").WithAlpha(0.35);
        band.LineWidth = 0;
        band.LegendText = "quartiles";
        var line = plot.Add.Scatter(days, median);
        line.Color = Color.FromHex("#E8553D");
        line.LineWidth = 2.5f;
        line.MarkerSize = 0;
        line.LegendText = "median";
        var million = plot.Add.HorizontalLine(1_000_000);
        million.Color = Color.FromHex("#36850A");
        million.LinePattern = LinePattern.Dashed;
        million.LegendText = "1,000,000";
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            LabelFormatter = v => v.ToString("#,0", CultureInfo.InvariantCulture),
        };
        plot.Title(title);
        plot.XLabel("day");
        plot.YLabel("money and shares (yuan)");
        // A run of a single day would otherwise give an axis of zero width.
        plot.Axes.SetLimitsX(1, Math.Max(2, lastDay));
        // Keeps the million line in view when the money stays low; a highest upper quartile of
        // 2,000,000 raises the top to 2,100,000.
        plot.Axes.SetLimitsY(0, Math.Max(1_100_000, q3.Max() * 1.05));
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    public static Plot MillionDays(IReadOnlyList<RunSummary> runs, int mode)
    {
        var plot = new Plot();
        // A character's x position is its index in this sorted list, not its id; the ticks below
        // translate back. Characters 1, 13 and 29 stand at 0, 1 and 2.
        var characters = runs.Select(r => r.Character).Distinct().Order().ToList();
        var xs = new List<double>();
        var ys = new List<double>();
        var mx = new List<double>();
        var my = new List<double>();
        foreach (var (c, index) in characters.Select((c, i) => (c, i)))
        {
            // A MillionDay of 0 means the run never got there. Such runs are left out, so the
            // median covers only the runs that did.
            var reached = runs.Where(r => r.Character == c && r.MillionDay > 0).Select(r => (double)r.MillionDay).OrderBy(d => d).ToList();
            // The offsets cycle through -0.12, -0.06, 0, 0.06 and 0.12. Sorting makes equal days
            // neighbours, so up to five of them get different positions.
            for (var k = 0; k < reached.Count; k++)
            {
                // A small spread keeps equal days of one character apart.
                xs.Add(index + (k % 5 - 2) * 0.06);
                ys.Add(reached[k]);
            }
            // Null when no run of this character reached the million; it then keeps its tick but
            // gets no median bar.
            if (BotTable.Quantile(reached, 0.5) is { } m)
            {
                mx.Add(index);
                my.Add(m);
            }
        }
        var dots = plot.Add.ScatterPoints(xs.ToArray(), ys.ToArray());
        dots.Color = Color.FromHex("#F2B134");
        dots.MarkerSize = 6;
        dots.LegendText = "day of 1,000,000 (one seed)";
        // Without any median the series is skipped, and its legend entry with it.
        if (mx.Count > 0)
        {
            var medians = plot.Add.ScatterPoints(mx.ToArray(), my.ToArray());
            medians.Color = Color.FromHex("#E8553D");
            medians.MarkerShape = MarkerShape.HorizontalBar;
            medians.MarkerSize = 18;
            medians.LegendText = "median";
        }
        var ticks = characters.Select((c, i) => new Tick(i, c.ToString(CultureInfo.InvariantCulture))).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.SetLimitsX(-1, characters.Count);
        // A fixed range makes the charts of different modes comparable, with day 100, the default
        // run length, just inside the top.
        plot.Axes.SetLimitsY(0, 101);
        plot.Title($"mode {mode}: day of one million per character");
        plot.XLabel("character");
        plot.YLabel("day");
        plot.ShowLegend(Alignment.LowerRight);
        return plot;
    }
}
