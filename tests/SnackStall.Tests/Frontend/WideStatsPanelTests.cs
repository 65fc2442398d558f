using System.Numerics;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Tests.Frontend;

/// <summary>The statistics panel in the wide shape: spread across the screen at full size, its parts apart.</summary>
public class WideStatsPanelTests
{
    [Fact]
    public void InWideTheStatisticsCardIsNotShrunkAndItsPartsStayApartInsideIt()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var card = f.Game.Scene.Find("Canvas/StatsPanel/Panel")!;
        var zoom = 1f;
        for (var n = card; n != null; n = n.Parent)
            zoom *= n.Zoom;
        Assert.Equal(1f, zoom, 3);
        Assert.True(card.Size.Y * zoom <= Game.WideHeight && card.Size.X * zoom <= Game.WideWidth);

        var parts = card.Children.Where(c => c.Size.X > 0f && c.Size.Y > 0f && c.Size != card.Size).ToList();
        foreach (var part in parts)
        {
            var (min, max) = Box(part);
            Assert.True(min.X >= -card.Size.X / 2f && max.X <= card.Size.X / 2f && min.Y >= -card.Size.Y / 2f && max.Y <= card.Size.Y / 2f,
                $"{part.Name} spills out of the card");
        }
        for (var i = 0; i < parts.Count; i++)
        {
            for (var j = i + 1; j < parts.Count; j++)
            {
                var (a0, a1) = Box(parts[i]);
                var (b0, b1) = Box(parts[j]);
                var overlap = a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y;
                Assert.False(overlap, $"{parts[i].Name} overlaps {parts[j].Name}");
            }
        }
    }

    /// <summary>
    /// The chart's and the summary's heads start just under the toasts' lowest lane (no empty band between the
    /// title row and the chart), the chart and the best sellers reach the card's foot, and a run's statistics
    /// opened in one shape are drawn anew at the other's size when the window turns.
    /// </summary>
    [Fact]
    public void InWideTheChartAndTheListFillTheCardUnderTheToastsLanes()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Run.history.EndDay(1, 500, new Dictionary<int, int> { [1] = 4 }, keepEveryDay: true);
        f.Run.history.EndDay(2, 2000, new Dictionary<int, int> { [1] = 9, [2] = 3 }, keepEveryDay: true);
        var stats = f.Game.Scene.Find("Canvas/StatsPanel")!.GetComponent<SnackStall.Frontend.RunStats>()!;
        stats.Open();
        f.Game.SetShape(Shape.Wide);
        f.Wait(0.1f);
        var card = f.Game.Scene.Find("Canvas/StatsPanel/Panel")!;
        var laneFoot = FrameLayout.WideToastLowest - Tips.HalfHeight * FrameLayout.WideToastZoom;
        foreach (var head in new[] { "ChartTitle", "Summary" })
        {
            var top = Box(card.Child(head)!).Max.Y;
            Assert.InRange(top, laneFoot - 80f, laneFoot);
        }
        var chart = card.Child("Chart")!;
        var list = card.Child("Top")!;
        foreach (var part in new[] { chart, list })
            Assert.True(Box(part).Min.Y <= -card.Size.Y / 2f + 80f, $"{part.Name} ends {Box(part).Min.Y + card.Size.Y / 2f:F0} above the card's foot");
        // Drawn at the wide size, though first drawn at the tall one.
        Assert.Equal(chart.Size, chart.Child("Back")!.Size);
        Assert.Equal(list.Size.X, list.Child("Row0")!.Size.X);
        Assert.True(list.Child("Row1")!.LocalPosition.Y - list.Child("Row1")!.Size.Y / 2f >= -list.Size.Y / 2f);
    }

    [Fact]
    public void InWideTheResultStandsAtFullSizeInsideTheScreen()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var result = f.Game.Scene.Find("Canvas/ResultPanel")!;
        foreach (var part in result.Children.Where(c => c.Name != "Veil"))
        {
            var zoom = 1f;
            for (var n = part; n != null; n = n.Parent)
                zoom *= n.Zoom;
            Assert.True(MathF.Abs(zoom - 1f) < 0.001f, $"{part.Name} is zoomed to {zoom}");
            var (min, max) = Box(part);
            Assert.True(min.X >= -Game.WideWidth / 2f && max.X <= Game.WideWidth / 2f && min.Y >= -Game.WideHeight / 2f && max.Y <= Game.WideHeight / 2f,
                $"{part.Name} spills off the screen");
        }
    }

    private static (Vector2 Min, Vector2 Max) Box(Node node)
    {
        var centre = new Vector2(node.LocalPosition.X, node.LocalPosition.Y);
        return (centre - node.Size / 2f, centre + node.Size / 2f);
    }
}
