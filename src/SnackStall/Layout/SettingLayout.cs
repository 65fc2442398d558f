using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>
/// The settings panel with its three switches, the background music on the root view, the scene's sound board
/// (six effect sources), and the debug overlays of the frame rate and the last error.
/// </summary>
public static class SettingLayout
{
    private static readonly Rgba Off = Rgba.Hex("#B9AFA5");

    public static Setting Build(Node canvas, Menu menu, BackKey back)
    {
        var music = canvas.AddComponent(new MusicSource { Tune = "music" });
        var board = Ui.Node(canvas, "Sounds", 0, 0, 0, 0);
        board.Tag = SoundEffect.BoardTag;
        AudioSource Source(string name) =>
            Ui.Node(board, name, 0, 0, 0, 0).AddComponent(new AudioSource { Clip = SoundEffect.Clips[name] });

        var panel = Ui.Node(canvas, "SettingPanel", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        panel.LocalScale = Vector3.Zero;
        var setting = panel.AddComponent(new Setting
        {
            SettingPanel = panel,
            Music = music,
            Click = Source(SoundEffect.Click),
            PotSound = Source(SoundEffect.PotSound),
            Turntable = Source(SoundEffect.Turntable),
            Cooking = Source(SoundEffect.Cooking),
            Board = Source(SoundEffect.Board),
            ChengguanLock = Source(SoundEffect.ChengguanLock),
        });
        Ui.Veil(panel).Node.AddComponent(new Button { Sound = null }).OnClick(setting.ExitSettingPanel);
        var card = Ui.Panel(panel, "Panel", 0, 0, 900, 1060);
        Ui.Label(card, "Title", "设置", 0, 430, 600, 90, Theme.Heading);

        (setting.MusicOpen, setting.MusicClose) = Row(card, "Music", 265, "背景音乐", "摊位旁循环播放的小曲",
            setting.CloseMusic, setting.OpenMusic);
        (setting.SoundEffectOpen, setting.SoundEffectClose) = Row(card, "SoundEffect", 60, "游戏音效", "点击、收钱、转盘、炒菜等声音",
            setting.CloseSoundEffect, setting.OpenSoundEffect);
        (setting.GuajiOpen, setting.GuajiClose) = Row(card, "Guaji", -145, "离线挂机", "回到游戏时快速结算离开期间的生意（最多20分钟）",
            setting.CloseGuaji, setting.OpenGuaji);

        Ui.Button(card, "Close", "关闭", 0, -400, 320, 120, setting.ExitSettingPanel, ButtonStyle.Primary, Theme.Body);
        back.Register(panel, setting.ExitSettingPanel);

        if (menu.ButtonContent is { } buttons)
            Ui.Button(buttons, "Setting", "设置", 0, -310, 560, 120, setting.EnterSettingPanel, ButtonStyle.Secondary, Theme.Body);
        if (menu.PausePanel?.Child("Panel") is { } pause)
            Ui.Button(pause, "Setting", "设置", 0, MenuLayout.PauseEntryY(2), 460, 130, setting.EnterSettingPanel, ButtonStyle.Secondary, Theme.Body);
        return setting;
    }

    /// <summary>
    /// One switch: a name with a line of explanation, and a pill that shows "开" (tap to turn off) or "关"
    /// (tap to turn on). Returns the two state marks, open first.
    /// </summary>
    private static (Node Open, Node Close) Row(Node card, string name, float y, string title, string hint, Action close, Action open)
    {
        // Tall enough for a name over two lines of explanation (离线挂机's), with air over and under them.
        var row = Ui.Node(card, name, 0, y, 800, 190);
        row.AddComponent(new Image { Color = Rgba.Hex("#FBE9CF"), CornerRadius = 28 });
        Ui.Label(row, "Title", title, -120, 45, 520, 64, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        Ui.Label(row, "Hint", hint, -120, -32, 520, 80, Theme.Small, Theme.TextSecondary, TextAlign.Left, wrap: true);
        var on = Switch(row, name + "Open", "开", Theme.Success, Rgba.White, 38, close);
        var off = Switch(row, name + "Close", "关", Off, Theme.DisabledLabel, -38, open);
        return (on, off);
    }

    private static Node Switch(Node row, string name, string label, Rgba fill, Rgba ink, float knobX, Action onTap)
    {
        var node = Ui.Node(row, name, 280, 0, 180, 96);
        node.AddComponent(new Image { Color = fill, CornerRadius = 48 });
        node.AddComponent(new Button()).OnClick(onTap);
        Ui.Label(node, "Text", label, -knobX, 0, 90, 80, Theme.Body, ink);
        Ui.Rect(node, "Knob", knobX, 0, 80, 80, Rgba.White, 40);
        return node;
    }

    /// <summary>
    /// Built last, so the overlay draws over every panel and toast: one dark box above the tab bar with the frame
    /// rate in its top line and the last error below it.
    /// </summary>
    public static void BuildDebugOverlay(Node canvas)
    {
        var errors = Ui.Node(canvas, "ErrorLogger", 0, -560, 1040, 280);
        // Wide: at full size low in the middle, over the foot of both columns.
        errors.PlaceWide(0, -Game.WideHeight / 2f + 160f);
        errors.AddComponent(new Image { Color = new Rgba(0, 0, 0, 200), CornerRadius = 16 });
        var errorText = Ui.Label(errors, "Text", ErrorLogger.NoError, 0, -25, 1000, 210, Theme.Small, Rgba.Hex("#FF8A80"), TextAlign.Left, wrap: true);
        errorText.VAlign = TextVAlign.Top;
        var logger = errors.AddComponent(new ErrorLogger { Text = errorText });

        var fps = Ui.Node(errors, "FPS", 0, 105, 1000, 50);
        var fpsText = Ui.Label(fps, "Text", "FPS: --", 0, 0, 1000, 50, Theme.Small, Theme.Money, TextAlign.Left);
        var counter = fps.AddComponent(new FPS { Text = fpsText });
        errors.SetActive(false);
        fps.SetActive(false);

        canvas.AddComponent(new DebugOverlay { Fps = counter, Errors = logger });
    }
}
