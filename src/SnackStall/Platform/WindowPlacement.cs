namespace SnackStall.Platform;

/// <summary>
/// Where the game's window sits on the desktop: its client size and, once the player has moved it, the
/// top-left corner. The first window is the largest 16:9 that fits 90 % of the display, centred;
/// after that the window the player left is remembered in the profile and brought back, as long as it
/// still fits the display it opens on.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X = null, int? Y = null)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";

    /// <summary>Share of the display's height (and width) the first window may take.</summary>
    public const float FirstShare = 0.9f;

    /// <summary>
    /// The smallest window the player can make (and a remembered size is kept at): half a 1080p display, where
    /// the wide canvas is drawn at half size and body text still stands 20 px high.
    /// </summary>
    public const int MinWidth = 960;
    public const int MinHeight = 540;

    /// <summary>The largest 16:9 window that fits <see cref="FirstShare"/> of a display, centred on it.</summary>
    public static WindowPlacement First(int displayWidth, int displayHeight)
    {
        var maxW = Math.Max(1, (int)(displayWidth * FirstShare));
        var maxH = Math.Max(1, (int)(displayHeight * FirstShare));
        var h = Math.Min(maxH, maxW * 9 / 16);
        // Rounded up, as far as the width allows: 691 high makes 1229 wide on a 1366 × 768 laptop.
        var w = Math.Min(maxW, (h * 16 + 8) / 9);
        return new WindowPlacement(Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>
    /// The remembered window when the profile holds one that fits the display (a size larger than the display,
    /// a corner off it, or garbage from a damaged profile is dropped), otherwise the first window.
    /// </summary>
    public static WindowPlacement Restore(IProfileStore store, int displayWidth, int displayHeight)
    {
        var first = First(displayWidth, displayHeight);
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey))
            return first;
        var w = store.GetInt(WidthKey);
        var h = store.GetInt(HeightKey);
        if (w < MinWidth || h < MinHeight || w > displayWidth || h > displayHeight)
            return first;
        if (!store.HasKey(XKey) || !store.HasKey(YKey))
            return new WindowPlacement(w, h);
        var x = store.GetInt(XKey);
        var y = store.GetInt(YKey);
        // The title bar must stay on the display, so the player can grab the window again.
        var onScreen = x > -w + 80 && x < displayWidth - 80 && y >= 0 && y < displayHeight - 40;
        return onScreen ? new WindowPlacement(w, h, x, y) : new WindowPlacement(w, h);
    }

    /// <summary>Writes the window into the profile; a size below the minimum is not worth remembering.</summary>
    public void Remember(IProfileStore store)
    {
        if (Width < MinWidth || Height < MinHeight)
            return;
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            store.SetInt(XKey, x);
            store.SetInt(YKey, y);
        }
    }
}
