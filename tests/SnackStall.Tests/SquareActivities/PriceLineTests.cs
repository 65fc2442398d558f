/*
 * Checks that a price chart redraws when its prices, colour or size change and gives the same
 * picture when they do not. The test compares text snapshots of the segment nodes taken by Shape
 * between calls to Draw.
 */
using SnackStall.Platform;
using SnackStall.Square;
using SnackStall.Tests.Platform;

namespace SnackStall.Tests.SquareActivities;

/// <summary>The chart is drawn again only when what it shows has changed; then it must show the new prices.</summary>
public sealed class PriceLineTests
{
    private static (PriceLine Line, Node Node) Chart()
    {
        var game = TestGame.Create();
        var node = game.Add("Chart", 400, 200);
        return (node.AddComponent(new PriceLine()), node);
    }

    /// <summary>
    /// Positions and rotation are rounded to one decimal, so smaller shifts go unnoticed.
    /// </summary>
    private static string Shape(Node node) => string.Join(";", node.Children.Select(s =>
        $"{s.LocalPosition.X:0.0},{s.LocalPosition.Y:0.0},{s.Rotation:0.0},{s.LocalScale.X},{s.GetComponent<Image>()!.Color}"));

    [Fact]
    public void ARedrawShowsWhatChangedAndNothingElseMoves()
    {
        var (line, node) = Chart();
        var red = new Rgba(200, 0, 0);
        line.Draw([1f, 2f, 3f], red);
        var first = Shape(node);
        line.Draw([1f, 2f, 3f], red);
        Assert.Equal(first, Shape(node));

        line.Draw([1f, 2f, 2.5f], red);
        Assert.NotEqual(first, Shape(node));
        // Going back to the first prices must give the first picture, with nothing left over from
        // the draw in between.
        line.Draw([1f, 2f, 3f], red);
        Assert.Equal(first, Shape(node));

        line.Draw([1f, 2f, 3f], new Rgba(0, 160, 0));
        Assert.NotEqual(first, Shape(node));

        line.Draw([1f, 2f], red);
        Assert.Equal(1, line.VisibleSegments);
        // Prices and colour stay the same here, so only the new width can cause the redraw.
        node.Size = new System.Numerics.Vector2(800, 200);
        var before = Shape(node);
        line.Draw([1f, 2f], red);
        Assert.NotEqual(before, Shape(node));
    }
}
