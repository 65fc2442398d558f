/*
 * Builds the contest screen around a CookingContest component. Build creates the component first,
 * so that buttons can bind to its methods and the helpers can fill its fields and arrays, and
 * attaches it to the view once the parts are in place. BuildOpponent runs once per seat, three
 * further helpers add the player's side, and BuildPopup makes both pop-ups. Several areas overlap
 * on the panel without being hidden here, so what shows at each stage is left to the component.
 * RegisterBack works on a contest that Build has returned.
 */
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Square;
using SnackStall.Stall;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>
/// The cooking contest: three opponents across the top with their meals and points, the round's four meals,
/// the player's meal list and three choices below, and the round and reward pop-ups.
/// </summary>
public static class CookingContestLayout
{
    public const float CellWidth = 220f;
    public const float CellHeight = 210f;
    private static readonly Rgba CellFill = Rgba.Hex("#FDEBD0");
    private static readonly Rgba AreaFill = Rgba.Hex("#F7E6CC");
    /// <summary>
    /// The x of each seat's column. This array, Opponents and OpponentPictures are read with the
    /// same seat index, 0 to 2, so they must keep three entries in the same order.
    /// </summary>
    private static readonly float[] Columns = [-310f, 0f, 310f];

    // The opponents' block (portraits, names, meals, points, the round's meals) sits this much lower, so the
    // theme's hint line above it clears the portraits.
    private const float OpponentsTop = -20f;

    private static readonly (string Name, string Glyph, Rgba Colour)[] Opponents =
    [
        ("王师傅", "王", Rgba.Hex("#C0504D")), ("李大厨", "李", Rgba.Hex("#4F81BD")), ("张阿姨", "张", Rgba.Hex("#9BBB59")),
    ];

    /// <summary>The opponents' portraits, by seat.</summary>
    public static readonly string[] OpponentPictures = ["ui/contest/wang", "ui/contest/li", "ui/contest/zhang"];

    public static CookingContest Build(Node area, Tuning tuning, Date? date)
    {
        var (view, panel) = Ui.ModuleView(area, "CookingContestView");
        view.Tag = CookingContest.Tag;
        // The indexes below need at least four rewards in the tuning; a shorter list fails here,
        // before the contest exists.
        var rewards = tuning.Contest.Rewards;
        var contest = new CookingContest
        {
            themes = [.. tuning.Contest.Themes],
            reward1 = rewards[0],
            reward2 = rewards[1],
            reward3 = rewards[2],
            reward4 = rewards[3],
            Panel = panel,
        };

        Ui.Label(panel, "Title", "厨艺大赛", -300, 650, 360, 90, Theme.Heading, Theme.TextOnPanel, TextAlign.Left);
        var done = Ui.Node(panel, "Done", 60, 650, 220, 70);
        done.AddComponent(new Image { Color = Theme.Success, CornerRadius = 35 });
        Ui.Label(done, "Text", "已完赛", 0, 0, 200, 60, Theme.Label, Rgba.White);
        contest.Done = done;
        Ui.Button(panel, "Close", "关闭", 400, 650, 160, 84, contest.Exit, ButtonStyle.Secondary, Theme.Label);

        contest.Rules = Ui.Label(panel, "Rules", "", 0, 160, 900, 220, Theme.Body, Theme.TextOnPanel, wrap: true);
        // The rules and this button lie where other stages put their parts: the rules span y = 50
        // to 270, while the opponents' meals are centred at 250, and the button falls inside the
        // select area. They cannot all be visible together.
        var play = Ui.Button(panel, "PlayButton", "报名参赛", 0, -120, 420, 130, contest.Play, ButtonStyle.Primary, Theme.Heading).Node;
        play.AddComponent(new BreathEffect());
        contest.PlayButton = play;

        // The hint and the caption are children of this pill, so they show and hide with it. The
        // hint's centre is at 574 - 74 = 500 and its lower edge at 480, ten above the portraits'
        // top edge at -20 + 430 + 60 = 470.
        var theme = Ui.Node(panel, "Theme", 0, 574, 460, 90);
        theme.AddComponent(new Image { Color = Theme.Secondary, CornerRadius = 45, Shadow = true });
        contest.ThemeText = Ui.Label(theme, "Text", "", 70, 0, 260, 80, Theme.Heading, Theme.SecondaryLabel);
        Ui.Label(theme, "Caption", "本期主题", -130, 0, 160, 60, Theme.Label, Theme.SecondaryLabel);
        // What the theme does, under it: the scores the meals show are their scores under this theme. The pill stands
        // beside the title, high enough that the line keeps some air under it and above the portraits.
        Ui.Label(theme, "Hint", ThemeHint, 0, -74, 900, 40, Theme.Label, Theme.TextSecondary);
        contest.Theme = theme;

        for (var k = 0; k < 3; k++)
            BuildOpponent(panel, contest, k);
        BuildPlayerArena(panel, contest);
        BuildSelectArea(panel, contest);
        BuildSelectedArea(panel, contest);
        // The round result and the reward sit between the opponents and the player, so meals and points stay in sight.
        contest.ResultPanel = BuildPopup(view, "ResultPanel", -225, 300, "确定", contest.HideResultPanel, out contest.ResultDesc);
        contest.RewardPanel = BuildPopup(view, "RewardPanel", -225, 300, "好的", contest.HideRewardPanel, out contest.RewardDesc);

        // Attaching comes after all the wiring, so anything the component does once it has a node
        // finds its parts set.
        view.AddComponent(contest);
        // Without a day clock the contest is still built and returned; only the links from the
        // date to it are left out.
        if (date != null)
        {
            date.CookingPanel = view;
            date.CookingContest = contest;
        }
        return contest;
    }

    /// <summary>Esc answers the round and reward pop-ups as their buttons do, and otherwise leaves the contest as it stands.</summary>
    public static void RegisterBack(BackKey back, CookingContest contest)
    {
        // This needs Build to have run: it attaches the contest to its node and sets both pop-up
        // panels, which the null-forgiving marks below take for granted.
        back.Register(contest.Node, contest.Exit);
        back.Register(contest.ResultPanel!, contest.HideResultPanel);
        back.Register(contest.RewardPanel!, contest.HideRewardPanel);
    }

    /// <summary>A meal icon with its category dots and a score text as its second child.</summary>
    private static (Image Icon, Text Score) MealWithScore(Node parent, string name, float x, float y, float size, int scoreSize)
    {
        var icon = Ui.Picture(parent, name, "Sprites/meal/5", x, y, size, size);
        // The dots are added before the score, which is what makes the score the second child.
        // Swapping the two steps would break code that finds it by position.
        MealArt.AddDots(icon.Node);
        // The score hangs just under the picture, whatever the sizes. For an 80-unit icon and a
        // text size of 30 its centre is at -40 - 21 = -61, and its 40-high box starts at -41, one
        // unit below the icon's edge.
        var score = Ui.Label(icon.Node, "Score", "", 0, -size / 2f - scoreSize * 0.7f, size + 40, scoreSize + 10, scoreSize, Theme.TextOnPanel);
        return (icon, score);
    }

    /// <summary>
    /// Fills seat k in the contest's arrays, which the contest must already have created. k runs
    /// from 0 to 2 while node names count from 1, so seat 0 gives "Player1" and "NPC1Meal1" to
    /// "NPC1Meal3". With OpponentsTop at -20, the portrait, meals, points and current meal are
    /// centred at y = 410, 250, 145 and 35.
    /// </summary>
    private static void BuildOpponent(Node panel, CookingContest contest, int k)
    {
        var x = Columns[k];
        var (name, glyph, colour) = Opponents[k];
        var player = Ui.Node(panel, "Player" + (k + 1), x, OpponentsTop + 430, 120, 120);
        player.AddComponent(new Image
        {
            Color = colour,
            CornerRadius = 60,
            Glyph = glyph,
            Overlay = OpponentPictures[k],
            BorderColor = Rgba.White,
            BorderWidth = 5,
            Shadow = true,
        });
        Ui.Label(player, "Name", name, 0, -82, 240, 44, Theme.Small, Theme.TextOnPanel);
        contest.Players[k] = player;

        var meals = Ui.Node(panel, "NPCMeal" + (k + 1), x, OpponentsTop + 270, 300, 110);
        for (var j = 0; j < 3; j++)
        {
            var (icon, score) = MealWithScore(meals, "NPC" + (k + 1) + "Meal" + (j + 1), -100 + j * 100, 12, 80, Theme.Small);
            contest.NPCMealIcons[k, j] = icon;
            contest.NPCMealScoreTexts[k, j] = score;
        }
        contest.NPCMeals[k] = meals;
        contest.NPCPoints[k] = Ui.Label(panel, "NPCPoint" + (k + 1), "得分:0", x, OpponentsTop + 165, 260, 50, Theme.Label, Theme.TextOnPanel);

        // The meal played in the round is a separate picture, larger than the three above it (110
        // against 80), so the opponent's full choice can stay in view beside it.
        var (current, currentScore) = MealWithScore(panel, "NPCCurrentMeal" + (k + 1), x, OpponentsTop + 55, 110, Theme.Label);
        contest.NPCCurrentMeals[k] = current;
        contest.NPCCurrentMealScores[k] = currentScore;
    }

    public const string ThemeHint = "越合主题、星级越高，得分越高；小吃下的数字就是得分";

    private static void BuildPlayerArena(Node panel, CookingContest contest)
    {
        // The ring and the caption are added to the icon after MealWithScore returns, so the score
        // keeps its place as the second child.
        var (current, score) = MealWithScore(panel, "CurrentMeal", -150, -505, 130, Theme.Label);
        // A gold ring marks the meal the player sent into this round.
        Ui.Node(current.Node, "Chosen", 0, 0, 150, 150)
            .AddComponent(new Image { Color = Rgba.Transparent, CornerRadius = 30, BorderColor = Theme.Money, BorderWidth = 8 });
        Ui.Label(current.Node, "Caption", "我的出战小吃", 0, 95, 260, 44, Theme.Small, Theme.TextSecondary);
        contest.CurrentMeal = current;
        contest.CurrentMealScore = score;
        contest.Point = Ui.Label(panel, "Point", "得分:0", 180, -505, 300, 70, Theme.Heading, Theme.Primary);
    }

    private static void BuildSelectArea(Node panel, CookingContest contest)
    {
        var select = Ui.Node(panel, "SelectArea", 0, -225, 980, 560);
        select.AddComponent(new Image { Color = AreaFill, CornerRadius = 24 });
        var scroll = Ui.Node(select, "Scroll", 0, 0, 960, 540);
        // The list starts one row high, 210 plus a gap of 20. The 540-high scroll area around it
        // has room for two full rows, 440 with their gap, and part of a third.
        var list = Ui.Node(scroll, "UnlockMeals", 0, 0, 4 * CellWidth + 3 * 20, 230);
        list.AddComponent(new GridLayout { CellSize = new Vector2(CellWidth, CellHeight), Spacing = new Vector2(20, 20), Columns = 4 });
        contest.MealScroll = scroll.AddComponent(new ScrollView { Content = list });
        contest.UnlockMeals = list;
        contest.MealInCookingPrefab = new Template("MealInCooking", BuildMealRow);
        contest.SelectArea = select;
    }

    private static Node BuildMealRow()
    {
        var node = new Node("Meal") { Size = new Vector2(CellWidth, CellHeight) };
        node.AddComponent(new Image { Color = CellFill, CornerRadius = 20, BorderColor = Theme.PanelBorder, BorderWidth = 3 });
        // The row exists before it is attached so that the button can bind to its Click. It joins
        // the node last, with its parts set.
        var row = new MealInCooking();
        node.AddComponent(new Button()).OnClick(row.Click);
        row.Icon = Ui.Picture(node, "Icon", "Sprites/meal/5", 0, 35, 110, 110);
        MealArt.AddDots(row.Icon.Node);
        row.Name = Ui.Label(node, "Name", "", 0, -44, 210, 44, Theme.Small, Theme.TextOnPanel);
        var level = Ui.Node(node, "Level", 0, -84, 200, 34);
        for (var i = 0; i < 4; i++)
            Ui.Picture(level, "Star" + i, "ui/star", -60 + i * 40, 0, 34, 34).Color = MealInSelect.StarOff;
        row.Level = level;
        var tick = Ui.Node(node, "Selected", 80, 75, 56, 56);
        // Wide: a size larger, so its tick still reads in the zoomed-out column.
        tick.PlaceWide(80, 75, 64, 64);
        tick.AddComponent(new Image { Color = Theme.Success, CornerRadius = 28, Glyph = "√", BorderColor = Rgba.White, BorderWidth = 3 });
        row.SelectedUI = tick;
        tick.SetActive(false);
        node.AddComponent(row);
        return node;
    }

    private static void BuildSelectedArea(Node panel, CookingContest contest)
    {
        var selected = Ui.Node(panel, "SelectedArea", 0, -620, 980, 210);
        selected.AddComponent(new Image { Color = AreaFill, CornerRadius = 24 });
        // The line over the three picks keeps about as much air under the area's top as over the picks' marks, which
        // come down close to the area's foot.
        contest.Intro = Ui.Label(selected, "Intro", CookingContest.ChooseIntro, 0, 82, 900, 44, Theme.Small, Theme.TextSecondary);
        var slots = Ui.Node(selected, "SelectMeals", -150, -22, 600, 150);
        for (var i = 0; i < 3; i++)
        {
            var slot = Ui.Node(slots, "Meal" + i, -200 + i * 200, 0, 150, 150);
            slot.AddComponent(new Image { Color = CellFill, CornerRadius = 20, BorderColor = Theme.PanelBorder, BorderWidth = 3 });
            // The slot's order is the same index, 0 to 2, that places its mark, icon and score in
            // the contest's arrays below, so a tap can be matched to the right parts.
            var pick = new MealSelectedInCooking { order = i, Contest = contest };
            slot.AddComponent(new Button()).OnClick(pick.Click);
            slot.AddComponent(pick);
            // The transparent fill leaves only the border, a ring that reaches 5 beyond the
            // 150-unit slot on each side.
            var mark = Ui.Node(slot, "SelectUI", 0, 0, 160, 160);
            mark.AddComponent(new Image { Color = Rgba.Transparent, CornerRadius = 24, BorderColor = Theme.Primary, BorderWidth = 8 });
            mark.SetActive(false);
            contest.selectedMealSelectUI[i] = mark;
            var icon = Ui.Picture(slot, "Icon", "Sprites/meal/5", 0, 14, 104, 104);
            MealArt.AddDots(icon.Node);
            // A slot starts without a meal, so its picture is hidden; the score needs no hiding
            // because its text is empty.
            icon.Node.SetActive(false);
            contest.selectedMealIcons[i] = icon;
            contest.selectedMealScores[i] = Ui.Label(slot, "Score", "", 0, -58, 150, 36, Theme.Small, Button.PrimaryPressed);
        }
        contest.SelectMeals = slots;
        // Confirm and Begin have the same place and size, so only one may show at a time. Both
        // start hidden, and the contest is given each node to switch on.
        var confirm = Ui.Button(selected, "Confirm", "确定参赛", 340, -22, 240, 100, contest.ConfirmMeals, ButtonStyle.Primary, Theme.Label).Node;
        confirm.SetActive(false);
        contest.Confirm = confirm;
        var begin = Ui.Button(selected, "Begin", "开始本轮", 340, -22, 240, 100, contest.BeginGame, ButtonStyle.Primary, Theme.Label).Node;
        begin.SetActive(false);
        contest.Begin = begin;
        contest.SelectedArea = selected;
    }

    /// <summary>
    /// Makes a pop-up that starts at zero scale and so stays out of sight until it is scaled up.
    /// The text node goes back through the out parameter, straight into the contest's field. No
    /// close action is bound to the veil here, so the button below, or the back key through
    /// RegisterBack, is what answers the pop-up.
    /// </summary>
    private static Node BuildPopup(Node view, string name, float y, float height, string button, Action close, out Text? desc)
    {
        var holder = Ui.Node(view, name, 0, 0, 1080, 1500);
        holder.LocalScale = Vector3.Zero;
        Ui.Veil(holder).Color = Rgba.Black.WithAlpha(0.25f);
        var card = Ui.Panel(holder, "Panel", 0, y, 760, height);
        // The text box leaves 40 free above it and 140 below for the button. At a height of 300 it
        // is 120 high and centred at 150 - 40 - 60 = 50, so it spans 110 to -10, while the
        // button's top edge is at -30. A height of 180 or less would leave no room for text.
        desc = Ui.Label(card, "Desc", "", 0, height / 2f - 40f - (height - 180f) / 2f, 680, height - 180f, Theme.Body, Theme.TextOnPanel, wrap: true);
        Ui.Button(card, "Close", button, 0, -height / 2f + 70f, 280, 100, close, ButtonStyle.Primary, Theme.Body);
        return holder;
    }
}
