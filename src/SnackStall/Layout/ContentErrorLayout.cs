using SnackStall.Platform;

namespace SnackStall.Layout;

/// <summary>Shown instead of the game when the content tables are broken: no run starts on them.</summary>
public static class ContentErrorLayout
{
    public static void Build(Node canvas, string report)
    {
        var panel = Ui.Panel(canvas, "ContentError", 0, 0, 1000, 1700);
        Ui.Label(panel, "Title", "游戏数据有误，无法开始", 0, 760, 900, 90, Theme.Heading, Theme.Failure);
        var lines = report.Split('\n');
        var shown = string.Join('\n', lines.Take(40)) + (lines.Length > 40 ? $"\n…（共{lines.Length}行，详见日志）" : "");
        Ui.Label(panel, "Report", shown, 0, -40, 920, 1440, Theme.Small, Theme.TextOnPanel, TextAlign.Left, wrap: true)
            .VAlign = TextVAlign.Top;
    }
}
