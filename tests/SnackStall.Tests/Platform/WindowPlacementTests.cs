using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

public class WindowPlacementTests
{
    [Theory]
    // a laptop: height rules, 90 % of 768
    [InlineData(1366, 768, 388, 691)]
    [InlineData(1920, 1080, 546, 972)]
    [InlineData(1280, 1024, 518, 921)]
    // a portrait display narrower than 9:16 of its height: the width rules
    [InlineData(600, 1920, 540, 960)]
    public void FirstWindowIsTheLargestPortraitInNinetyPercent(int dw, int dh, int w, int h)
    {
        var place = WindowPlacement.First(dw, dh);
        Assert.Equal((w, h), (place.Width, place.Height));
        Assert.True(place.Width <= dw * 0.9f && place.Height <= dh * 0.9f);
        Assert.InRange(place.Width * 16f / place.Height, 8.95f, 9.05f);
    }

    [Fact]
    public void RememberedWindowComesBackWithItsCorner()
    {
        var store = new MemoryProfileStore();
        new WindowPlacement(600, 1000, 120, 40).Remember(store);
        Assert.Equal(new WindowPlacement(600, 1000, 120, 40), WindowPlacement.Restore(store, 1920, 1080));
    }

    [Theory]
    // a window left on a big display does not fit the laptop it opens on now
    [InlineData(600, 1000, 10, 10, 1366, 768)]
    // squeezed below a usable size, or garbage from a damaged profile
    [InlineData(100, 100, 10, 10, 1920, 1080)]
    [InlineData(-5, 900, 10, 10, 1920, 1080)]
    public void UnfitRememberedSizeFallsBackToTheFirstWindow(int w, int h, int x, int y, int dw, int dh)
    {
        var store = new MemoryProfileStore();
        store.SetInt(WindowPlacement.WidthKey, w);
        store.SetInt(WindowPlacement.HeightKey, h);
        store.SetInt(WindowPlacement.XKey, x);
        store.SetInt(WindowPlacement.YKey, y);
        Assert.Equal(WindowPlacement.First(dw, dh), WindowPlacement.Restore(store, dw, dh));
    }

    [Theory]
    [InlineData(3000, 40)]
    [InlineData(100, -30)]
    [InlineData(-560, 40)]
    public void CornerOffTheDisplayIsDroppedButTheSizeKept(int x, int y)
    {
        var store = new MemoryProfileStore();
        new WindowPlacement(600, 1000, x, y).Remember(store);
        Assert.Equal(new WindowPlacement(600, 1000), WindowPlacement.Restore(store, 1920, 1080));
    }

    [Fact]
    public void FreshProfileHasNoWindowKeysUntilOneIsRemembered()
    {
        var store = new MemoryProfileStore();
        Assert.Equal(WindowPlacement.First(1366, 768), WindowPlacement.Restore(store, 1366, 768));
        new WindowPlacement(100, 100, 0, 0).Remember(store);
        Assert.False(store.HasKey(WindowPlacement.WidthKey));
    }
}
