using SnackStall.Desktop.Sprites;
using Xunit;

namespace SnackStall.Tests.Desktop;

/// <summary>A picture drawn smaller than its file reads a halved copy about its on-screen size.</summary>
public sealed class PictureCopyTests
{
    [Fact]
    public void HalvingsAverageEachTwoByTwoDownToTheSmallestSide()
    {
        const int side = 72;
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Alternating columns of white and clear: every copy is an even grey half as opaque.
                var v = (byte)(x % 2 == 0 ? 255 : 0);
                rgba.AsSpan((y * side + x) * 4, 4).Fill(v);
            }
        }
        var copies = SpriteFactory.Halvings(rgba, side, side);
        Assert.Equal(new[] { 36, 18 }, copies.Select(c => c.Width));
        Assert.All(copies, c => Assert.Equal(c.Width, c.Height));
        Assert.All(copies, c => Assert.All(c.Pixels, b => Assert.Equal(128, b)));
        Assert.True(copies[^1].Width / 2 < SpriteFactory.SmallestCopy);
    }

    [Theory]
    // widths of the picture and its copies, the on-screen side, the copy drawn
    [InlineData(new[] { 208, 104, 52, 26 }, 230f, 0)]
    [InlineData(new[] { 208, 104, 52, 26 }, 208f, 0)]
    [InlineData(new[] { 208, 104, 52, 26 }, 105f, 0)]
    [InlineData(new[] { 208, 104, 52, 26 }, 104f, 1)]
    [InlineData(new[] { 208, 104, 52, 26 }, 103.3f, 1)]
    [InlineData(new[] { 208, 104, 52, 26 }, 52f, 2)]
    [InlineData(new[] { 208, 104, 52, 26 }, 8f, 3)]
    [InlineData(new[] { 208 }, 20f, 0)]
    public void TheSmallestCopyAtLeastAsLargeAsTheScreenSideIsDrawn(int[] widths, float side, int expected) =>
        Assert.Equal(expected, SpriteFactory.PickCopy(widths, side));
}
