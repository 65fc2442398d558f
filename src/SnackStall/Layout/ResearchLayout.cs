/*
 * Builds the node tree of the research view and wires it to one Create component, which holds the
 * behaviour. Build makes the view and the component first, then the main panel, and stores in the
 * component the nodes and texts it will need at run time. BuildResult adds the result pop-up last
 * and fills in the remaining references. Button presses go straight to methods of that same Create
 * instance.
 */
using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Research;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The research lab's view: the lab panel with its bar and buttons, and the result pop-up.</summary>
public static class ResearchLayout
{
    public const string ViewName = "Create";

    /// <summary>Builds "Create" under the module area, hidden (scale 0) until its tab shows it.</summary>
    public static Create Build(Node moduleArea, Tuning tuning)
    {
        var view = Ui.Node(moduleArea, ViewName, 0, 0, 1080, 1500);
        view.LocalScale = Vector3.Zero;
        // Created before any widget because the button handlers below are bound to this instance.
        var lab = view.AddComponent(new Create
        {
            CreateSpend = tuning.Research.CreateSpend,
            emptyWeight = tuning.Research.EmptyWeight,
        });

        var port = Ui.Panel(view, "Port", 0, 0, 1000, 1400);
        lab.Port = port;
        // Positions are offsets from the parent's centre with y upwards: this title spans 555 to
        // 645, under the panel's top edge at 700.
        Ui.Label(port, "Title", "小吃研发室", 0, 600, 800, 90, Theme.Heading, Theme.TextOnPanel);
        Ui.Label(port, "Subtitle", "花费厨艺，研发新的小吃配方", 0, 520, 800, 56, Theme.Label, Theme.TextSecondary);
        // A corner radius of half the side, 170 of 340, turns the square into a disc; it is added
        // before the bulb so that it lies behind it.
        Ui.Rect(port, "Halo", 0, 290, 340, 340, Rgba.Hex("#FDEBD0"), 170);
        var bulb = Ui.Picture(port, "Bulb", "ui/lightbulb", 0, 290, 240, 240);
        bulb.Color = Theme.Secondary;

        // The same tuning value goes into CreateSpend above, so the printed price matches it. The
        // text is set once, here.
        var spend = tuning.Research.CreateSpend.ToString(CultureInfo.InvariantCulture);
        var refund = Create.FailureRefund.ToString(CultureInfo.InvariantCulture);
        var probability = Ui.Node(port, "Probability", 0, 20, 900, 220);
        Ui.Picture(probability, "Icon", "ui/cookpoint", -330, 60, 70, 70);
        Ui.Label(probability, "Cost", "每次研发花费 " + spend + " 厨艺", 40, 60, 640, 64, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        Ui.Label(probability, "Odds", "可能研发出一道新小吃，也可能失败；\n失败时返还 " + refund + " 厨艺。只有三道小吃时必定成功。",
            0, -50, 860, 130, Theme.Small, Theme.TextSecondary, wrap: true);
        lab.Probability = probability;

        // The bar covers y 18 to 62, inside the Probability block's -90 to 130, so the two would
        // overlap if shown together.
        var bar = Ui.Rect(port, "Progress", 0, 40, 820, 44, Rgba.Hex("#E8C9A0"), 22);
        var fill = Ui.Rect(bar.Node, "Fill", 0, 0, 820, 44, Theme.CookPoints, 22);
        fill.FillAmount = 0f;
        lab.Progress = bar.Node.AddComponent(new Progress { full = fill, createTime = tuning.Research.Duration });
        lab.ProgressText = Ui.Label(bar.Node, "Label", "", 0, -70, 820, 56, Theme.Label, Theme.TextOnPanel);
        bar.Node.SetActive(false);

        var button = Ui.Button(port, "CreateButton", "研发", 0, -260, 480, 130, lab.CreateMeal, ButtonStyle.Primary, Theme.Heading);
        // Relies on the button having a child named "Text"; renaming that child breaks this
        // lookup.
        lab.CreateButtonText = button.Node.Child("Text")!.GetComponent<Text>();
        var instant = Ui.Button(port, "ADComplete", Create.InstantCost.ToString(CultureInfo.InvariantCulture) + "铲铲立即完成",
            0, -420, 480, 100, lab.ADComplete, ButtonStyle.Secondary, Theme.Label);
        instant.Node.SetActive(false);
        lab.ADButton = instant.Node;

        // Comes after the panel so that the pop-up is drawn over it.
        BuildResult(view, lab);
        return lab;
    }

    private static void BuildResult(Node view, Create lab)
    {
        var root = Ui.Node(view, "NewMeal", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        root.LocalScale = Vector3.Zero;
        Ui.Veil(root);
        var panel = Ui.Panel(root, "Panel", 0, 0, 900, 980);
        Ui.Label(panel, "Title", "研发结果", 0, 410, 700, 80, Theme.Heading, Theme.TextOnPanel);
        lab.NewMealIcon = Ui.Picture(panel, "Icon", "ui/lightbulb", 0, 220, 220, 220);
        lab.NewMealDesc = Ui.Label(panel, "Desc", "", 0, 20, 800, 130, Theme.Body, Theme.TextOnPanel, wrap: true);
        // The result's orange name and dark yellow-green line are deepened until they read on the cream panel.
        lab.NewMealDesc.Backdrop = Theme.Panel;
        lab.NewMealBuff = Ui.Label(panel, "Buff", "", 0, -120, 800, 120, Theme.Label, Theme.Primary, wrap: true);
        var tips = Ui.Label(panel, "Tips", "新配方已加入你的菜单，快去摆上摊位吧！", 0, -240, 800, 56, Theme.Small, Theme.TextSecondary);
        // The line announces a new recipe, which is true only of a success, so its node is kept
        // separately from the description.
        lab.NewMealTips = tips.Node;
        Ui.Button(panel, "Confirm", "确定", 0, -370, 320, 110, lab.ConfirmNewMeal);
        lab.NewMeal = root;
    }
}
