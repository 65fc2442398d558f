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
    public const float TallToastLowest = Game.CanvasHeight / 2f - (Tips.Lanes - 1) * TallToastStep - Tips.HalfHeight;

    /// <summary>Tall: the rise from one toast lane to the next, so the three fill the top bar's height.</summary>
    public const float TallToastStep = (TopBarHeight - 2f * Tips.HalfHeight) / (Tips.Lanes - 1);

    /// <summary>Tall: how far above its lane a toast starts.</summary>
    private const float TallToastDrop = 200f;

    /// <summary>Tall: the lowest a toast's band reaches; what stands below it is never covered.</summary>
    public const float TallToastFloor = TallToastLowest - Tips.HalfHeight;

    /// <summary>Tall: the second stack's two lanes lie over the tab bar, centred in its height; a toast slides into its lane from the left, along it.</summary>
    private const int TallAltLanes = 2;
    private const float TallAltLowest = -Game.CanvasHeight / 2f + (TabBarHeight - 2f * Tips.HalfHeight - (TallAltLanes - 1) * TallToastStep) / 2f + Tips.HalfHeight;

    /// <summary>Wide: the toasts are drawn a little smaller, so that two lanes fill the top bar's height.</summary>
    public const float WideToastZoom = 0.85f;

    /// <summary>Wide: how many lanes each stack has over the top bar.</summary>
    public const int WideToastLanes = 2;

    /// <summary>Wide: the rise from one toast lane to the next; the highest lane's edge meets the screen's top, the lowest one's the top bar's foot.</summary>
    public const float WideToastStep = WideLayout.TopBarHeight - 2f * Tips.HalfHeight * WideToastZoom;

    /// <summary>Wide: the centre of the lowest toast lane.</summary>
    public const float WideToastLowest = Game.WideHeight / 2f - WideLayout.TopBarHeight + Tips.HalfHeight * WideToastZoom;

    /// <summary>Wide: how far above its lane a toast starts (out of sight above the screen).</summary>
    private const float WideToastDrop = 150f;

    /// <summary>Wide: the second stack's lanes, over the top bar's left half (the day and the money), clear of the gem pill and 暂停 at its right.</summary>
    private const float WideAltX = -510f;

    /// <summary>Wide: the main stack's centre, over the gap between the money and the cook points.</summary>
    private const float WideMainX = 20f;

    /// <summary>The pop-ups whose card, in the wide shape, rises into the top bar's lower lane (a title or a picture stands there).</summary>
    public static readonly string[] TallCards = ["PausePanel", "SettingPanel", "ChengguanRule", "ModuleArea/Create/NewMeal", "ModuleArea/Collection/DetailPanel", "YSZC"];

    /// <summary>
    /// Wide: while one of the pop-ups whose card rises into the top bar is open, the toasts keep to the bar's upper
    /// lane, clear of the card's title under the lower one, one at a time.
    /// </summary>
    public static void KeepToastsOverTallCards(Tips tips, Node canvas)
    {
        foreach (var path in TallCards)
        {
            if (canvas.Find(path) is not { } card)
                continue;
            var anchor = Ui.Node(tips.Node, "Over" + card.Name, 0, 0, 0, 0);
            anchor.PlaceWide(WideMainX, WideToastLowest + WideToastStep);
            tips.KeepLanes(new Tips.PanelLanes(() => card.Scene?.Game.Shape == Shape.Wide && Shown(card), anchor, 1,
                new Vector3(0, WideToastDrop, 0)));
        }
    }

    /// <summary>
    /// The character picker's page raises no toast of its own (they come from the detail card it opens, over whose
    /// top the usual lanes lie), but one still showing when the card closes would lie over the page's title: while
    /// the page shows without its card, the toasts keep to one lane of their own, in the free foot under the
    /// portraits (tall, sliding in from the left) or right of the title (wide, dropping in from above).
    /// </summary>
    public static void KeepToastsOffThePicker(Tips tips, Node canvas)
    {
        if (canvas.Find("Menu/SelectPlayerView") is not { } page || page.Child("PlayerDetail") is not { } detail)
            return;
        bool Open(Shape shape) => page.Scene?.Game.Shape == shape && Shown(page) && !Shown(detail);
        var tall = Ui.Node(tips.Node, "OverPickerTall", 0, -Game.CanvasHeight / 2f + 10f + Tips.HalfHeight, 0, 0);
        tips.KeepLanes(new Tips.PanelLanes(() => Open(Shape.Portrait), tall, 1, new Vector3(-Game.CanvasWidth, 0, 0)));
        var wide = Ui.Node(tips.Node, "OverPickerWide", 0, 0, 0, 0);
        wide.PlaceWide(PickerToastX, WideToastLowest + WideToastStep);
        tips.KeepLanes(new Tips.PanelLanes(() => Open(Shape.Wide), wide, 1, new Vector3(0, WideToastDrop, 0)));
    }

    /// <summary>Wide: the centre of the picker's toast lane, right of its title.</summary>
    private const float PickerToastX = 655f;

    /// <summary>Whether a node is drawn now: active, at a scale above 0 and not faded out, up to the root.</summary>
    public static bool Shown(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveSelf || n.IsDestroyed || n.LocalScale.X == 0f || n.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f })
                return false;
        }
        return true;
    }

    public static Tips BuildTips(Node canvas)
    {
        var holder = Ui.Node(canvas, "Tips", 0, 0, 0, 0);
        holder.Tag = Tips.Tag;
        // Both shapes: the lanes lie over the top bar, the highest at the screen's top edge, and a toast drops into
        // its lane from above, so the views below (the stall's slots, the module views' titles and the rows under
        // them) stay in sight; while a toast shows it hides part of the bar (the tall bar holds three lanes, the wide
        // one two at a slightly smaller size).
        var start = Ui.Node(holder, "StartPos", 0, TallToastLowest + TallToastDrop, 0, 0);
        start.PlaceWide(WideMainX, WideToastLowest + WideToastDrop, WideToastZoom);
        var target = Ui.Node(holder, "TargetPos", 0, TallToastLowest, 0, 0);
        target.PlaceWide(WideMainX, WideToastLowest);
        // The second stack, for a toast that would cover the button just tapped (one in the top bar): tall, over
        // the tab bar; wide, over the other half of the top bar.
        var alt = Ui.Node(holder, "AltTargetPos", 0, TallAltLowest, 0, 0);
        alt.PlaceWide(WideAltX, WideToastLowest);
        return holder.AddComponent(new Tips
        {
            StartPos = start,
            TargetPos = target,
            AltTargetPos = alt,
            TallLanes = (new Tips.LaneSet(Tips.Lanes, TallToastStep, new Vector3(0, TallToastDrop, 0)),
                new Tips.LaneSet(TallAltLanes, TallToastStep, new Vector3(-Game.CanvasWidth, 0, 0))),
            WideLanes = (new Tips.LaneSet(WideToastLanes, WideToastStep, new Vector3(0, WideToastDrop, 0)),
                new Tips.LaneSet(WideToastLanes, WideToastStep, new Vector3(0, WideToastDrop, 0))),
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
