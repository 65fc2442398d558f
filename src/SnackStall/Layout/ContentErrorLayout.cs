using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>Shown instead of the game when the content tables are broken: no run starts on them.</summary>
public static class ContentErrorLayout
{
    public const int LongestLine = 200;

    public static void Build(Node canvas, string report)
    {
        var panel = Ui.Panel(canvas, "ContentError", 0, 0, 1000, 1700);
        Ui.Label(panel, "Title", "游戏数据有误，无法开始", 0, 760, 900, 90, Theme.Heading, Theme.Failure);
        var lines = report.Split('\n');
        // A line quoting a whole broken field would take the text layout minutes; the log keeps it all.
        var shown = string.Join('\n', lines.Take(40).Select(l => l.Length <= LongestLine ? l : l[..LongestLine] + "…")) +
            (lines.Length > 40 ? $"\n…（共{lines.Length}行，详见日志）" : "");
        Ui.Label(panel, "Report", shown, 0, -40, 920, 1440, Theme.Small, Theme.TextOnPanel, TextAlign.Left, wrap: true)
            .VAlign = TextVAlign.Top;
    }
}
