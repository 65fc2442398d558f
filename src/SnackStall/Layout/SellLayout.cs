using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The selling view: header strip, the six slot cards, and the meal picker.</summary>
public static class SellLayout
{
    public const float CardWidth = 1000f;
    public const float CardHeight = 196f;
    public const float CardStep = 210f;
    public const float SalePopWidth = 176f;
    public const int SalePopFont = Theme.Label;
    public const float SalePopX = 402f;
    public const float SalePopY = 40f;
    public const float SalePopRise = 26f;
    public const float FloatWidth = 160f;
    public const int FloatFont = Theme.Small;
    public const float FloatX = -400f;
    public const float FloatY = -30f;
    public const float FloatRise = 70f;

    /// <summary>The row under the cards that chooses how many portions a 补货 buys for.</summary>
    public const float RestockY = -712f, RestockHeight = 70f;

    private static readonly Rgba CardFill = Rgba.Hex("#FFF6E5");
    private static readonly Rgba LockedFill = Rgba.Hex("#6B5B66");

    /// <summary>Builds the view under <paramref name="area"/> (the module area, 1500 high) and returns its row.</summary>
    public static Sell Build(Node area, Tuning tuning)
    {
        var view = Ui.Node(area, "Sell", 0, 0, 1080, 1500);
        view.Tag = Sell.Tag;
        // Wide: the stall keeps the left column whichever tab is chosen.
        view.PlaceWide(WideLayout.StallX, WideLayout.StallY, 1080, 1500, WideLayout.StallZoom);
        var sell = view.AddComponent(new Sell { maxSell = tuning.Slots.MaxSell, countEachPage = tuning.Slots.CountEachPage });

        var header = Ui.Node(view, "Header", 0, 665, 1000, 160);
        var portrait = Ui.Picture(header, "PlayIcon", "Sprites/player/1", -430, 0, 140, 140);
        sell.PlayIcon = portrait;
        // Tapping the stall keeper shakes the portrait with the tap sound.
        portrait.Node.AddComponent(new Button());
        portrait.Node.AddComponent(new ShakeObject { shakeMagnitude = 20f, shakeDuration = 1f });
        portrait.Node.AddComponent(new SoundEffect { sound = SoundEffect.Click });
        var speed = Ui.Node(header, "SpeedUp", 400, 0, 180, 110);
        speed.LocalScale = Vector3.Zero;
        var multiples = Ui.Button(speed, "Button", "×1", 0, 0, 180, 110, null, ButtonStyle.Secondary, Theme.Heading);
        var control = speed.AddComponent(new Calendar.SpeedUp { Multiples = multiples.Node.Child("Text")!.GetComponent<Text>() });
        multiples.OnClick(control.Click);
        sell.SpeedUp = speed;
        sell.Event = Ui.Node(header, "Event", 250, 0, 100, 100);
        sell.Event.Tag = Calendar.Event.Tag;
        sell.Event.AddComponent(new Calendar.Event());
        sell.CrazyThursday = Ui.Node(header, "CrazyThursday", 250, 0, 10, 10);
        sell.CrazyThursday.AddComponent(new Square.CrazyThursday());

        var meals = Ui.Node(view, "Meals", 0, -45, CardWidth, 6 * CardStep);
        meals.Tag = "SellContent";
        sell.Meals = meals;
        for (var i = 0; i < 6; i++)
            BuildSlot(meals, i, tuning);
        // The sixth card is the "SixSell" element: shown only for the character with the sixth slot.
        sell.SixSell = meals.Child("5");
        sell.SixSell?.SetActive(false);

        // The element whose sound is the siren of a seizure.
        Ui.Node(view, ChengGuan.LockSoundName, 0, 0, 0, 0).AddComponent(new AudioSource { Clip = "siren" });

        BuildRestockChoice(view);
        BuildPicker(view, sell);
        BuildStartChoice(view, sell);
        return sell;
    }

    private static void BuildSlot(Node meals, int index, Tuning tuning)
    {
        var y = meals.Size.Y / 2f - CardStep / 2f - index * CardStep;
        var card = Ui.Node(meals, index.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, y, CardWidth, CardHeight);
        var slot = new Meal
        {
            order = index,
            isLock = index != 0,
            isEmpty = true,
            unLockMoney = tuning.Slots.UnLockMoney[index],
            xiaofeiPro = tuning.Slots.XiaofeiPro,
            freeMaterialPro = tuning.Slots.FreeMaterialPro,
        };
        card.AddComponent(new Image { Color = CardFill, CornerRadius = 28, BorderColor = Theme.PanelBorder, BorderWidth = 4, Shadow = true });

        var icon = Ui.Picture(card, "Icon", "Sprites/meal/5", -400, 6, 150, 150);
        icon.Node.AddComponent(new Button()).OnClick(slot.ShowDetail);
        MealArt.AddDots(icon.Node);
        slot.Icon = icon;
        // The name (seven characters at most) and the price share the top line; the corner right of the price is
        // kept for the sale's "+N". The price's letters keep off 补货 under them.
        slot.Name = Ui.Label(card, "Name", "", -125, 48, 390, 64, 46, Theme.TextOnPanel, TextAlign.Left);
        slot.Price = Ui.Label(card, "Price", "", 190, 48, 220, 64, Theme.Heading, Theme.Primary, TextAlign.Right);
        // The game's green and red for the materials only keep their contrast on black: a small sign board.
        // It ends a little short of 补货, which stands beside it while a slot waits for materials.
        Ui.Rect(card, "MaterialBack", -55, -28, 510, 54, Rgba.Black, 14);
        slot.Material = Ui.Label(card, "Material", "", -55, -28, 480, 48, Theme.Label, Theme.Success, TextAlign.Left);
        var remove = Ui.Button(card, "Remove", "撤下", 410, -24, 140, 64, slot.DeleteMeal, ButtonStyle.Secondary, Theme.Small);
        remove.Sound = "tap";
        slot.RestockButton = Ui.Button(card, "Restock", "补货", 270, -24, 120, 64, slot.ClickRestock, ButtonStyle.Primary, Theme.Small).Node;
        slot.RestockButton.SetActive(false);
        Ui.Rect(card, "ProgressBack", 0, -80, 940, 14, Rgba.Hex("#E8C9A0"), 7);
        var fill = Ui.Rect(card, "Progress", 0, -80, 940, 14, Theme.Primary, 7);
        fill.FillAmount = 0f;
        slot.Progress = fill;

        var moneyShow = Ui.Node(card, "MoneyShowOBJ", SalePopX, SalePopY, 10, 10);
        slot.MoneyShowOBJ = moneyShow;
        slot.MoneyPrefab = new Template("MoneyPrefab", () => Chip("Money", SalePopWidth, SalePopFont));
        // A tip ("小费+N元") or a saved portion ("未消耗食材") floats up over the meal's picture, where it hides
        // neither the name, the price, the materials nor the sale's "+N".
        slot.Xiaofei = new Template("Xiaofei", () =>
        {
            var n = Chip("Xiaofei", FloatWidth, FloatFont);
            n.LocalPosition = new Vector3(FloatX, FloatY, 0);
            return n;
        });
        slot.FloatRise = FloatRise;
        // Every sale's "+N" in the card's top right corner, beside the price, on real time so it reads at every
        // speed. It rises only within that corner: clear of the price and the name, of 撤下 and 补货 below it
        // and of the card (or the speed control) above.
        slot.SalePop = card.AddComponent(new FloatingNumber
        {
            Prefab = new Template("SalePop", () => Chip("SalePop", SalePopWidth, SalePopFont)),
            Offset = new Vector3(SalePopX, SalePopY, 0),
            Rise = SalePopRise,
        });

        // Overlays, drawn over the card's content.
        var empty = Ui.Node(card, "Empty", 0, 0, CardWidth, CardHeight);
        empty.AddComponent(new Image { Color = CardFill, CornerRadius = 28, BorderColor = Theme.PanelBorder, BorderWidth = 4, RaycastTarget = true });
        var add = Ui.Button(empty, "Add", "", 0, 0, 150, 150, slot.ClickAddMeal, ButtonStyle.Plain);
        add.Node.GetComponent<Image>()!.Sprite = "ui/plus";
        add.Node.GetComponent<Image>()!.Color = Theme.Primary;
        Ui.Label(empty, "Label", "摆上小吃", 240, 0, 300, 60, Theme.Label, Theme.TextSecondary);
        slot.Empty = empty;

        var locked = Ui.Node(card, "Lock", 0, 0, CardWidth, CardHeight);
        locked.AddComponent(new Image { Color = LockedFill, CornerRadius = 28, RaycastTarget = true });
        Ui.Picture(locked, "Padlock", "ui/lock", -380, 0, 110, 110);
        var unlock = Ui.Button(locked, "Unlock", "", 120, 0, 520, 110, slot.ClickUnlock, ButtonStyle.Primary, Theme.Body);
        slot.LockText = unlock.Node.Child("Text")!.GetComponent<Text>();
        // Every open slot pays the weekly rent: the player sees what an unlock adds before paying for it.
        var rent = Ui.Label(locked, "Rent", "每周房租 +" + Frontend.Yuan.Format(tuning.Day.CostAWeek), 120, -76, 520, 36, Theme.Small, Theme.Panel);
        // Wide: the rent grows to the floor, so the button moves up and shortens to keep it off the card's foot.
        unlock.Node.PlaceWide(120, 18, 520, 96);
        unlock.Node.Child("Text")!.PlaceWide(0, 0, 496, 96);
        rent.Node.PlaceWide(120, -62, 520, 40);
        slot.Lock = locked;

        var unlocking = Ui.Node(card, "UnLocking", 0, 0, CardWidth, CardHeight);
        unlocking.AddComponent(new Image { Color = Rgba.Hex("#F7E3C4"), CornerRadius = 28, RaycastTarget = true });
        var unlockLabel = Ui.Label(unlocking, "Label", "摊位装修中", -140, 40, 600, 60, Theme.Label, Theme.TextOnPanel);
        // The bar ends short of the instant-finish button beside it.
        Ui.Rect(unlocking, "Back", -135, -40, 610, 26, Rgba.Hex("#E8C9A0"), 13);
        var unlockFill = Ui.Rect(unlocking, "Fill", -135, -40, 610, 26, Theme.CookPoints, 13);
        unlockFill.FillAmount = 0f;
        slot.UnlockProgress = unlocking.AddComponent(new Progress { full = unlockFill, createTime = tuning.Slots.UnlockDuration[index] });
        unlocking.AddComponent(new Countdown { Progress = slot.UnlockProgress, Label = unlockLabel, Prefix = "摊位装修中" });
        var finish = Ui.Button(unlocking, "Finish", "10铲铲立即完成", 330, 0, 280, 96, slot.ADComplete, ButtonStyle.Secondary, Theme.Small).Node;
        // Wide: wider, so its label keeps the floor in the stall's zoom and still clears the button's rounded ends;
        // the bar and the line over it end shorter to make room.
        finish.PlaceWide(320, 0, 340, 96);
        finish.Child("Text")!.PlaceWide(0, 0, 300, 96);
        unlockLabel.Node.PlaceWide(-160, 40, 560, 60);
        foreach (var part in new[] { "Back", "Fill" })
            unlocking.Child(part)!.PlaceWide(-160, -40, 560, 26);
        slot.UnLocking = unlocking;

        var seized = Ui.Node(card, "ChengGuan", 0, 0, CardWidth, CardHeight);
        seized.AddComponent(new Image { Color = Rgba.Hex("#3A4A6B"), CornerRadius = 28, RaycastTarget = true });
        Ui.Picture(seized, "Figure", "ui/inspector", -410, 0, 140, 140);
        Ui.Label(seized, "Label", "摊位被城管查封", -80, 40, 480, 60, Theme.Label, Rgba.White, TextAlign.Left);
        Ui.Rect(seized, "Back", -70, -40, 500, 26, Rgba.Hex("#24304A"), 13);
        var seizedFill = Ui.Rect(seized, "Fill", -70, -40, 500, 26, Theme.Chanchan, 13);
        seizedFill.FillAmount = 0f;
        slot.ChengGuanProgress = seized.AddComponent(new Progress { full = seizedFill, createTime = tuning.Inspector.SeizureDuration });
        Ui.Button(seized, "Free", "20铲铲解封", 330, 0, 280, 96, slot.ADComplete1, ButtonStyle.Secondary, Theme.Small);
        slot.ChengGuan = seized;
        slot.ChengGuanIcon = BuildInspector(card, tuning);

        card.AddComponent(slot);
        slot.RefreshState();
    }

    /// <summary>A gold amount on a dark chip, so it reads over the cream card.</summary>
    public static Node Chip(string name, float width, int size)
    {
        var n = new Node(name) { Size = new Vector2(width, size + 22) };
        n.AddComponent(new Image { Color = Rgba.Hex("#2A1E2B").WithAlpha(0.92f), CornerRadius = (size + 22) / 2f });
        n.AddChild(new Node("Text") { Size = new Vector2(width - 20, size + 10) })
            .AddComponent(new Text { Value = "", FontSize = size, Color = Theme.Money });
        return n;
    }

    /// <summary>
    /// The inspector over the whole card while the tap contest runs: every tap on the card counts as a tap
    /// on the inspector, and none reaches the meal, the remove button or the card behind.
    /// </summary>
    private static Node BuildInspector(Node card, Tuning tuning)
    {
        var node = Ui.Node(card, "ChengGuanIcon", 0, 0, CardWidth, CardHeight);
        node.AddComponent(new Image { Color = Rgba.Hex("#24345C"), CornerRadius = 28, BorderColor = Theme.Failure, BorderWidth = 6, RaycastTarget = true });
        var inspector = new ChengGuan { progressSpeed = tuning.Inspector.ProgressSpeed };
        node.AddComponent(new Button()).OnClick(inspector.Clcik);
        Ui.Picture(node, "Figure", "ui/inspector", -410, 8, 150, 150);
        Ui.Label(node, "Label", "城管来了！快点击赶走他", -70, 48, 500, 60, Theme.Label, Rgba.White, TextAlign.Left);
        Ui.Label(node, "Hint", "否则摊位会被扣押", -70, -8, 500, 48, Theme.Small, Rgba.Hex("#C9D3EA"), TextAlign.Left);
        Ui.Label(node, "CountLabel", "还需点击", 300, 58, 200, 44, Theme.Small, Rgba.Hex("#C9D3EA"));
        inspector.ClickCount = Ui.Label(node, "ClickCount", "0", 300, 8, 200, 70, Theme.Heading, Theme.Secondary);
        Ui.Rect(node, "TargetBack", 60, -62, 820, 26, Rgba.Hex("#15203A"), 13);
        var target = Ui.Rect(node, "Target", 60, -62, 820, 26, Theme.Failure, 13);
        target.FillAmount = 0f;
        inspector.Target = target;
        var chased = Ui.Rect(node, "Full", 60, -84, 820, 8, Theme.CookPoints, 4);
        chased.FillAmount = 0f;
        inspector.full = chased;
        node.AddComponent(inspector);
        node.SetActive(false);
        return node;
    }

    /// <summary>The rules of the inspector mode, over the whole screen at the start of each run in that mode.</summary>
    public static Node BuildChengguanRule(Node canvas, Sell sell)
    {
        var panel = Ui.Node(canvas, "ChengguanRule", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        panel.LocalScale = Vector3.Zero;
        Ui.Veil(panel);
        var card = Ui.Panel(panel, "Panel", 0, 0, 920, 1000);
        Ui.Label(card, "Title", "城管来了", 0, 400, 700, 100, Theme.Title, Theme.Primary);
        Ui.Picture(card, "Figure", "ui/inspector", 0, 250, 180, 180);
        Ui.Label(card, "Rules",
            "从第6天起，城管会随时来到你的摊位。\n\n" +
            "城管出现后，在倒计时走完之前连续点击他，点够次数就能把他赶走。\n\n" +
            "来不及赶走的话，摊位上的小吃会被没收，摊位也会被暂时扣押；扣押结束后要重新摆上小吃，也可以花20铲铲立即解封。\n\n" +
            "一局下来摊位一次都没被扣押，还能拿到成就【眼观六路】。",
            0, -110, 800, 480, Theme.Body - 4, Theme.TextOnPanel, TextAlign.Left, wrap: true);
        Ui.Button(card, "Confirm", "我知道了", 0, -410, 360, 110, sell.ConfirmChengguanRule, ButtonStyle.Primary, Theme.Body);
        sell.ChengguanRulePanel = panel;
        return panel;
    }

    /// <summary>Under the cards: how many portions a slot's 补货 buys for.</summary>
    private static void BuildRestockChoice(Node view)
    {
        var row = Ui.Node(view, "RestockChoice", 0, RestockY, 1000, RestockHeight);
        var restock = view.AddComponent(new Restock());
        Ui.Label(row, "Label", "补货份数", -300, 0, 300, 60, Theme.Label, Theme.TextOnNight, TextAlign.Right);
        for (var i = 0; i < Restock.Choices.Length; i++)
        {
            var n = Restock.Choices[i];
            var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "份";
            restock.ChoiceButtons.Add(Ui.Button(row, "Portions" + text[..^1], text, -60 + i * 170, 0, 150, 64, () => restock.Choose(n), ButtonStyle.Secondary, Theme.Small));
        }
    }

    private static void BuildPicker(Node view, Sell sell)
    {
        var picker = Ui.Node(view, "SelectMeal", 0, 0, 1080, 1500);
        // Wide: at a module's zoom over the stall's column, though the stall under it stands a little smaller.
        picker.PlaceWide(0, 0, 1080, 1500, WideLayout.ColumnZoom / WideLayout.StallZoom);
        picker.Tag = "SelectMeal";
        picker.LocalScale = Vector3.Zero;
        Ui.Veil(picker);
        var panel = Ui.Panel(picker, "Panel", 0, 0, 960, 1300);
        Ui.Label(panel, "Title", "选择小吃", 0, 570, 600, 80, Theme.Heading);
        var content = Ui.Node(panel, "Content", 0, -20, 900, 1000);
        // Wide: one column of rows, so a card's figures and materials have the width they need at the column's floor.
        content.AddComponent(new GridLayout
        {
            CellSize = new Vector2(430, 230),
            Spacing = new Vector2(20, 20),
            Columns = 2,
            WideColumns = 1,
            WideCellSize = PickerRow,
            WideSpacing = new Vector2(0, 12),
        });
        sell.SelectMealContent = content;
        sell.MealInSelectPrefab = new Template("MealInSelect", BuildPickerEntry);
        sell.PreviousPageArrow = Ui.Button(panel, "Previous", "上一页", -300, -570, 240, 96, sell.PreviousPage, ButtonStyle.Secondary).Node;
        sell.NextPageArrow = Ui.Button(panel, "Next", "下一页", 300, -570, 240, 96, sell.NextPage, ButtonStyle.Secondary).Node;
        Ui.Button(panel, "Close", "关闭", 0, -570, 240, 96, sell.ExitSelectMeal, ButtonStyle.Primary);
        sell.SelectMeal = picker;
    }

    /// <summary>The start-of-run choice of ten meals, shown by opacity for the character who picks them.</summary>
    private static void BuildStartChoice(Node view, Sell sell)
    {
        var panel = Ui.Node(view, "SelectMealPanel", 0, 0, 1080, 1500);
        panel.PlaceWide(0, 0, 1080, 1500, WideLayout.ColumnZoom / WideLayout.StallZoom);
        panel.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        Ui.Veil(panel);
        var card = Ui.Panel(panel, "Panel", 0, 0, 1020, 1460);
        Ui.Label(card, "Title", "挑选十道开局小吃", 0, 650, 900, 80, Theme.Heading);
        var scroll = Ui.Node(card, "Scroll", 0, -20, 980, 1160);
        var content = Ui.Node(scroll, "Content", 0, 0, 960, 210);
        content.AddComponent(new GridLayout { CellSize = new Vector2(225, 190), Spacing = new Vector2(20, 20), Columns = 4 });
        scroll.AddComponent(new ScrollView { Content = content });
        sell.SelectMealContentAtBegin = content;
        sell.MealSelectAtBeginPrefab = new Template("MealSelectAtBegin", () =>
        {
            var node = new Node("Entry") { Size = new Vector2(225, 190) };
            node.AddComponent(new Image { Color = Rgba.Hex("#FDEBD0"), CornerRadius = 20, BorderColor = Theme.PanelBorder, BorderWidth = 3 });
            var entry = new MealSelectAtBegin();
            node.AddComponent(new Button()).OnClick(entry.Select);
            entry.Icon = Ui.Picture(node, "Icon", "Sprites/meal/5", 0, 25, 110, 110);
            MealArt.AddDots(entry.Icon.Node);
            entry.Name = Ui.Label(node, "Name", "", 0, -62, 210, 50, Theme.Small, Theme.TextOnPanel);
            var tick = Ui.Picture(node, "Selected", "ui/tick", 80, 62, 60, 60);
            tick.Color = Theme.Success;
            entry.Selected = tick.Node;
            node.AddComponent(entry);
            return node;
        });
        sell.ConfirmSelectMeal = Ui.Button(card, "Confirm", "就选这些", 0, -650, 360, 100, sell.ConfirmSelectMealAtBegin).Node;
        sell.ConfirmSelectMeal.SetActive(false);
        sell.SelectMealPanel = panel;
    }

    /// <summary>A meal picker's card in the wide shape: a row of the one column, eight to a page.</summary>
    private static readonly Vector2 PickerRow = new(880, 112);

    private static Node BuildPickerEntry()
    {
        var node = new Node("Entry") { Size = new Vector2(430, 230) };
        node.AddComponent(new Image { Color = Rgba.Hex("#FDEBD0"), CornerRadius = 24, BorderColor = Theme.PanelBorder, BorderWidth = 4 });
        var entry = new MealInSelect();
        node.AddComponent(new Button()).OnClick(entry.Select);
        entry.Icon = Ui.Picture(node, "Icon", "Sprites/meal/5", -135, 30, 120, 120);
        MealArt.AddDots(entry.Icon.Node);
        entry.Name = Ui.Label(node, "Name", "", 70, 62, 270, 56, Theme.Label, Theme.TextOnPanel, TextAlign.Left);
        var level = Ui.Node(node, "Level", 70, 10, 250, 50);
        for (var i = 0; i < 4; i++)
            Ui.Picture(level, "Star" + i, "ui/star", -90 + i * 60, 0, 50, 50).Color = MealInSelect.StarOff;
        entry.Level = level;
        // The two lines at the foot keep air between them and over the card's border.
        entry.Figures = Ui.Label(node, "Figures", "", 0, -56, 410, 34, Theme.Small, Theme.TextOnPanel);
        entry.Materials = Ui.Label(node, "Materials", "", 0, -90, 400, 30, 26, Theme.TextSecondary);
        // Wide: a row, the picture at the left, the name over the stars beside it, the figures over the materials
        // at the right, both lines grown to the column's floor.
        node.PlaceWide(0, 0, PickerRow.X, PickerRow.Y);
        // The picture at a smaller zoom, so its category dots keep to its foot.
        entry.Icon.Node.PlaceWide(-375, 0, 120, 120, 0.7f);
        entry.Name.Node.PlaceWide(-195, 22, 250, 50);
        level.PlaceWide(-195, -24, 250, 40);
        for (var i = 0; i < 4; i++)
            level.Child("Star" + i)!.PlaceWide(-105 + i * 44, 0, 38, 38);
        entry.Figures.Node.PlaceWide(185, 20, 490, 40);
        entry.Materials.Node.PlaceWide(185, -22, 490, 40);
        node.AddComponent(entry);
        return node;
    }
}
