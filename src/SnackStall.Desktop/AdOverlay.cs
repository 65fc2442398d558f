/*
 * Dims the whole canvas, then draws a bordered panel with a title and the whole seconds left, all
 * in one BeginScreen/End pass whose draw order sets what lies on top. It holds no timer: the
 * caller passes the remaining seconds to each Draw.
 */
using SnackStall.Desktop.Rendering;
using SnackStall.Platform;
using SnackStall.Widgets;
using NVector2 = System.Numerics.Vector2;

namespace SnackStall.Desktop;

/// <summary>The countdown drawn over the game while a rewarded ad plays.</summary>
public sealed class AdOverlay
{
    private static readonly string[] Countdown = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private readonly object _title = new();
    private readonly object _count = new();

    public void Draw(Renderer renderer, Letterbox box, float remaining)
    {
        renderer.BeginScreen(box);
        renderer.ScreenRect(NVector2.Zero, new NVector2(box.CanvasWidth, box.CanvasHeight), 0f, new Rgba(0, 0, 0, 153));
        renderer.ScreenRect(NVector2.Zero, new NVector2(760, 420), Theme.PanelRadius, Theme.PanelBorder);
        renderer.ScreenRect(NVector2.Zero, new NVector2(760 - 2 * Theme.PanelBorderWidth, 420 - 2 * Theme.PanelBorderWidth),
            Theme.PanelRadius - Theme.PanelBorderWidth, Theme.Panel);
        renderer.ScreenText(_title, "广告播放中…", new NVector2(0, 80), new NVector2(680, 100), Theme.Heading, Theme.TextOnPanel);
        // Rounding up makes 4.2 show as 5, so 0 is not shown while any time remains.
        var seconds = (int)MathF.Ceiling(remaining);
        renderer.ScreenText(_count, CountdownText(seconds), new NVector2(0, -60), new NVector2(680, 140), Theme.Title, Theme.Primary);
        renderer.End();
    }

    /// <summary>
    /// Single digits come from the table, so drawing them builds no string; other values, negatives
    /// included, are formatted.
    /// </summary>
    private static string CountdownText(int seconds) => seconds is >= 0 and < 10 ? Countdown[seconds] : seconds.ToString();
}
