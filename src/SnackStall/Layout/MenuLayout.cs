using System.Globalization;
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The main menu with its panels, the character choice, the intro story and the pause panel.</summary>
public static class MenuLayout
{
    private static readonly Rgba Ink = Theme.TextOnPanel;

    /// <summary>
    /// The wide character grid: all 35 at full size, nine a row, the cards a little shorter than the tall ones so the
    /// four rows fit under the title.
    /// </summary>
    private const int WideCharacterColumns = 9;
    private static readonly Vector2 WideCharacterCell = new(190, 216);
    private static readonly Vector2 WideCharacterSpacing = new(12, 12);
    // One size for every name on the picker's cards, small enough that the longest (seven characters) fits its
    // card unshrunk and off its border: at the small size it shrank below its neighbours.
    private const int CharacterNameSize = 24;

    public static Menu Build(Node canvas, Sell sell, ModuleViewManager modules, SpeedUp? speedUp, Tuning tuning, BackKey back)
    {
        var view = Ui.Node(canvas, "Menu", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        view.AddComponent(new Image { Color = Theme.NightTop, RaycastTarget = true });
        var background = Ui.Node(view, "Background", 0, 0, 1200, 2100);
        background.AddComponent(new Image { Color = Rgba.Hex("#2B1E2F"), GradientBottom = Rgba.Hex("#5A3A45") });
        for (var i = 0; i < 9; i++)
        {
            var bulb = Ui.Picture(background, "Light" + i, "ui/lightbulb", -480 + i * 120, 860 - (i % 2) * 30, 70, 70);
            bulb.Color = i % 3 == 0 ? Theme.Money : i % 3 == 1 ? Theme.Primary : Theme.Chanchan;
        }
        var logo = Ui.Picture(background, "Logo", "ui/logo", 0, 420, 640, 640);
        Ui.Label(view, "Title", "摆摊还债", 0, 10, 900, 150, 110, Theme.Money);
        Ui.Label(view, "Subtitle", "朋友跑路，债主上门——一百天，摆摊还清一百万！", 0, -110, 980, 70, Theme.Label, Theme.Panel);
        // Wide: the stall with its name on the left, the buttons beside it on the right, the lights along the top.
        background.PlaceWide(0, 0, Game.WideWidth, Game.WideHeight);
        for (var i = 0; i < 9; i++)
            background.Child("Light" + i)!.PlaceWide(-800 + i * 200, 470 - (i % 2) * 30);
        background.Child("Logo")!.PlaceWide(-430, 110, 560, 560);
        // The stall's cream sign on the counter carries the game's name.
        Ui.StallSign(logo.Node, 36);
        view.Child("Title")!.PlaceWide(-430, -250);
        view.Child("Subtitle")!.PlaceWide(-430, -360);

        var menu = view.AddComponent(new Menu
        {
            Background = background,
            Sell = sell,
            SixSell = sell.SixSell,
            ModuleViewManager = modules,
            SpeedUp = speedUp,
            shakeSpeed = tuning.Menu.ShakeSpeed,
            shakeIntensity = tuning.Menu.ShakeIntensity,
            shakeSensitivity = tuning.Menu.ShakeSensitivity,
        });
        back.Menu = menu;

        var buttons = Ui.Node(view, "ButtonContent", 0, -470, 700, 560);
        buttons.PlaceWide(470, 60);
        Ui.Button(buttons, "Begin", "开始游戏", 0, 180, 560, 140, menu.BeginGame, ButtonStyle.Primary, Theme.Heading);
        Ui.Button(buttons, "Shop", "道具商店", 0, 10, 560, 120, menu.EnterShopView, ButtonStyle.Secondary, Theme.Body);
        Ui.Button(buttons, "About", "关于我们", 0, -150, 560, 120, menu.EnterAboutPanel, ButtonStyle.Secondary, Theme.Body);
        menu.ButtonContent = buttons;
        Ui.Label(view, "Version", "单机版 · 存档只保存在本机", 0, -900, 900, 50, Theme.Small, Theme.TextOnNight).Node.PlaceWide(470, -470);

        menu.SelectModePanel = BuildModePanel(view, menu, back);
        menu.NewGamePanel = BuildNotice(view, "NewGamePanel", "该模式已有存档，开始新游戏会覆盖原来的进度。", "开始新游戏", menu.SelectPlayer, "再想想", menu.ExitNewGamePanel, back);
        menu.ContinueGamePanel = BuildNotice(view, "ContinueGamePanel", "该模式还没有存档，先开始一局新游戏吧。", "知道了", menu.ExitContinueGamePanel, null, null, back);
        menu.SelectPlayerView = BuildCharacterView(view, menu, back);
        menu.PlayerDetail = menu.SelectPlayerView.GetComponent<SelectPlayer>()!.PlayerDetail;
        menu.CGView = BuildStory(canvas, menu);
        menu.AboutPanel = BuildAbout(view, menu, back);
        menu.ShopView = ShopLayout.Build(view, back).Node;
        menu.QuitPanel = BuildNotice(view, "QuitPanel", "确定要退出游戏吗？", "确定", menu.QuitGame, "取消", menu.ExitQuitPanel, back);
        return menu;
    }

    private static Node BuildModePanel(Node view, Menu menu, BackKey back)
    {
        var panel = Ui.Node(view, "SelectModePanel", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        panel.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        Ui.Veil(panel);
        var card = Ui.Panel(panel, "Panel", 0, 0, 960, 1400);
        Ui.Label(card, "Title", "选择模式", 0, 610, 600, 90, Theme.Heading);
        var select = panel.AddComponent(new SelectMode());
        string[] names = ["百日模式", "无尽模式", "城管模式"];
        var marks = new Node[3];
        var groups = new Node[3];
        for (var i = 0; i < 3; i++)
        {
            var mode = i;
            var y = 400 - i * 190;
            // The selection mark sits behind its button and shows as a red rim around it.
            var mark = Ui.Node(card, "Selected" + i, 0, y, 752, 182);
            mark.AddComponent(new Image { Color = Theme.Primary, CornerRadius = 48 });
            mark.SetActive(false);
            var button = Ui.Button(card, "Mode" + i, names[i], 0, y, 720, 150, () => select.Select(mode), ButtonStyle.Secondary, Theme.Heading);
            marks[i] = mark;
            if (i == 2)
            {
                select.Mode2 = button;
                var lockMark = Ui.Node(button.Node, "Lock2", 0, 0, 720, 150);
                lockMark.AddComponent(new Image { Color = Rgba.Hex("#6B5B66"), CornerRadius = 36 });
                Ui.Picture(lockMark, "Padlock", "ui/lock", -290, 0, 90, 90);
                Ui.Label(lockMark, "Hint", "城管模式（完成一局后解锁）", 40, 0, 560, 70, Theme.Body, Rgba.White);
                // A tap on the locked mode says why nothing starts.
                lockMark.AddComponent(new Button()).OnClick(() => Widgets.Tips.Find(menu.Game)?.ShowTips(SelectMode.LockedRefusal));
                select.Lock2 = lockMark;
            }
            var group = Ui.Node(card, "ButtonContent" + i, 0, -430, 800, 140);
            Ui.Button(group, "New", "新的游戏", -200, 0, 340, 120, menu.EnterNewGamePanel, ButtonStyle.Primary, Theme.Body);
            Ui.Button(group, "Continue", "继续游戏", 200, 0, 340, 120, menu.EnterContinueGamePanel, ButtonStyle.Secondary, Theme.Body);
            group.SetActive(false);
            groups[i] = group;
        }
        select.Selected0 = marks[0];
        select.Selected1 = marks[1];
        select.Selected2 = marks[2];
        select.ButtonContent0 = groups[0];
        select.ButtonContent1 = groups[1];
        select.ButtonContent2 = groups[2];
        select.Desc = Ui.Label(card, "Desc", "", 0, -230, 820, 140, Theme.Body, Theme.TextSecondary, wrap: true);
        select.Prompt = Ui.Label(card, "Prompt", ModePrompt, 0, -330, 820, 70, Theme.Body, Theme.TextSecondary).Node;
        Ui.Button(card, "Close", "返回", 0, -610, 280, 100, select.Reset, ButtonStyle.Plain, Theme.Body);
        PlaceModePanelWide(card);
        back.Register(panel, select.Reset);
        return panel;
    }

    /// <summary>Stands where the chosen mode's description and buttons come, until a mode is chosen.</summary>
    public const string ModePrompt = "选择一种模式，开始摆摊";

    /// <summary>
    /// In the wide shape the mode card stands at full size: the three modes on the left, what the chosen one is and
    /// its buttons on the right, where the prompt stands until one is chosen.
    /// </summary>
    private static void PlaceModePanelWide(Node card)
    {
        // The right column as far from the card's side as the modes on the left are from theirs.
        const float left = -400f, right = 380f;
        card.PlaceWide(0, 0, 1640, 820);
        card.Child("Title")!.PlaceWide(0, 320);
        for (var i = 0; i < 3; i++)
        {
            card.Child("Selected" + i)!.PlaceWide(left, 150 - i * 190);
            card.Child("Mode" + i)!.PlaceWide(left, 150 - i * 190);
            card.Child("ButtonContent" + i)!.PlaceWide(right, -100);
        }
        card.Child("Desc")!.PlaceWide(right, 90, 720, 160);
        card.Child("Prompt")!.PlaceWide(right, 0, 720, 70);
        card.Child("Close")!.PlaceWide(right, -290);
    }

    private static Node BuildNotice(Node view, string name, string text, string okLabel, Action ok, string? cancelLabel, Action? cancel, BackKey back)
    {
        var panel = Ui.Node(view, name, 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        panel.LocalScale = Vector3.Zero;
        Ui.Veil(panel);
        var card = Ui.Panel(panel, "Panel", 0, 0, 860, 600);
        Ui.Label(card, "Text", text, 0, 90, 740, 240, Theme.Body, Ink, wrap: true);
        if (cancel != null && cancelLabel != null)
        {
            Ui.Button(card, "Cancel", cancelLabel, -190, -180, 320, 120, cancel, ButtonStyle.Secondary, Theme.Body);
            Ui.Button(card, "Ok", okLabel, 190, -180, 320, 120, ok, ButtonStyle.Primary, Theme.Body);
            back.Register(panel, cancel);
        }
        else
        {
            Ui.Button(card, "Ok", okLabel, 0, -180, 360, 120, ok, ButtonStyle.Primary, Theme.Body);
            back.Register(panel, ok);
        }
        return panel;
    }

    private static Node BuildCharacterView(Node view, Menu menu, BackKey back)
    {
        var panel = Ui.Node(view, "SelectPlayerView", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        panel.Tag = SelectPlayer.Tag;
        var group = panel.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        panel.AddComponent(new Image { Color = Theme.NightTop, GradientBottom = Theme.NightBottom, RaycastTarget = true });
        // Wide: 返回, the hint and the title share the top row, so the grid has the rest; right of the title the
        // row is kept for a toast still showing when a character's card closes.
        Ui.Label(panel, "Title", "选择角色", 0, 860, 700, 100, Theme.Title, Theme.Money).Node.PlaceWide(0, 488, 400, 100);
        Ui.Label(panel, "Hint", "点击角色查看能力，每个角色都有独特的玩法", 0, 770, 1000, 60, Theme.Label, Theme.Panel).Node.PlaceWide(-450, 488, 520, 60);
        var select = panel.AddComponent(new SelectPlayer());

        var scroll = Ui.Node(panel, "Scroll", 0, -60, 1040, 1560);
        var count = LoadPlayerData.getInstance().dbDictionary.Count;
        var rows = (count + 4) / 5;
        var content = Ui.Node(scroll, "Content", 0, 0, 1020, Math.Max(1560, rows * 250));
        var grid = content.AddComponent(new GridLayout { CellSize = new Vector2(190, 230), Spacing = new Vector2(12, 20), Columns = 5 });
        // Wide: every character at once, nine a row, at full size.
        grid.WideColumns = WideCharacterColumns;
        grid.WideCellSize = WideCharacterCell;
        grid.WideSpacing = WideCharacterSpacing;
        var wideRows = (count + WideCharacterColumns - 1) / WideCharacterColumns;
        var wideGrid = new Vector2(WideCharacterColumns * WideCharacterCell.X + (WideCharacterColumns - 1) * WideCharacterSpacing.X,
            wideRows * WideCharacterCell.Y + (wideRows - 1) * WideCharacterSpacing.Y);
        scroll.PlaceWide(0, -30, wideGrid.X, wideGrid.Y);
        content.PlaceWide(0, 0, wideGrid.X, wideGrid.Y);
        scroll.AddComponent(new ScrollView { Content = content });
        select.Content = content;
        foreach (var id in LoadPlayerData.getInstance().dbDictionary.Keys.Order())
            BuildCharacterButton(content, id);
        content.GetComponent<GridLayout>()!.Arrange();

        void Close()
        {
            panel.KillTweens();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
        Ui.Button(panel, "Back", "返回", -400, 860, 200, 90, Close, ButtonStyle.Secondary, Theme.Label).Node.PlaceWide(-820, 488);
        back.Register(panel, Close);
        BuildCharacterDetail(panel, select, menu, back);
        return panel;
    }

    private static void BuildCharacterButton(Node content, int id)
    {
        var node = Ui.Node(content, "Player" + id.ToString(CultureInfo.InvariantCulture), 0, 0, 190, 230);
        node.AddComponent(new Image { Color = Rgba.Hex("#FFF6E5"), CornerRadius = 24, BorderColor = Theme.PanelBorder, BorderWidth = 4 });
        var player = new Player { id = id };
        node.AddComponent(new Button()).OnClick(player.Click);
        player.Icon = Ui.Picture(node, "Icon", "Sprites/player/" + id, 0, 30, 150, 150);
        player.Name = Ui.Label(node, "Name", "", 0, -85, 180, 44, CharacterNameSize, Ink);
        var lockNode = Ui.Node(node, "Lock", 0, 0, 190, 230);
        // The shade dims the picture only: the name under it keeps its ink on the cream card.
        var shade = Ui.Node(lockNode, "Shade", 0, 28, 190, 174);
        shade.AddComponent(new Image { Color = new Rgba(40, 30, 40, 190), CornerRadius = 24 });
        // The padlock at the top, clear of the note of a condition under it.
        Ui.Picture(lockNode, "Padlock", "ui/lock", 0, 72, 70, 70);
        var cost = Ui.Node(lockNode, "Cost", 0, -40, 180, 50);
        Ui.Picture(cost, "Icon", "ui/chanchan", -50, 0, 44, 44);
        player.CostValue = Ui.Label(cost, "CostValue", "", 25, 0, 110, 44, Theme.Small, Theme.Chanchan, TextAlign.Left);
        player.Cost = cost;
        // Wide: the shorter card of the wide grid, its parts drawn together by a few pixels.
        var wide = WideCharacterCell;
        node.PlaceWide(0, 0, wide.X, wide.Y);
        lockNode.PlaceWide(0, 0, wide.X, wide.Y);
        shade.PlaceWide(0, 28, wide.X, 160);
        player.Icon.Node.PlaceWide(0, 26);
        player.Name.Node.PlaceWide(0, -80);
        lockNode.Child("Padlock")!.PlaceWide(0, 68);
        cost.PlaceWide(0, -38);
        // Three short lines of the condition fit on the dark note, between the padlock and the name.
        var special = Ui.Node(lockNode, "SpecialCondition", 0, -19, 182, 102);
        lockNode.Child("Padlock")!.SetAsLastSibling();
        player.SpecialConditionDesc = Ui.Label(special, "SpecialConditionDesc", "", 0, 0, 170, 98, 26, Rgba.White, wrap: true);
        special.PlaceWide(0, -16, 182, 100);
        player.SpecialConditionDesc.Node.PlaceWide(0, 0, 170, 96);
        special.AddComponent(new Image { Color = new Rgba(40, 30, 40, 230), CornerRadius = 12 });
        player.SpecialCondition = special;
        player.Lock = lockNode;
        node.AddComponent(player);
    }

    private static void BuildCharacterDetail(Node view, SelectPlayer select, Menu menu, BackKey back)
    {
        var detail = Ui.Node(view, "PlayerDetail", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        detail.LocalScale = Vector3.Zero;
        Ui.Veil(detail).Node.AddComponent(new Button { Sound = null }).OnClick(select.HidePlayerDetail);
        // The card as tall as its longest story needs: the story's box centred between the name and the
        // signature line, so a short one leaves its air above and below it rather than one hole.
        var card = Ui.Panel(detail, "Panel", 0, 0, 940, 1300);
        select.Icon = Ui.Picture(card, "Icon", "Sprites/player/1", 0, 450, 260, 260);
        select.Icon.Node.AddComponent(new Button()).OnClick(select.ExplainLock);
        select.Name = Ui.Label(card, "Name", "", 0, 260, 800, 90, Theme.Heading, Ink);
        select.Desc = Ui.Label(card, "Desc", "", 0, 45, 820, 330, 50, Ink, TextAlign.Left, wrap: true);
        select.Caidan = Ui.Label(card, "Caidan", "", 0, -200, 820, 110, Theme.Label, Theme.TextSecondary, wrap: true);
        // The padlock and its words side by side, the pair centred.
        var lockMark = Ui.Node(card, "Lock", 0, -320, 800, 70);
        Ui.Picture(lockMark, "Padlock", "ui/lock", -90, 0, 60, 60).Color = Theme.TextSecondary;
        Ui.Label(lockMark, "Text", "尚未解锁", 120, 0, 320, 60, Theme.Body, Theme.Primary, TextAlign.Left);
        lockMark.AddComponent(new Button()).OnClick(select.ExplainLock);
        select.Lock = lockMark;
        select.Special = Ui.Label(card, "Special", "", 0, -440, 820, 100, Theme.Label, Theme.Primary, wrap: true);
        var unlock = Ui.Button(card, "Unlock", "", 0, -450, 460, 120, select.UnlockPlayer, ButtonStyle.Primary, Theme.Body);
        var label = unlock.Node.Child("Text")!.GetComponent<Text>()!;
        label.Value = "解锁";
        label.Node.LocalPosition = new Vector3(-90, 0, 0);
        label.Node.Size = new Vector2(160, 100);
        Ui.Picture(unlock.Node, "Icon", "ui/chanchan", 20, 0, 56, 56);
        select.CostValue = Ui.Label(unlock.Node, "CostValue", "", 130, 0, 150, 80, Theme.Body, Rgba.White, TextAlign.Left);
        select.Unlock = unlock.Node;
        select.Select = Ui.Button(card, "Select", "就选TA，开始摆摊", 0, -450, 560, 130, menu.ShowCG, ButtonStyle.Primary, Theme.Body).Node;
        Ui.Button(card, "Close", "关闭", 0, -570, 240, 80, select.HidePlayerDetail, ButtonStyle.Plain, Theme.Label);
        PlaceDetailWide(card);
        select.PlayerDetail = detail;
        back.Register(detail, select.HidePlayerDetail);
    }

    /// <summary>
    /// The three story frames, each a small scene on its seal: the guarantee signed between you and your friend, the
    /// friend running off with the money, the creditor with the calendar and the sum.
    /// </summary>
    public static readonly (string Sprite, float X, float Y, float Size)[][] StoryScenes =
    [
        [("ui/story/friend", -95, 40, 190), ("ui/story/you", 95, 40, 190), ("ui/story/contract", 0, 150, 110), ("ui/story/handshake", 0, -110, 150)],
        [("ui/story/runaway", -80, 10, 220), ("ui/story/money-flies", 110, 110, 130), ("ui/story/shocked", 105, -100, 140)],
        [("ui/story/creditor", -70, 20, 220), ("ui/story/calendar", 115, 95, 130), ("ui/story/moneybag", 115, -95, 130)],
    ];

    private static CGView BuildStory(Node canvas, Menu menu)
    {
        var view = Ui.Node(canvas, "CGView", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        view.LocalScale = Vector3.Zero;
        var story = view.AddComponent(new CGView());
        Rgba[] tints = [Rgba.Hex("#1E1520"), Rgba.Hex("#241A2A"), Rgba.Hex("#2D1A1A")];
        var panels = new Node[3];
        var texts = new Text[3];
        var nexts = new Node[3];
        for (var i = 0; i < 3; i++)
        {
            var panel = Ui.Node(view, "CG" + (i + 1), 0, 0, Game.CanvasWidth, Game.CanvasHeight);
            panel.LocalScale = Vector3.Zero;
            panel.AddComponent(new Image { Color = tints[i], RaycastTarget = true });
            var seal = Ui.Node(panel, "Seal", 0, 380, 420, 420);
            seal.AddComponent(new Image { Color = Theme.Primary, CornerRadius = 210 });
            foreach (var (sprite, x, y, size) in StoryScenes[i])
                Ui.Picture(seal, sprite[(sprite.LastIndexOf('/') + 1)..], sprite, x, y, size, size);
            texts[i] = Ui.Label(panel, "Desc", "", 0, -160, 900, 360, Theme.Heading, Theme.Panel, wrap: true);
            nexts[i] = Ui.Button(panel, "Continue", i == 2 ? "开始摆摊" : "继续", 0, -640, 400, 130, null, ButtonStyle.Primary, Theme.Body).Node;
            // Wide: the scene on the left and the words beside it, at full size.
            seal.PlaceWide(-480, 20);
            texts[i].Node.PlaceWide(300, 90);
            nexts[i].PlaceWide(300, -250);
            var which = i + 1;
            panel.AddComponent(new Button { Sound = null }).OnClick(() => story.FinishTyping(which));
            // 跳过 in the top right corner, in either shape.
            Ui.Button(panel, "Skip", "跳过", 400, 820, 200, 100, menu.FinishCG, ButtonStyle.Secondary, Theme.Body).Node
                .PlaceWide(Game.WideWidth / 2f - 160, Game.WideHeight / 2f - 90);
            panels[i] = panel;
        }
        nexts[0].GetComponent<Button>()!.OnClick(story.ShowCG2);
        nexts[1].GetComponent<Button>()!.OnClick(story.ShowCG3);
        nexts[2].GetComponent<Button>()!.OnClick(menu.FinishCG);
        story.CG1 = panels[0];
        story.CG2 = panels[1];
        story.CG3 = panels[2];
        story.CG1Desc = texts[0];
        story.CG2Desc = texts[1];
        story.CG3Desc = texts[2];
        story.CG1Continue = nexts[0];
        story.CG2Continue = nexts[1];
        story.CG3Continue = nexts[2];
        return story;
    }

    public const string AboutText =
        "《摆摊还债》是一款单机放置经营小游戏：你替朋友担保欠下一百万，要在一百天里靠一个小吃摊把债还清。\n\n" +
        "游戏不联网，存档只保存在你的电脑上。";

    /// <summary>One source a line: wrapped at the card's width, the licence's number stood alone on the second.</summary>
    public const string AboutCredits = "图片：Fluent Emoji（Microsoft，MIT 许可）\n字体：Noto Sans CJK SC（SIL OFL 1.1）";

    private static Node BuildAbout(Node view, Menu menu, BackKey back)
    {
        var panel = Ui.Node(view, "AboutPanel", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        panel.LocalScale = Vector3.Zero;
        Ui.Veil(panel);
        var links = new (string Name, string Label, string Address, Action Open)[]
        {
            ("LinkB", "官方视频频道", menu.Links.Channel, menu.LinkB),
            ("LinkQQ", "玩家交流群", menu.Links.ChatGroup, menu.LinkQQ),
            ("LinkGame1", "《夜市大亨》", menu.Links.GameOne, menu.LinkGame1),
            ("LinkGame2", "《面条小车》", menu.Links.GameTwo, menu.LinkGame2),
        }.Where(l => l.Address.Length > 0).ToList();
        // As tall as what it holds: only pages the project has get a button (none has one yet), each a row more.
        var height = 960f + LinkStep * links.Count;
        var top = height / 2f;
        var card = Ui.Panel(panel, "Panel", 0, 0, 880, height);
        Ui.Label(card, "Title", "关于我们", 0, top - 90, 600, 90, Theme.Heading);
        Ui.Label(card, "Text", AboutText, 0, top - 370, 760, 380, Theme.Body, Ink, TextAlign.Left, wrap: true).VAlign = TextVAlign.Top;
        var privacy = InfoLayout.BuildPrivacy(view);
        Ui.Button(card, "Privacy", "隐私政策", 0, top - 530, 560, 110, privacy.Open, ButtonStyle.Secondary, Theme.Body);
        for (var i = 0; i < links.Count; i++)
            Ui.Button(card, links[i].Name, links[i].Label, 0, top - 660 - LinkStep * i, 560, 100, links[i].Open, ButtonStyle.Secondary, Theme.Body);
        // The pictures and the font are others' work, shipped under their licences (assets/licenses).
        Ui.Label(card, "Credits", AboutCredits, 0, -height / 2f + 280, 800, 76, 26, Theme.TextSecondary, wrap: true);
        Ui.Button(card, "Close", "关闭", 0, -height / 2f + 125, 300, 110, menu.ExitAboutPanel, ButtonStyle.Primary, Theme.Body);
        PlaceAboutWide(card, links.Select(l => l.Name).ToList());
        back.Register(panel, menu.ExitAboutPanel);
        // Esc closes the policy before the about panel under it.
        back.Register(privacy.Node, privacy.Close);
        return panel;
    }

    private const float LinkStep = 110f;

    /// <summary>
    /// In the wide shape the about card stands at full size, as wide as the text's lines and as tall as what it
    /// holds: the title, the text, the credits, then the buttons side by side (the links, if any, over them).
    /// </summary>
    private static void PlaceAboutWide(Node card, List<string> links)
    {
        const float width = 1160f, column = 1000f;
        var rows = (links.Count + 1) / 2;
        var height = 740f + LinkStep * rows;
        var top = height / 2f;
        card.PlaceWide(0, 0, width, height);
        card.Child("Title")!.PlaceWide(0, top - 70);
        card.Child("Text")!.PlaceWide(0, top - 270, column, 240);
        card.Child("Credits")!.PlaceWide(0, top - 430, column, 76);
        for (var i = 0; i < links.Count; i++)
            card.Child(links[i])!.PlaceWide(i % 2 == 0 ? -220 : 220, top - 600 - LinkStep * (i / 2), 400, 100);
        var buttons = -height / 2f + 140f;
        card.Child("Privacy")!.PlaceWide(-220, buttons, 400, 110);
        card.Child("Privacy")!.Child("Text")!.PlaceWide(0, 0, 376, 110);
        card.Child("Close")!.PlaceWide(220, buttons, 400, 110);
    }

    /// <summary>The pause overlay of a run and the top bar's pause button.</summary>
    /// <summary>
    /// In the wide shape the character's card stands at full size in two columns: the portrait over the
    /// signature line and the lock on the left, the name heading the story, the special and the buttons on the
    /// right, the story's box centred between the name and the buttons.
    /// </summary>
    private static void PlaceDetailWide(Node card)
    {
        const float left = -385f, right = 230f;
        card.PlaceWide(0, 0, 1300, 740);
        card.Child("Icon")!.PlaceWide(left, 100, 280, 280);
        card.Child("Caidan")!.PlaceWide(left, -140, 450, 110);
        card.Child("Lock")!.PlaceWide(left, -270);
        card.Child("Name")!.PlaceWide(right, 290, 720, 90);
        card.Child("Desc")!.PlaceWide(right, 75, 720, 360);
        card.Child("Special")!.PlaceWide(right, -205, 720, 100);
        card.Child("Unlock")!.PlaceWide(right, -205);
        card.Child("Select")!.PlaceWide(right, -205);
        card.Child("Close")!.PlaceWide(right, -315);
    }

    /// <summary>Where the pause card's entry <paramref name="i"/> stands, from 继续游戏 (0) down to 返回主菜单 (3).</summary>
    public static float PauseEntryY(int i) => 175f - 160f * i;

    public static void BuildPause(Node canvas, Menu menu, BackKey back, RunStats? stats = null)
    {
        if (canvas.Find("TopBar") is { } bar)
            Ui.Button(bar, "Pause", "暂停", 450, 0, 130, 110, menu.Pause, ButtonStyle.Secondary, Theme.Label).Node.PlaceWide(860, 0);
        var panel = Ui.Node(canvas, "PausePanel", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        panel.LocalScale = Vector3.Zero;
        Ui.Veil(panel);
        // Four entries: continue, statistics, settings (added by SettingLayout) and back to the menu, with as much
        // air under the last as over the title.
        var card = Ui.Panel(panel, "Panel", 0, 0, 800, 880);
        Ui.Label(card, "Title", "游戏暂停", 0, 340, 600, 90, Theme.Heading);
        Ui.Button(card, "Continue", "继续游戏", 0, PauseEntryY(0), 460, 130, menu.Continue, ButtonStyle.Primary, Theme.Body);
        if (stats != null)
            Ui.Button(card, "Stats", "经营统计", 0, PauseEntryY(1), 460, 130, stats.Open, ButtonStyle.Secondary, Theme.Body);
        Ui.Button(card, "BackToMenu", "返回主菜单", 0, PauseEntryY(3), 460, 130, menu.BackToMenu, ButtonStyle.Secondary, Theme.Body);
        menu.PausePanel = panel;
        back.Register(panel, menu.Continue);
    }
}
