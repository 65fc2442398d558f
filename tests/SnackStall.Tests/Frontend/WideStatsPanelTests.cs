using System.Numerics;
using SnackStall.Platform;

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
