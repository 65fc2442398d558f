using Microsoft.Xna.Framework;
using SnackStall.Desktop.Loop;
using SnackStall.Desktop.Rendering;
using SnackStall.Platform;

namespace SnackStall.Tests.Desktop;

/// <summary>The window comes back where it was, however thick the window manager's frame is.</summary>
public class WindowFrameTests
{
    /// <summary>A window manager that puts a window's client area a title bar below the corner asked for.</summary>
    private sealed class FramingManager(Point frame)
    {
        public Point Client { get; private set; }

        public void Ask(Point corner) => Client = new Point(corner.X + frame.X, corner.Y + frame.Y);
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(0, 0)]
    [InlineData(4, 32)]
    public void TogglingAndRelaunchingNeverMovesTheWindow(int fx, int fy)
    {
        var wm = new FramingManager(new Point(fx, fy));
        var frame = new WindowFrame();
        var first = new Point(68, 38);
        wm.Ask(first);
        frame.Asked(first);
        frame.Observe(first);
        frame.Observe(wm.Client);
        var settled = wm.Client;
        // Five F11 round trips and relaunches, each asking for the corner the last one left.
        for (var i = 0; i < 5; i++)
        {
            var corner = frame.ToAsk(wm.Client);
            wm.Ask(corner);
            frame.Asked(corner);
            frame.Observe(wm.Client);
            Assert.Equal(settled, wm.Client);
        }
        Assert.Equal(new Point(fx, fy), frame.Offset);
    }

    [Fact]
    public void AManagerPlacingTheWindowFarAwayIsNotTakenForAFrame()
    {
        var frame = new WindowFrame();
        frame.Asked(new Point(68, 38));
        Assert.False(frame.Observe(new Point(600, 400)));
        Assert.Equal(Point.Zero, frame.Offset);
    }

    [Theory]
    // pushed past the bottom by its title bar: back up until it fits
    [InlineData(68, 90, 68, 57)]
    // off the left edge
    [InlineData(-30, 58, 0, 38)]
    // on the display already
    [InlineData(69, 58, null, null)]
    public void AWindowPushedOffTheDisplayComesBackOn(int x, int y, int? askX, int? askY)
    {
        var frame = new WindowFrame();
        frame.Asked(new Point(0, 0));
        frame.Observe(new Point(1, 20));
        var ask = frame.OntoDisplay(new Point(x, y), 1229, 691, 1366, 768);
        Assert.Equal(askX is { } ax && askY is { } ay ? new Point(ax - 1, ay) : null, ask);
    }

    [Theory]
    [InlineData(1229, 691, Shape.Wide, 1229f / 1920f)]
    [InlineData(1366, 768, Shape.Wide, 768f / 1080f)]
    [InlineData(540, 960, Shape.Portrait, 0.5f)]
    public void TheWindowsShapePicksItsCanvas(int w, int h, Shape shape, float scale)
    {
        Assert.Equal(shape, Letterbox.ShapeOf(w, h));
        var box = Letterbox.Fit(w, h, shape);
        Assert.Equal(scale, box.Scale, 3);
        // A 16:9 window shows the wide canvas with no bars worth a pixel.
        if (shape == Shape.Wide)
            Assert.True(box.OffsetX < 1f && box.OffsetY < 1f);
    }
}
