using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The screen frame of a run: the top bar with day, money, cook points and chanchan, and the shared pop-ups.</summary>
public static class FrameLayout
{
    public const float TopBarHeight = 220f;
    public const float TabBarHeight = 200f;

    /// <summary>Centre y of the module area between the bars.</summary>
    public const float ModuleAreaY = (TabBarHeight - TopBarHeight) / 2f;
    public const float ModuleAreaHeight = Game.CanvasHeight - TopBarHeight - TabBarHeight;

    /// <summary>How far the chanchan pill's caption stays from the pill's right end, clear of the badge there.</summary>
    public const float BadgeRoom = 46f;

    public sealed record Frame(Node TopBar, Node ModuleArea, Text DayText, Image DayFill, Node ChanchanPill, FloatingNumber MoneyChange);

    /// <summary>Where the day's number starts in the top bar, and how wide its box is.</summary>
    public const float DayLeft = -505f, WideDayLeft = -925f, DayWidth = 220f;

    /// <summary>Where the weekday stands, right of the day's number.</summary>
    public const float WeekX = -160f, WideWeekX = -590f;

    public static Frame BuildTopBar(Node canvas)
    {
        var bar = Ui.Node(canvas, "TopBar", 0, Game.CanvasHeight / 2f - TopBarHeight / 2f, Game.CanvasWidth, TopBarHeight);
        bar.AddComponent(new Image { Color = Rgba.Hex("#241826"), GradientBottom = Rgba.Hex("#34233A") });
        // Wide: one strip across the top, day at the left, the counters in a row, the pause button at the right.
        bar.PlaceWide(0, Game.WideHeight / 2f - WideLayout.TopBarHeight / 2f, Game.WideWidth, WideLayout.TopBarHeight);
        // A new day flashes the day's number at 1.25 times its size, about its box's centre: the box is only as wide
        // as "第100天", so the flash keeps on the screen.
        var day = Ui.Label(bar, "Day", "第1天 星期一", DayLeft + DayWidth / 2f, 66, DayWidth, 70, Theme.Heading, Theme.Panel, TextAlign.Left);
        day.Node.AddComponent(new DayFlash { Day = day });
        day.Node.PlaceWide(WideDayLeft + DayWidth / 2f, 24);
        Ui.Rect(bar, "DayBack", -300, 20, 420, 16, Rgba.Hex("#4D3A50"), 8).Node.PlaceWide(-730, -36);
        var dayFill = Ui.Rect(bar, "DayFill", -300, 20, 420, 16, Theme.Money, 8);
        dayFill.Node.PlaceWide(-730, -36);
        dayFill.FillAmount = 0f;

        var money = Pill(bar, "Money", "ui/coin", -300, -32, 420, Theme.Money);
        money.Node.Parent!.PlaceWide(-250, 20);
        money.Node.AddComponent(new PlayerInformation { Money = money });
        // "−N" rises over the money when the rent leaves it.
        var change = money.Node.Parent!.AddComponent(new FloatingNumber
        {
            Prefab = new Template("MoneyChange", () => SellLayout.Chip("MoneyChange", 260, Theme.Body)),
            Offset = new Vector3(60, -20, 0),
        });
        var cook = Pill(bar, "CookPoint", "ui/cookpoint", 150, 60, 300, Theme.CookPoints);
        cook.Node.Parent!.PlaceWide(230, 0);
        cook.Node.AddComponent(new CookPoint { CookPointText = cook });
        var chanchan = Pill(bar, "Chanchan", "ui/chanchan", 150, -32, 300, Theme.Chanchan);
        chanchan.Node.Parent!.PlaceWide(560, 0);
        // What the two pills count, at their right end.
        Caption(cook, "研发点");
        // The chanchan's caption leaves the pill's right end to the badge of a waiting reward.
        Caption(chanchan, "铲铲", BadgeRoom);
        BuildGoal(bar);
        var area = Ui.Node(canvas, "ModuleArea", 0, ModuleAreaY, Game.CanvasWidth, ModuleAreaHeight);
        area.PlaceWide(0, WideLayout.AreaY, Game.WideWidth, WideLayout.AreaHeight);
        return new Frame(bar, area, day, dayFill, chanchan.Node.Parent!, change);
    }

    /// <summary>The hundred-day target under the money: "目标100万", a thin bar toward it, and the days left.</summary>
    private static RunGoal BuildGoal(Node bar)
    {
        var row = Ui.Node(bar, "Goal", -300, -88, 420, 36);
        row.PlaceWide(-250, -44);
        var goal = row.AddComponent(new RunGoal { Row = row });
        goal.Target = Ui.Label(row, "Target", "目标100万", -140, 0, 140, 36, Theme.Small, Theme.TextOnNight, TextAlign.Left);
        Ui.Rect(row, "Back", 15, 0, 150, 12, Rgba.Hex("#4D3A50"), 6);
        goal.Fill = Ui.Rect(row, "Fill", 15, 0, 150, 12, Theme.Money, 6);
        goal.Fill.FillAmount = 0f;
        goal.DaysLeft = Ui.Label(row, "DaysLeft", "剩100天", 155, 0, 110, 36, Theme.Small, Theme.TextOnNight, TextAlign.Right);
        return goal;
    }

    /// <summary>A caption ending <paramref name="inset"/> short of its pill's right end.</summary>
    private static void Caption(Text value, string caption, float inset = 15f) =>
        Ui.Label(value.Node.Parent!, "Caption", caption, value.Node.Parent!.Size.X / 2f - inset - 55, 0, 110, 40, Theme.Small, Theme.TextOnNight, TextAlign.Right);

    /// <summary>A dark rounded pill with an icon and a value text; returns the value text.</summary>
    private static Text Pill(Node bar, string name, string icon, float x, float y, float w, Rgba colour)
    {
        var pill = Ui.Node(bar, name, x, y, w, 76);
        pill.AddComponent(new Image { Color = Rgba.Hex("#130C14").WithAlpha(0.6f), CornerRadius = 40 });
        Ui.Picture(pill, "Icon", icon, -w / 2f + 45, 0, 64, 64);
        return Ui.Label(pill, "Value", "0", 30, 0, w - 110, 66, Theme.Body, colour, TextAlign.Left);
    }

    /// <summary>The scene's day clock and stock list, each on a holder node found by its tag.</summary>
    public static (Date Date, Warehouse Warehouse) BuildClockAndStock(Node canvas, float dayLength)
    {
        var date = Ui.Node(canvas, "Date", 0, 0, 0, 0);
        date.Tag = Date.Tag;
        var clock = date.AddComponent(new Date { refreshTime = dayLength });
        var warehouse = Ui.Node(canvas, "Warehouse", 0, 0, 0, 0);
        warehouse.Tag = Warehouse.Tag;
        return (clock, warehouse.AddComponent(new Warehouse()));
    }

    /// <summary>
    /// The currency controller on the chanchan pill: reward icons are made on the canvas (the root view) and fly
    /// to the pill's icon. Tapping the pill opens the achievement panel, where chanchan is earned.
    /// </summary>
    public static Chanchan BuildChanchan(Node canvas, Frame frame)
    {
        var pill = frame.ChanchanPill;
        var value = pill.Child("Value")!.GetComponent<Text>();
        pill.AddComponent(new Button()).OnClick(() =>
            pill.Scene?.FindWithTag(AchievementView.Tag)?.GetComponent<AchievementView>()?.EnterAchievementPanel());
        // A reward waiting to be claimed marks the pill.
        TabBarLayout.Badge(pill, () => pill.Scene?.Game is { } game && Achievements.FirstClaimable(game.Services.Store) != null,
            pill.Size.X / 2f - 16, pill.Size.Y / 2f - 6);
        return pill.AddComponent(new Chanchan
        {
            ChanChanValue = value,
            chanchan = pill.Child("Icon"),
            Root = canvas,
            ChanchanIcon = new Template("ChanchanIcon", () =>
            {
                var n = new Node("ChanchanIcon") { Size = new Vector2(90, 90) };
                n.AddComponent(new Image { Sprite = "ui/chanchan" });
                return n;
            }),
        });
    }

    /// <summary>The first-run hint card, above the tab bar and clear of the five slot cards.</summary>
    public static FirstRunHints BuildHints(Node canvas, Sell sell)
    {
        var holder = Ui.Node(canvas, "Hints", 0, 0, 0, 0);
        var hints = holder.AddComponent(new FirstRunHints { Sell = sell });
        var card = Ui.Panel(holder, "Hint", 0, -Game.CanvasHeight / 2f + TabBarHeight + 135, 1000, 240);
        Ui.Picture(card, "Bulb", "ui/lightbulb", -420, 40, 90, 90).Color = Theme.Secondary;
        Ui.Label(card, "Title", "小提示", -240, 62, 240, 60, Theme.Label, Theme.Primary, TextAlign.Left);
        hints.Message = Ui.Label(card, "Message", "", 50, 0, 800, 70, Theme.Body, Theme.TextOnPanel, TextAlign.Left);
        Ui.Button(card, "Skip", "跳过提示", 150, -72, 220, 76, hints.SkipAll, ButtonStyle.Plain, Theme.Label);
        Ui.Button(card, "Ok", "知道了", 370, -72, 200, 76, hints.Dismiss, ButtonStyle.Primary, Theme.Label);
        hints.Panel = card;
        hints.LowPosition = card.LocalPosition;
        hints.HighPosition = new Vector3(0, Game.CanvasHeight / 2f - TopBarHeight - 135, 0);
        // Wide: over the foot of the stall's column and a little past it, or over its head while a sixth slot
        // fills the foot; at full size, wider than the column, so the message keeps one line.
        var wideX = -Game.WideWidth / 2f + card.Size.X / 2f + 10;
        card.PlaceWide(0, 0);
        hints.WideLowPosition = new Vector3(wideX, -Game.WideHeight / 2f + card.Size.Y / 2f + 10, 0);
        hints.WideHighPosition = new Vector3(wideX, Game.WideHeight / 2f - WideLayout.TopBarHeight - card.Size.Y / 2f - 10, 0);
        return hints;
    }

    /// <summary>Tall: the centre of the lowest toast lane, so that the highest lane's edge meets the screen's top.</summary>
    public const float TallToastLowest = Game.CanvasHeight / 2f - (Tips.Lanes - 1) * TallToastStep - Tips.BandHeight / 2f - 5f;

    /// <summary>Tall: the rise from one toast lane to the next, so the three fill the top bar's height.</summary>
    public const float TallToastStep = (TopBarHeight - Tips.BandHeight - 10f) / (Tips.Lanes - 1);

    /// <summary>Tall: how far above its lane a toast starts.</summary>
    private const float TallToastDrop = 200f;

    /// <summary>Tall: the lowest a toast's band reaches; what stands below it is never covered.</summary>
    public const float TallToastFloor = TallToastLowest - Tips.BandHeight / 2f - 5f;

    public static Tips BuildTips(Node canvas)
    {
        var holder = Ui.Node(canvas, "Tips", 0, 0, 0, 0);
        holder.Tag = Tips.Tag;
        // Tall: the three lanes lie over the top bar, the highest at the screen's top edge, and a toast drops into
        // its lane from above, so the module views below (their titles and the rows under them) stay in sight.
        var start = Ui.Node(holder, "StartPos", 0, TallToastLowest + TallToastDrop, 0, 0);
        start.PlaceWide(0, Game.WideHeight / 2f - WideLayout.TopBarHeight - 80);
        var target = Ui.Node(holder, "TargetPos", 0, TallToastLowest, 0, 0);
        target.PlaceWide(0, Game.WideHeight / 2f - WideLayout.TopBarHeight - 220);
        // The second stack, low on the screen, for a toast that would cover the button just tapped.
        var alt = Ui.Node(holder, "AltTargetPos", 0, -Game.CanvasHeight / 2f + TabBarHeight + 240, 0, 0);
        alt.PlaceWide(0, -Game.WideHeight / 2f + 200);
        return holder.AddComponent(new Tips
        {
            StartPos = start,
            TargetPos = target,
            AltTargetPos = alt,
            TallLaneStep = TallToastStep,
            TipsPrefab = new Template("Toast", () =>
            {
                var n = new Node("Toast");
                n.AddChild(new Node("Band") { Size = new Vector2(60, 60) }).AddComponent(new Image { Color = new Rgba(20, 12, 20, 210) });
                n.AddChild(new Node("Upper") { LocalPosition = new Vector3(0, 32, 0) }).AddComponent(new Image { Color = Theme.Money });
                n.AddChild(new Node("Lower") { LocalPosition = new Vector3(0, -32, 0) }).AddComponent(new Image { Color = Theme.Money });
                n.AddChild(new Node("Message")).AddComponent(new Text { FontSize = Theme.Label, Color = Rgba.White });
                return n;
            }),
        });
    }
}
