using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>Texts read in the game rather than in a browser: the privacy policy.</summary>
public static class InfoLayout
{
    public const string PrivacyText =
        "本游戏是单机游戏，不联网，不收集、不上传任何个人信息。\n\n" +
        "存档与设置只保存在你自己的电脑上（用户数据文件夹里的 profile.db），运行日志 snackstall.log 也只留在本机，用于排查问题。\n\n" +
        "“看广告领铲铲”只是本机的倒计时演示，不会播放真实广告，也不会联系任何广告服务。\n\n" +
        "删除这个文件夹，就能清除游戏的全部数据。";

    /// <summary>The privacy policy as a pop-up over the whole canvas, closed by its button, its veil or Esc.</summary>
    public static InfoPanel BuildPrivacy(Node canvas, BackKey? back = null)
    {
        var root = Ui.Node(canvas, "Privacy", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        root.LocalScale = Vector3.Zero;
        var info = root.AddComponent(new InfoPanel { Panel = root });
        Ui.Veil(root).Node.AddComponent(new Button { Sound = null }).OnClick(info.Close);
        var card = Ui.Panel(root, "Panel", 0, 0, 900, 1200);
        Ui.Label(card, "Title", "隐私政策", 0, 500, 600, 90, Theme.Heading);
        Ui.Label(card, "Text", PrivacyText, 0, 40, 780, 760, Theme.Body, Theme.TextOnPanel, TextAlign.Left, wrap: true).VAlign = TextVAlign.Top;
        Ui.Button(card, "Close", "关闭", 0, -480, 300, 110, info.Close, ButtonStyle.Primary, Theme.Body);
        // Wide: at full size, the text in longer lines.
        card.PlaceWide(0, 0, 1500, 760);
        card.Child("Title")!.PlaceWide(0, 310);
        card.Child("Text")!.PlaceWide(0, 0, 1300, 480);
        card.Child("Close")!.PlaceWide(0, -300);
        back?.Register(root, info.Close);
        return info;
    }
}
