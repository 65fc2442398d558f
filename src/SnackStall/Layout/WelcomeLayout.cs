using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The welcome scene: logo, title and notice (all starting transparent) and the consent dialog.</summary>
public static class WelcomeLayout
{
    public const string ConsentText =
        "欢迎来到《摆摊还债》！\n在开始游戏前，请仔细阅读《用户协议》与《隐私政策》。" +
        "我们只在本机保存你的存档与设置，不收集任何个人信息。\n点击“同意”即表示你已阅读并同意上述条款。";

    public const string HealthNotice =
        "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    public static Scene Build(Game game)
    {
        var scene = new Scene(GameSetup.WelcomeScene, game);
        var canvas = Ui.Canvas(scene);
        Ui.Background(canvas);

        var logo = Ui.Picture(canvas, "Logo", "ui/logo", 0, 260, 560, 560);
        // The stall fades in and out with the name on its plate.
        logo.Node.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        Ui.StallSign(logo.Node, 36);
        var name = Ui.Label(canvas, "Name", "摆摊还债", 0, -120, 900, 120, Theme.Title, Theme.Money);
        name.Alpha = 0f;
        var tips = Ui.Label(canvas, "Tips", HealthNotice, 0, -760, 1000, 160, Theme.Small, Rgba.Hex("#E8C9A0"), wrap: true);
        // Wide: the notice along the foot of the screen, each sentence pair on one line.
        tips.Node.PlaceWide(0, -440, 1700, 120);
        tips.Alpha = 0f;

        var welcome = canvas.AddComponent(new WelCome { Logo = logo.Node, Name = name.Node, Tips = tips.Node });
        welcome.YSZC = BuildConsent(canvas, welcome);
        welcome.Privacy = InfoLayout.BuildPrivacy(canvas);
        // Toasts over the consent dialog (a privacy link with no browser to open it says so).
        FrameLayout.KeepToastsOverTallCards(FrameLayout.BuildTips(canvas), canvas);
        WideLayout.PlaceRest(canvas);
        return scene;
    }

    private static Node BuildConsent(Node canvas, WelCome welcome)
    {
        var dialog = Ui.Node(canvas, "YSZC", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        dialog.LocalScale = Vector3.Zero;
        Ui.Veil(dialog);
        var panel = Ui.Panel(dialog, "Panel", 0, 0, 900, 1000);
        Ui.Label(panel, "Title", "用户协议与隐私政策", 0, 400, 800, 90, Theme.Heading);
        Ui.Label(panel, "Body", ConsentText, 0, 80, 780, 480, Theme.Body, Theme.TextOnPanel, TextAlign.Left, wrap: true);
        Ui.Button(panel, "Link", "查看《隐私政策》", 0, -230, 520, 80, welcome.Link, ButtonStyle.Plain, Theme.Label)
            .Node.Child("Text")!.GetComponent<Text>()!.Color = Rgba.Hex("#1F5F99");
        Ui.Button(panel, "No", "不同意", -200, -380, 320, 120, welcome.No, ButtonStyle.Secondary, Theme.Body);
        Ui.Button(panel, "Yes", "同意", 200, -380, 320, 120, welcome.Yes, ButtonStyle.Primary, Theme.Body);
        return dialog;
    }
}
