using Microsoft.Xna.Framework;
using SnackStall.Desktop.Rendering;
using Xunit;

namespace SnackStall.Tests.Desktop;

/// <summary>A still panel's copy covers its opaque cross once, and only what lies wholly inside it counts as held.</summary>
public sealed class OpaqueAreaTests
{
    // A 100 x 80 panel at (10, 20) with corners of 12: centre, the band across and the band down.
    private static readonly Rectangle Centre = new(23, 33, 74, 54);
    private static readonly Rectangle Across = new(12, 33, 96, 54);
    private static readonly Rectangle Down = new(23, 22, 74, 76);

    [Fact]
    public void TheCrossIsThreePiecesThatTouchNoPixelTwice()
    {
        var area = OpaqueArea.Of(Centre, Across, Down);
        Assert.Equal(3, area.Count);
        var union = Rectangle.Union(Across, Down);
        var count = 0;
        for (var y = union.Top; y < union.Bottom; y++)
        {
            for (var x = union.Left; x < union.Right; x++)
            {
                var covering = Enumerable.Range(0, area.Count).Count(i => area[i].Contains(x, y));
                var inCross = Across.Contains(x, y) || Down.Contains(x, y);
                Assert.Equal(inCross ? 1 : 0, covering);
                count += covering;
            }
        }
        Assert.Equal(count, area.Pixels);
        Assert.Equal(union, area.Outer);
    }

    [Fact]
    public void WithoutBothBandsTheLargestRectangleStandsAlone()
    {
        Assert.Equal(new OpaqueArea(Centre, default, default, 1), OpaqueArea.Of(Centre, null, null));
        Assert.Equal(Across, OpaqueArea.Of(Centre, Across, null).Outer);
        Assert.Equal(Down, OpaqueArea.Of(Centre, null, Down).Outer);
    }

    [Theory]
    // a box (x0, y0, x1, y1) and whether the cross holds it
    [InlineData(30f, 40f, 90f, 80f, true)]     // in the centre
    [InlineData(12f, 40f, 108f, 50f, true)]    // across the whole band across
    [InlineData(40f, 22f, 60f, 98f, true)]     // down the whole band down
    [InlineData(14f, 24f, 40f, 50f, false)]    // reaching into a rounded corner
    [InlineData(11f, 40f, 50f, 50f, false)]    // past the left edge
    [InlineData(40f, 21f, 60f, 50f, false)]    // past the top edge
    public void ABoxIsHeldWhenItLiesInOneArm(float x0, float y0, float x1, float y1, bool held) =>
        Assert.Equal(held, OpaqueArea.Of(Centre, Across, Down).Holds(x0, y0, x1, y1));
}
