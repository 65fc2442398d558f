/*
 * Checks how WindowPlacement picks the first window for a display, and how it stores and restores
 * a later one through a profile store. Restore returns the remembered placement if its size is
 * usable on the current display, keeps the size but drops a bad corner, and otherwise gives the
 * same result as First. Placements compare by value, so the tests can build the expected one
 * directly.
 */
using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

public class WindowPlacementTests
{
    [Theory]
    // the two most common desktop displays: 90 % of each side
    [InlineData(1366, 768, 1229, 691)]
    [InlineData(1920, 1080, 1728, 972)]
    [InlineData(2560, 1440, 2304, 1296)]
    // a display taller than 16:9 (5:4, 16:10): the width rules
    [InlineData(1280, 1024, 1152, 648)]
    [InlineData(1280, 800, 1152, 648)]
    public void FirstWindowIsTheLargestWideInNinetyPercent(int dw, int dh, int w, int h)
    {
        // For 1366x768, 90 % is 1229.4 by 691.2, cut to 1229x691. For 1280x1024 the width gives
        // 1152, and 1152 * 9 / 16 = 648.
        var place = WindowPlacement.First(dw, dh);
        Assert.Equal((w, h), (place.Width, place.Height));
        Assert.True(place.Width <= dw * 0.9f && place.Height <= dh * 0.9f);
        // Whole pixels keep the ratio from being exactly 16, so a small range is allowed: 1229 * 9
        // / 691 is about 16.007.
        Assert.InRange(place.Width * 9f / place.Height, 15.95f, 16.05f);
    }

    [Fact]
    public void RememberedWindowComesBackWithItsCorner()
    {
        var store = new MemoryProfileStore();
        new WindowPlacement(1200, 700, 120, 40).Remember(store);
        Assert.Equal(new WindowPlacement(1200, 700, 120, 40), WindowPlacement.Restore(store, 1920, 1080));
    }

    [Theory]
    // a window left on a big display does not fit the laptop it opens on now
    [InlineData(1600, 900, 10, 10, 1366, 768)]
    // squeezed below a usable size (the phone-shaped window of earlier versions among them), or garbage
    [InlineData(100, 100, 10, 10, 1920, 1080)]
    [InlineData(546, 972, 10, 10, 1920, 1080)]
    [InlineData(-5, 900, 10, 10, 1920, 1080)]
    public void UnfitRememberedSizeFallsBackToTheFirstWindow(int w, int h, int x, int y, int dw, int dh)
    {
        var store = new MemoryProfileStore();
        // The keys are written directly because Remember does not store a size such as 100x100, so
        // it could not set up these cases.
        store.SetInt(WindowPlacement.WidthKey, w);
        store.SetInt(WindowPlacement.HeightKey, h);
        store.SetInt(WindowPlacement.XKey, x);
        store.SetInt(WindowPlacement.YKey, y);
        Assert.Equal(WindowPlacement.First(dw, dh), WindowPlacement.Restore(store, dw, dh));
    }

    [Theory]
    [InlineData(3000, 40)]
    [InlineData(100, -30)]
    [InlineData(-1160, 40)]
    public void CornerOffTheDisplayIsDroppedButTheSizeKept(int x, int y)
    {
        var store = new MemoryProfileStore();
        // At x = -1160 a window 1200 wide still shows 40 pixels at the left edge, and that is too
        // little to keep the corner.
        new WindowPlacement(1200, 700, x, y).Remember(store);
        Assert.Equal(new WindowPlacement(1200, 700), WindowPlacement.Restore(store, 1920, 1080));
    }

    [Fact]
    public void FreshProfileHasNoWindowKeysUntilOneIsRemembered()
    {
        var store = new MemoryProfileStore();
        Assert.Equal(WindowPlacement.First(1366, 768), WindowPlacement.Restore(store, 1366, 768));
        // Too small to be usable, so Remember must leave the profile without a width key.
        new WindowPlacement(100, 100, 0, 0).Remember(store);
        Assert.False(store.HasKey(WindowPlacement.WidthKey));
    }
}
