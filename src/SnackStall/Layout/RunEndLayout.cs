using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The creditor's notice pop-up and the result panel at the end of a run.</summary>
public static class RunEndLayout
{
    public static void Build(Node canvas, Date date, SpeedUp? speedUp, Frontend.BackKey back, Frontend.RunStats? stats = null)
    {
        date.Speedup = speedUp;

        var tips = Ui.Node(canvas, "OverTips", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        tips.LocalScale = Vector3.Zero;
        Ui.Veil(tips);
        var card = Ui.Panel(tips, "Panel", 0, 0, 900, 760);
        var creditor = Ui.Node(card, "Creditor", 0, 270, 170, 170);
        creditor.AddComponent(new Image { Color = Rgba.Hex("#3A2A2A"), CornerRadius = 85, Glyph = "债" });
        Ui.Label(card, "Who", "债主", 0, 150, 400, 60, Theme.Label, Theme.TextSecondary);
        date.OverTipsText = Ui.Label(card, "Text", "", 0, 0, 780, 220, Theme.Heading, Theme.TextOnPanel, wrap: true);
        var normal = Ui.Node(card, "TipsButtonContent", 0, -260, 800, 130);
        Ui.Button(normal, "Ok", "知道了", 0, 0, 380, 120, date.ExitOverTipsPanel, ButtonStyle.Primary, Theme.Body);
        var enough = Ui.Node(card, "TipsButtonContentEnough", 0, -260, 800, 130);
        Ui.Button(enough, "Later", "再摆几天", -200, 0, 340, 120, date.ExitOverTipsPanel, ButtonStyle.Secondary, Theme.Body);
        Ui.Button(enough, "Repay", "立即还款", 200, 0, 340, 120, () => date.OverGame(true), ButtonStyle.Primary, Theme.Body);
        enough.SetActive(false);
        date.OverTips = tips;
        date.TipsButtonContent = normal;
        date.TipsButtonContentEnough = enough;
        back.Register(tips, date.ExitOverTipsPanel);

        var result = Ui.Node(canvas, "ResultPanel", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        result.LocalScale = Vector3.Zero;
        date.ResultPanel = result.AddComponent(new Image { Sprite = date.winBG, RaycastTarget = true });
        // The stall with its name on the counter's plate, as on the menu: large enough that the name keeps the floor.
        var medal = Ui.Node(result, "Medal", 0, 440, 440, 440);
        medal.AddComponent(new Image { Sprite = "ui/logo" });
        var desc = Ui.Label(result, "ResultDesc", "", 0, 120, 900, 160, 110, Rgba.White);
        date.ResultDesc = desc;
        date.OverGameDesc = desc.Node;
        date.OverGameDescOriginPos = desc.Node.LocalPosition;
        // A dark band keeps the white hint readable on the bright result pictures.
        Ui.Rect(result, "HintBand", 0, -80, 920, 180, new Rgba(20, 12, 20, 200), 36);
        Ui.Label(result, "Hint", "本局结束，铲铲奖励已发放。\n成就奖励可以在铲铲面板里领取。", 0, -80, 860, 160, Theme.Body, Rgba.White, wrap: true);
        StatsLayout.BuildMini(result, 0, -330, 820, 260);
        if (stats != null)
            Ui.Button(result, "Stats", "经营统计", 0, -740, 360, 120, stats.Open, ButtonStyle.Secondary, Theme.Body);
        date.ResultContinue = Ui.Button(result, "Continue", "留在这里", -210, -560, 360, 130, date.ContinueGame, ButtonStyle.Secondary, Theme.Body).Node;
        date.ResultBack = Ui.Button(result, "Back", "返回主菜单", 210, -560, 360, 130, date.OverAndBackMenu, ButtonStyle.Primary, Theme.Body).Node;
        PlaceResultWide(result);
    }

    /// <summary>
    /// In the wide shape the result stands in two columns at full size: the medal, the verdict and the money
    /// chart on the left, the hint and the buttons on the right. The middle of the top stays clear for the
    /// toasts that arrive as a run ends (achievements reached).
    /// </summary>
    private static void PlaceResultWide(Node result)
    {
        // The two columns end as far from the screen's sides.
        const float left = -500f, right = 500f;
        // A little smaller than in the tall window, so it keeps out of the toasts' lanes at the top's middle.
        result.Child("Medal")!.PlaceWide(left - 20f, 250, 400, 400);
        Ui.StallSign(result.Child("Medal")!, 26);
        result.Child("ResultDesc")!.PlaceWide(left, -20);
        result.Child("MoneyChart")!.PlaceWide(left, -300);
        result.Child("HintBand")!.PlaceWide(right, 50, 800, 180);
        result.Child("Hint")!.PlaceWide(right, 50, 740, 160);
        result.Child("Continue")!.PlaceWide(right - 210f, -160);
        result.Child("Back")!.PlaceWide(right + 210f, -160);
        result.Child("Stats")?.PlaceWide(right, -350);
    }
}
