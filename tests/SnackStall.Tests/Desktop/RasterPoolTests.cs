using SnackStall.Desktop.Sprites;
using Xunit;

namespace SnackStall.Tests.Desktop;

/// <summary>Painted canvases come from a shared pool: one given back must not show through in the next sprite painted.</summary>
public sealed class RasterPoolTests
{
    [Theory]
    [InlineData("ui/star")]
    [InlineData("ui/lock")]
    [InlineData("Sprites/card/3")]
    public void ASpritePaintedOnReusedCanvasesComesOutAsOnFreshOnes(string path)
    {
        // First paint, before any canvas was given back on this thread.
        List<uint[]> first;
        using (var raster = SpritePainter.Paint(path)!)
            first = raster.ToMipChain();
        // Fill the pool with canvases full of other paint (opaque tiles, a taller backdrop) and give them back.
        foreach (var other in new[] { "ui/result-win", "Sprites/meal/7", "Sprites/player/2", "ui/coin" })
        {
            using var raster = SpritePainter.Paint(other)!;
            raster.ToMipChain();
        }
        using var again = SpritePainter.Paint(path)!;
        var second = again.ToMipChain();
        Assert.Equal(first.Count, second.Count);
        for (var level = 0; level < first.Count; level++)
            Assert.Equal(first[level], second[level]);
    }

    [Fact]
    public void AGivenBackCanvasIsNotReadAgain()
    {
        var raster = SpritePainter.Paint("ui/plus")!;
        raster.Dispose();
        raster.Dispose();
        Assert.Throws<ObjectDisposedException>(() => raster.ToMipChain());
    }
}
