using Microsoft.Xna.Framework;
using SnackStall.Desktop.Rendering;
using Xunit;

namespace SnackStall.Tests.Desktop;

/// <summary>A still panel's copy covers its opaque cross (and its steps into the corners) once, and only what lies wholly inside it counts as held.</summary>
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

    // Steps into the corners of the same panel: each lower and wider than the one before, inside the outer edges.
    private static readonly Rectangle[] Steps = [new(16, 23, 88, 74), new(14, 26, 92, 68), new(13, 30, 94, 60)];

    private static OpaqueArea Stepped => OpaqueArea.Of(Centre, Across, Down).WithSteps(Steps);

    [Fact]
    public void TheStepsAddPiecesInTheCornersThatTouchNoPixelTwice()
    {
        var area = Stepped;
        Assert.Equal(3 + 4 * Steps.Length, area.Count);
        var union = Rectangle.Union(Across, Down);
        var count = 0;
        for (var y = union.Top; y < union.Bottom; y++)
        {
            for (var x = union.Left; x < union.Right; x++)
            {
                var covering = Enumerable.Range(0, area.Count).Count(i => area[i].Contains(x, y));
                var inside = Across.Contains(x, y) || Down.Contains(x, y) || Steps.Any(s => s.Contains(x, y));
                Assert.Equal(inside ? 1 : 0, covering);
                count += covering;
            }
        }
        Assert.Equal(count, area.Pixels);
        Assert.Equal(union, area.Outer);
    }

    [Theory]
    // a step (x, y, width, height) left out, and why
    [InlineData(23, 23, 74, 74)]    // no wider than the band down
    [InlineData(16, 33, 88, 54)]    // no lower than the band across
    [InlineData(11, 30, 98, 60)]    // past the band across's edges
    [InlineData(16, 21, 88, 78)]    // past the band down's edges
    public void AStepThatAddsNothingOrReachesOutIsLeftOut(int x, int y, int width, int height) =>
        Assert.Equal(3, OpaqueArea.Of(Centre, Across, Down).WithSteps([new Rectangle(x, y, width, height)]).Count);

    [Fact]
    public void StepsNotEachLowerAndWiderThanTheLastAreLeftOut()
    {
        // The second is as low as the first: only the first and the third stay.
        var area = OpaqueArea.Of(Centre, Across, Down).WithSteps([Steps[0], new Rectangle(14, 23, 92, 74), Steps[2]]);
        Assert.Equal(3 + 4 * 2, area.Count);
        Assert.Equal(OpaqueArea.Of(Centre, Centre, null), OpaqueArea.Of(Centre, Centre, null).WithSteps(Steps));
    }

    [Theory]
    [InlineData(17f, 24f, 60f, 50f, true)]     // into the top left corner, inside the first step
    [InlineData(13f, 31f, 30f, 89f, true)]     // down the left side, inside the third step
    [InlineData(14f, 24f, 40f, 50f, false)]    // still further into the corner than any step
    [InlineData(13f, 29f, 30f, 60f, false)]    // above the third step and left of the second
    public void ABoxIsHeldWhenItLiesInOneArmOrStep(float x0, float y0, float x1, float y1, bool held) =>
        Assert.Equal(held, Stepped.Holds(x0, y0, x1, y1));

    // A window of 1229 x 691 shows the 1920 x 1080 canvas 1228.4 wide from x = 0.3, in a clip of (0, 0, 1228, 691).
    [Theory]
    [InlineData(0.3f, 0f, 1228.7f, 691f, true)]       // a fraction of a pixel short of both sides: every centre held
    [InlineData(0f, 0f, 1228f, 691f, true)]           // on the clip's edges
    [InlineData(-5f, -5f, 1300f, 700f, true)]         // past them
    [InlineData(0.5f, 0f, 1228f, 691f, false)]        // the first column's centre on its edge
    [InlineData(0f, 0f, 1227.5f, 691f, false)]        // the last column's
    [InlineData(0f, 0.6f, 1228f, 691f, false)]        // the first row's centre outside
    [InlineData(0f, 0f, 1228f, 690.4f, false)]        // the last row's
    public void AQuadPaintsTheClipWhenItHoldsEveryPixelCentre(float x0, float y0, float x1, float y1, bool paints) =>
        Assert.Equal(paints, OpaqueArea.PaintsAll(x0, y0, x1, y1, new Rectangle(0, 0, 1228, 691)));
}
