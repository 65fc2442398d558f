using SnackStall.Desktop.Rendering;
using SnackStall.Platform;
using SnackStall.Widgets;
using NVector2 = System.Numerics.Vector2;

namespace SnackStall.Desktop;

/// <summary>
/// What the player sees when the game cannot go on: the short Chinese message, the plain English detail
/// for a bug report, and how to leave. Drawn by the host itself, so it works without any scene.
/// </summary>
public sealed class ErrorScreen
{
    public const string ExitHint = "按 Esc 退出";

    private readonly object _titleKey = new();
    private readonly object _detailKey = new();
    private readonly object _hintKey = new();

    public ErrorScreen(string playerMessage, string detail)
    {
        PlayerMessage = playerMessage;
        Detail = detail;
    }

    public string PlayerMessage { get; }
    public string Detail { get; }

    public void Draw(Renderer renderer, Letterbox box)
    {
        renderer.BeginScreen(box);
        renderer.ScreenRect(NVector2.Zero, new NVector2(1080, 1920), 0f, Theme.NightTop, Theme.NightBottom);
        renderer.ScreenRect(new NVector2(0, 60), new NVector2(960, 1000), Theme.PanelRadius + Theme.PanelBorderWidth, Theme.PanelBorder);
        renderer.ScreenRect(new NVector2(0, 60), new NVector2(948, 988), Theme.PanelRadius, Theme.Panel);
        renderer.ScreenText(_titleKey, PlayerMessage, new NVector2(0, 400), new NVector2(860, 220), Theme.Heading, Theme.Failure);
        renderer.ScreenText(_detailKey, Detail, new NVector2(0, 20), new NVector2(860, 500), Theme.Small, Theme.TextSecondary);
        renderer.ScreenText(_hintKey, ExitHint, new NVector2(0, -330), new NVector2(860, 100), Theme.Body, Theme.TextOnPanel);
        renderer.End();
    }
}
