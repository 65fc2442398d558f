/*
 * Assembles the square's tab view: Build makes the cards, the festival panel and the wheel, and
 * wires them to the Square, CrazyThursday and Turntable components that run them. Data flows one
 * way, from Tuning and the static tables into nodes, and from there into component fields. The two
 * activity panels and the wheel's results start at zero scale. Build has to run before
 * RegisterBack, which reads the Festival and Turntable fields that Build sets. Order matters
 * throughout, as cards, sectors and result panels are matched to their handlers and outcomes by
 * index alone.
 */
using System.Globalization;
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Square;
using SnackStall.Stall;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The square: four activity cards, the festival panel, the prize wheel and a stand-in for activities still to come.</summary>
public static class SquareLayout
{
    public const string ViewName = "Square";
    /// <summary>
    /// The rim, bulbs, spokes and pointer are all measured from this radius, but the label radii
    /// and widths are fixed numbers chosen to fit 380, so a change here means checking those too.
    /// </summary>
    public const float WheelRadius = 380f;
    /// <summary>
    /// Distance from the disc's centre to the middle of the top prize label. With its 200 px width
    /// the label box ends at 268 + 100 = 368, inside the 380 radius; at the 240 used by the others
    /// the slice would be about 59 px wide instead of about 66.
    /// </summary>
    private const float TopPrizeLabelRadius = 268f;

    /// <summary>
    /// The position in this table is the activity's identity: Build pairs index 0 to 3 with the
    /// enter actions and the lock fields. Reordering the rows without changing Build would put one
    /// activity's name over another's action.
    /// </summary>
    private static readonly (string Name, string Glyph, string Picture, string Days, int FirstDay, Rgba Tint)[] Entries =
    [
        ("幸运转盘", "转", "ui/square/wheel", "开放日期：周六、周日", Square.Square.WheelFirstDay, Rgba.Hex("#E8553D")),
        ("美食节", "节", "ui/square/festival", "开放日期：星期四", Square.Square.FestivalFirstDay, Rgba.Hex("#F2B134")),
        ("股票交易所", "股", "ui/square/trade", "开放日期：周一至周五", Square.Square.TradeFirstDay, Rgba.Hex("#43A047")),
        ("厨艺大赛", "赛", "ui/square/contest", "开放日期：星期二", Square.Square.ContestFirstDay, Rgba.Hex("#7E57C2")),
    ];

    /// <summary>Sector colours and labels in outcome order (no prize, 500, 1000, 2000, 5000, top prize).</summary>
    private static readonly (string Label, Rgba Fill, Rgba Ink)[] Sectors =
    [
        ("谢谢参与", Rgba.Hex("#FBE9CF"), Theme.TextSecondary),
        ("500元", Rgba.Hex("#F2B134"), Theme.SecondaryLabel),
        ("1000元", Theme.Primary, Rgba.White),
        ("2000元", Rgba.Hex("#2E7D32"), Rgba.White),
        ("5000元", Rgba.Hex("#7E57C2"), Rgba.White),
        ("黑暗料理配方", Rgba.Hex("#2B1E2F"), Theme.Money),
    ];

    /// <summary>Builds "Square" under the module area, hidden until its tab shows it, and moves the festival into it.</summary>
    public static Square.Square Build(Node moduleArea, Sell sell, Tuning tuning)
    {
        var (view, panel) = Ui.ModuleView(moduleArea, ViewName);
        var square = view.AddComponent(new Square.Square { Panel = panel });
        Ui.Label(panel, "Title", "广场", 0, 640, 800, 90, Theme.Heading, Theme.TextOnPanel);
        Ui.Label(panel, "Subtitle", "一周里的热闹都在这里，每项活动有自己的开放日", 0, 565, 900, 56, Theme.Label, Theme.TextSecondary);

        // Same order as Entries. The loop below indexes this array by Entries.Length, so a fifth
        // entry without a fifth action throws an index error.
        Action[] enter = [square.EnterTurnTable, square.EnterCrazyThursday, square.EnterTrade, square.EnterCooking];
        var locks = new Node[Entries.Length];
        var days = new Text[Entries.Length];
        var today = new Text[Entries.Length];
        for (var i = 0; i < Entries.Length; i++)
            (locks[i], days[i], today[i]) = BuildEntry(panel, i, enter[i]);
        square.TodayMarks = today;
        square.TurnTableLock = locks[0];
        square.CrazyThursdayLock = locks[1];
        square.TradeLock = locks[2];
        square.CookingLock = locks[3];
        // The contest's day text is handed over as well as its lock, so the square can reach that
        // line after the build; the other cards' day texts stay as Entries wrote them.
        square.CookingLimit = days[3];
        Ui.Label(panel, "Note", "锁定的活动会在对应的天数后解锁；\n未到开放日时无法进入。", 0, -620, 900, 110, Theme.Small, Theme.TextSecondary, wrap: true);

        square.CrazyThursday = BuildFestival(view, sell, tuning);
        // BuildFestival returns the node, so its component is fetched from it here; RegisterBack
        // later needs this field to find the panel.
        square.Festival = square.CrazyThursday.GetComponent<CrazyThursday>();
        var wheel = BuildWheel(view, tuning);
        square.Turntable = wheel;
        square.TurnTable = wheel.Node;
        return square;
    }

    /// <summary>Esc closes the square's panels: a wheel result first, never a wheel still turning.</summary>
    public static void RegisterBack(Square.Square square, BackKey back)
    {
        if (square.Festival is { } festival)
            back.Register(festival.Node, festival.Exit);
        if (square.Turntable is { } wheel)
        {
            // The choice is made at each key press, not at registration, because OpenPanel changes
            // as results come and go. A value of 0 or more is the order number of a result panel,
            // the same number its 确定 button passes to Reset; a negative one means no result is
            // open, and the key goes to Exit.
            back.Register(wheel.Node, () =>
            {
                if (wheel.OpenPanel >= 0)
                    wheel.Reset(wheel.OpenPanel);
                else
                    wheel.Exit();
            });
        }
    }

    /// <summary>
    /// Shared by the card's background and the contrast check on the coloured day line, so that the
    /// check is made against the colour really behind the text.
    /// </summary>
    private static readonly Rgba EntryFill = Rgba.Hex("#FBE9CF");

    /// <summary>
    /// Builds one card and returns the parts that change later: the lock cover, the opening-days
    /// text and the empty line for today's mark.
    /// </summary>
    private static (Node Lock, Text Days, Text Today) BuildEntry(Node panel, int index, Action enter)
    {
        var (name, glyph, picture, daysText, firstDay, tint) = Entries[index];
        // Two columns by parity and two rows by half: index 0 is top left at (-235, 230), 1 top
        // right, 2 bottom left and 3 bottom right at (235, -300). An index of 4 or more would land
        // on the bottom row again, over an existing card.
        var x = index % 2 == 0 ? -235f : 235f;
        var y = index < 2 ? 230f : -300f;
        var card = Ui.Node(panel, "Entry" + index, x, y, 440, 500);
        card.AddComponent(new Image { Color = EntryFill, CornerRadius = 28, BorderColor = tint, BorderWidth = 6, Shadow = true });
        card.AddComponent(new Button()).OnClick(enter);
        var icon = Ui.Node(card, "Icon", 0, 100, 200, 200);
        icon.AddComponent(new Image { Sprite = "ui/circle", Color = tint, Glyph = glyph, Overlay = picture });
        Ui.Label(card, "Name", name, 0, -50, 400, 70, Theme.Body, Theme.TextOnPanel);
        var days = Ui.Label(card, "Days", daysText, 0, -110, 400, 50, Theme.Small, Theme.TextSecondary);
        // The activity's own colour, deepened where it would be too pale to read on the card.
        Ui.Label(card, "FirstDay", "第" + firstDay.ToString(CultureInfo.InvariantCulture) + "天起", 0, -160, 400, 50, Theme.Small,
            Contrast.Legible(tint, EntryFill));

        var today = Ui.Label(card, "Today", "", 0, -210, 400, 44, Theme.Small, Theme.TextSecondary);

        // Added last and as large as the card, so it draws over everything on it. That hides the
        // card's own name, which is why the name is written again on the cover.
        var cover = Ui.Node(card, "Lock", 0, 0, 440, 500);
        cover.AddComponent(new Image { Color = Rgba.Hex("#4A3B4E"), CornerRadius = 28 });
        var padlock = Ui.Picture(cover, "Icon", "ui/lock", 0, 90, 140, 140);
        padlock.Color = Theme.Panel;
        Ui.Label(cover, "Name", name, 0, -40, 400, 70, Theme.Body, Theme.Panel);
        Ui.Label(cover, "Text", "第" + firstDay.ToString(CultureInfo.InvariantCulture) + "天解锁", 0, -120, 400, 60, Theme.Label, Theme.Money);
        return (cover, days, today);
    }

    private static Node CloseButton(Node panel, Action onClick) =>
        Ui.Button(panel, "Close", "关闭", 390, 640, 170, 84, onClick, ButtonStyle.Secondary, Theme.Label).Node;

    /// <summary>The festival panel: the festival component's own node, moved from the row's header into the square.</summary>
    private static Node BuildFestival(Node view, Sell sell, Tuning tuning)
    {
        // Reuses the node the stall row already holds, and makes one only when there is none; the
        // component is treated the same way. Writing the node back to sell keeps the row and the
        // square on one festival, whichever case applied.
        var root = sell.CrazyThursday ?? Ui.Node(view, "CrazyThursday", 0, 0, 1, 1);
        var festival = root.GetComponent<CrazyThursday>() ?? root.AddComponent(new CrazyThursday());
        sell.CrazyThursday = root;
        root.SetParent(view);
        // Position, size and scale are set after the move because the node may come with the
        // values of its former place. Zero scale leaves the panel closed.
        root.LocalPosition = Vector3.Zero;
        root.Size = new Vector2(1080, 1500);
        root.LocalScale = Vector3.Zero;
        // The fee label below reads the same tuning value, so the price shown and the component's
        // spend agree.
        festival.spend = tuning.Festival.Spend;
        festival.Sell = sell;

        var panel = Ui.Panel(root, "Panel", 0, 0, 1020, 1460);
        Ui.Label(panel, "Title", "疯狂星期四 · 美食节", 0, 640, 700, 90, Theme.Heading, Theme.TextOnPanel);
        CloseButton(panel, festival.Exit);
        Ui.Label(panel, "Subtitle", "每周四举办；参与后，节日加成作用于所有摊位", 0, 560, 900, 56, Theme.Label, Theme.TextSecondary);
        Ui.Rect(panel, "Halo", 0, 280, 360, 360, Rgba.Hex("#FDEBD0"), 180);
        var badge = Ui.Node(panel, "Buff", 0, 280, 280, 280);
        badge.AddComponent(new Image { Sprite = "ui/circle", Color = Theme.Secondary, Glyph = "节" });
        badge.AddComponent(new BreathEffect());
        festival.Buff = badge;
        festival.BuffName = Ui.Label(panel, "BuffName", "", 0, 60, 860, 80, Theme.Heading, Theme.Primary);
        festival.BuffDesc = Ui.Label(panel, "BuffDesc", "", 0, -110, 860, 220, Theme.Body, Theme.TextOnPanel, wrap: true);
        Ui.Label(panel, "Fee", "参与费用：" + tuning.Festival.Spend.ToString(CultureInfo.InvariantCulture) + "元", 0, -290, 700, 60, Theme.Body, Theme.TextSecondary);
        festival.PlayButton = Ui.Button(panel, "PlayButton", "参与", 0, -430, 480, 130, festival.Play, ButtonStyle.Primary, Theme.Heading).Node;
        Ui.Label(panel, "Note", "节日在周五到来时结束，加成随之消失。", 0, -590, 900, 56, Theme.Small, Theme.TextSecondary);
        return root;
    }

    private static Turntable BuildWheel(Node view, Tuning tuning)
    {
        var root = Ui.Node(view, "Turntable", 0, 0, 1080, 1500);
        root.LocalScale = Vector3.Zero;
        var wheel = root.AddComponent(new Turntable
        {
            spend = tuning.Wheel.Spend,
            zeroTime = tuning.Wheel.ZeroTime,
            oneTime = tuning.Wheel.OneTime,
        });
        var panel = Ui.Panel(root, "Panel", 0, 0, 1020, 1460);
        Ui.Label(panel, "Title", "幸运转盘", 0, 640, 700, 90, Theme.Heading, Theme.TextOnPanel);
        CloseButton(panel, wheel.Exit);
        Ui.Label(panel, "Fee", "每次花费 " + tuning.Wheel.Spend.ToString(CultureInfo.InvariantCulture) + "元", -230, 560, 420, 56,
            Theme.Label, Theme.TextSecondary, TextAlign.Left);
        Ui.Label(panel, "TimeLabel", "今日次数", 170, 560, 200, 56, Theme.Label, Theme.TextSecondary, TextAlign.Right);
        wheel.Time = Ui.Label(panel, "Time", "0/5", 350, 560, 140, 56, Theme.Body, Theme.TextOnPanel, TextAlign.Left);

        const float centreY = 70f;
        // The rim, hub and pointer are siblings of the disc, not children, so turning the disc
        // leaves them and the bulbs still. The rim's radius is 380 + 20 = 400.
        var rim = Ui.Node(panel, "Rim", 0, centreY, WheelRadius * 2 + 40, WheelRadius * 2 + 40);
        rim.AddComponent(new Image { Sprite = "ui/circle", Color = Rgba.Hex("#6A4A6E"), Shadow = true });
        for (var i = 0; i < 24; i++)
        {
            // 24 bulbs at 15° steps close the circle. Sine gives x and cosine gives y, so bulb 0
            // sits at the top and the rest follow clockwise; bulb 6, at 90°, is at the far right.
            // Their centres lie at 390, midway between the disc's edge at 380 and the rim's at
            // 400.
            var rad = i * 15f * MathF.PI / 180f;
            var bulb = Ui.Node(rim, "Bulb" + i, (WheelRadius + 10) * MathF.Sin(rad), (WheelRadius + 10) * MathF.Cos(rad), 14, 14);
            bulb.AddComponent(new Image { Sprite = "ui/circle", Color = i % 2 == 0 ? Theme.Money : Theme.Panel });
        }
        var table = Ui.Node(panel, "Table", 0, centreY, WheelRadius * 2, WheelRadius * 2);
        wheel.Table = table;
        BuildSectors(table, wheel);
        var hub = Ui.Node(panel, "Hub", 0, centreY, 150, 150);
        hub.AddComponent(new Image { Sprite = "ui/circle", Color = Theme.Primary, Shadow = true });
        Ui.Label(hub, "Text", "好运", 0, 0, 130, 60, Theme.Label, Rgba.White);
        var pointer = Ui.Picture(panel, "Pointer", "ui/arrow-down", 0, centreY + WheelRadius + 20, 80, 80);
        pointer.Color = Theme.Primary;

        Ui.Button(panel, "PlayButton", "转一次", 0, -420, 480, 130, wheel.Play, ButtonStyle.Primary, Theme.Heading);
        wheel.ADTime = Ui.Button(panel, "ADTime", Turntable.AdSpinCost.ToString(CultureInfo.InvariantCulture) + "铲铲 再转一次",
            0, -565, 440, 100, wheel.ADtime, ButtonStyle.Secondary, Theme.Label).Node;
        wheel.ADTime.SetActive(false);
        Ui.Label(panel, "Note", "每天的次数在新的一天恢复", 0, -660, 900, 50, Theme.Small, Theme.TextSecondary);

        // An invisible sheet that takes touches. It comes after the panel, so it lies over the
        // wheel's buttons once scaled up, and before the result panels, which therefore stay on
        // top of it and can be tapped.
        var mask = Ui.Node(root, "Mask", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        mask.AddComponent(new Image { Color = Rgba.Transparent, RaycastTarget = true });
        mask.LocalScale = Vector3.Zero;
        wheel.Mask = mask;

        wheel.NoGiftPanle = ResultPanel(root, wheel, 0, "很遗憾", "谢谢参与，下次好运！");
        wheel.Gift1Panel = ResultPanel(root, wheel, 1, "恭喜", "获得了奖金<color=#C8432E>500元</color>");
        wheel.Gift2Panel = ResultPanel(root, wheel, 2, "恭喜", "获得了奖金<color=#C8432E>1000元</color>");
        wheel.Gift3Panel = ResultPanel(root, wheel, 3, "恭喜", "获得了奖金<color=#C8432E>2000元</color>");
        wheel.Gift4Panel = ResultPanel(root, wheel, 4, "恭喜", "获得了奖金<color=#C8432E>5000元</color>");
        // The top prize's text is left empty and its label handed to the wheel, since unlike the
        // cash prizes it has no fixed wording here.
        wheel.Gift5Panel = ResultPanel(root, wheel, 5, "大奖！", "");
        // The path relies on the node names given in ResultPanel; renaming either makes Find come
        // back empty and this line throw.
        wheel.Gift5PanelDesc = wheel.Gift5Panel.Find("Panel/Desc")!.GetComponent<Text>();
        // Has to come last: it looks parts up by name and walks the root's children, so a mask or
        // result panel added afterwards would miss its wide placement.
        PlaceWheelWide(root, panel, centreY);
        return wheel;
    }

    /// <summary>
    /// In the wide shape the column would draw the wheel's labels at little more than half their size, so the
    /// wheel leaves it: a landscape card at full size over the stall and the module column (the tab strip stays
    /// in front), the wheel on the left, the fee, the count and the buttons on the right. Its prize cards and
    /// their veil cover the screen.
    /// </summary>
    private static void PlaceWheelWide(Node root, Node panel, float centreY)
    {
        // As wide as the room left of the tab strip allows with 20 px to spare at either side.
        const float width = 1540f, height = 930f, wheelX = -360f, wheelY = -10f, right = 410f;
        // The midpoint between the screen's left edge and the tab strip's left edge, so the card
        // is centred in the space the strip leaves.
        const float x = (-Game.WideWidth / 2f + WideLayout.TabStripX - WideLayout.TabStripWidth / 2f) / 2f;
        root.PlaceWideOnCanvas(x, WideLayout.AreaY, width, height, 1f);
        panel.PlaceWide(0, 0, width, height);
        panel.Child("Title")!.PlaceWide(340, 370, 440, 90);
        panel.Child("Close")!.PlaceWide(660, 370);
        panel.Child("Fee")!.PlaceWide(240, 270, 400, 56);
        panel.Child("TimeLabel")!.PlaceWide(530, 270);
        panel.Child("Time")!.PlaceWide(700, 270);
        foreach (var part in new[] { "Rim", "Table", "Hub", "Pointer" })
        {
            var node = panel.Child(part)!;
            // Keeps each part's height relative to the wheel's centre while moving that centre.
            // The rim, disc and hub go from 70 to -10, and the pointer from 470 to 390, still 400
            // above the centre.
            node.PlaceWide(wheelX, node.LocalPosition.Y - centreY + wheelY);
        }
        panel.Child("PlayButton")!.PlaceWide(right, 40);
        panel.Child("ADTime")!.PlaceWide(right, -110);
        panel.Child("Note")!.PlaceWide(right, -380, 700, 50);
        // These are the mask and the six result panels. They are children of a root that is now a
        // smaller, shifted card, so they are placed against the canvas to cover the whole screen.
        foreach (var holder in root.Children.Where(c => c.Name != "Panel"))
        {
            holder.PlaceWideOnCanvas(0, 0, Game.WideWidth, Game.WideHeight, 1f);
            if (holder.Child("Veil") is { } veil)
                veil.PlaceWideOnCanvas(0, 0, Game.WideWidth, Game.WideHeight, 1f);
            // The result card keeps its own size and is centred over the wheel's card, not over
            // the screen as its veil is. The mask has neither child, so only its own size changes.
            if (holder.Child("Panel") is { } card)
                card.PlaceWideOnCanvas(x, WideLayout.AreaY, card.Size.X, card.Size.Y, 1f);
        }
    }

    /// <summary>
    /// The six sectors at the outcome angles. The disc turns counter-clockwise by the spin's angle, so the sector
    /// under the pointer at angle r lies r degrees clockwise from the top of the disc at rest.
    /// </summary>
    private static void BuildSectors(Node table, Turntable wheel)
    {
        // Angles in degrees, clockwise from the top, in the same outcome order as Sectors. More
        // starts than rows in Sectors would run past that table.
        var starts = Turntable.SectorStarts;
        var size = WheelRadius * 2;
        for (var i = 0; i < starts.Count; i++)
        {
            var start = starts[i];
            // A sector ends where the next begins, and the last one at 360. The top prize's 14°
            // slice thus starts at 346 and fills 14 / 360, about 0.039 of the circle.
            var end = i + 1 < starts.Count ? starts[i + 1] : 360;
            var (label, fill, ink) = Sectors[i];
            var sector = Ui.Node(table, "Sector" + i, 0, 0, size, size);
            // Positive rotation is counter-clockwise, so the minus sign turns the start of the
            // fill clockwise to the sector's angle.
            sector.Rotation = -start;
            sector.AddComponent(new Image { Sprite = "ui/circle", Color = fill, FillMethod = FillMethod.Radial, FillAmount = (end - start) / 360f });
        }
        // Spokes and labels have their own loops so that they are added after all the sectors; in
        // a single loop the next sector's image would be drawn over them.
        for (var i = 0; i < starts.Count; i++)
        {
            var rad = starts[i] * MathF.PI / 180f;
            // The bar is as long as the radius and centred halfway out, so it reaches from the
            // disc's centre to its edge. Unrotated it lies flat, hence 90 minus the angle: a start
            // of 0 stands upright, one of 90 lies to the right.
            var spoke = Ui.Node(table, "Spoke" + i, WheelRadius / 2 * MathF.Sin(rad), WheelRadius / 2 * MathF.Cos(rad), WheelRadius, 5);
            spoke.Rotation = 90f - starts[i];
            spoke.AddComponent(new Image { Color = Rgba.White });
        }
        for (var i = 0; i < starts.Count; i++)
        {
            var start = starts[i];
            var end = i + 1 < starts.Count ? starts[i + 1] : 360;
            var mid = (start + end) / 2f;
            var rad = mid * MathF.PI / 180f;
            var (label, _, ink) = Sectors[i];
            // The top prize's slice is a narrow 14°: its six characters, two sizes up from before and nearly
            // those of the others, stand further out, where the slice has grown wide enough to keep them off
            // both spokes, and still end short of the rim.
            var (r, width, fontSize) = i == 5 ? (TopPrizeLabelRadius, 200f, Theme.Label - 2) : (240f, 230f, Theme.Label);
            // The label is centred on the sector's middle angle. For the top prize that is (346 +
            // 360) / 2 = 353, which gives a rotation of 270 - 353 = -83; a middle of 90 gives 0.
            // Both branches stay between -90 and 90.
            var text = Ui.Label(table, "Label" + i, label, r * MathF.Sin(rad), r * MathF.Cos(rad), width, 44, fontSize, ink);
            // Labels run along the radius, turned so that none reads upside down.
            text.Node.Rotation = mid <= 180f ? 90f - mid : 270f - mid;
            // The wheel keeps this label so that it can change the top prize's wording on the disc
            // after the build.
            if (i == 5)
                wheel.Gift5Intro = text;
        }
    }

    /// <summary>
    /// The order is the outcome's index: it picks the node's name, mutes the title's colour for 0,
    /// the outcome without a prize, and is captured by the button so that Reset closes this very
    /// panel. The wheel's fields are assigned by the caller, which must use matching numbers.
    /// </summary>
    private static Node ResultPanel(Node root, Turntable wheel, int order, string title, string desc)
    {
        var names = new[] { "NoGiftPanle", "Gift1Panel", "Gift2Panel", "Gift3Panel", "Gift4Panel", "Gift5Panel" };
        var holder = Ui.Node(root, names[order], 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        holder.LocalScale = Vector3.Zero;
        Ui.Veil(holder);
        var panel = Ui.Panel(holder, "Panel", 0, 0, 820, 600);
        Ui.Label(panel, "Title", title, 0, 200, 700, 90, Theme.Heading, order == 0 ? Theme.TextSecondary : Theme.Primary);
        Ui.Label(panel, "Desc", desc, 0, 20, 740, 200, Theme.Body, Theme.TextOnPanel, wrap: true);
        Ui.Button(panel, "Confirm", "确定", 0, -200, 320, 110, () => wheel.Reset(order));
        return holder;
    }
}
