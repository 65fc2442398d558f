using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Square;

/// <summary>
/// The weekly cooking contest: a theme is drawn, the player brings three owned meals, and over three rounds
/// each is played against one meal of each of three opponents. A round ranks the four scores (a tie goes to
/// the player) for 1 to 4 points; the placing after three rounds pays a cash reward. Only <see cref="isDone"/>
/// outlives the scene: an unfinished contest starts over.
/// </summary>
public sealed partial class CookingContest : RunComponent
{
    public const string Tag = "CookingContestView";
    public const int ContestCharacter = 30;
    public const int ChampionAchievement = 12;
    public const string CookCountKey = "cookCount";
    public const string BusyToast = "比赛进行中，请稍候";

    private static readonly string[] PlaceLabels = ["四", "三", "二", "一"];
    private static readonly string[] IntroAfterRound = ["请选择第二轮比赛的小吃", "请选择第三轮比赛的小吃", ""];
    public const string ChooseIntro = "请选择三道参赛小吃";

    public string[] themes = [.. ContestTuning.DefaultThemes];
    public int currentTheme;
    public int[] selectedMeals = new int[3];
    public int[] selectedMealScoreValues = new int[3];
    public bool isConfirm;
    public int mealOrder;
    public int currentRound;
    public int point;
    public int npcPoint1;
    public int npcPoint2;
    public int npcPoint3;

    /// <summary>Opponent k's meal for round j at [k, j], and its score.</summary>
    public int[,] npcMealIds = new int[3, 3];
    public int[,] npcMealScores = new int[3, 3];

    public int reward1 = 5000;
    public int reward2 = 2000;
    public int reward3 = 1000;
    public int reward4 = 300;
    public bool isDone;

    public Node? Panel;
    public Vector3 PanelOriginPos;
    public Node? PlayButton;
    public Node? Done;
    public Text? Rules;
    public Node?[] Players = new Node?[3];
    public Node? Theme;
    public Text? ThemeText;
    public Node? SelectArea;
    public Node? SelectedArea;
    public Node? UnlockMeals;
    public ScrollView? MealScroll;
    public Template? MealInCookingPrefab;
    public Image?[] selectedMealIcons = new Image?[3];
    public Text?[] selectedMealScores = new Text?[3];
    public Node?[] selectedMealSelectUI = new Node?[3];
    public Node? Confirm;
    public Node? Begin;
    public Text? Intro;
    public Node? SelectMeals;
    public Node?[] NPCMeals = new Node?[3];

    /// <summary>The nine opponent meal views at [k, j]: icon and score.</summary>
    public Image?[,] NPCMealIcons = new Image?[3, 3];
    public Text?[,] NPCMealScoreTexts = new Text?[3, 3];
    public Text?[] NPCPoints = new Text?[3];
    public Text? Point;
    public Image? CurrentMeal;
    public Text? CurrentMealScore;
    public Image?[] NPCCurrentMeals = new Image?[3];
    public Text?[] NPCCurrentMealScores = new Text?[3];
    public Node? ResultPanel;
    public Text? ResultDesc;
    public Node? RewardPanel;
    public Text? RewardDesc;
    public Tips? Tips;

    private readonly Vector3[] _playerOrigins = new Vector3[3];
    private Vector3 _themeOrigin;
    private Vector3 _selectAreaOrigin;
    private Vector3 _selectedAreaOrigin;
    private bool _started;
    private bool _opponentsReady;
    private bool _roundShowing;
    private bool _resultShown;
    private bool _picked;
    private int _lastRoundPoints;

    /// <summary>The rounds can be played: meals confirmed, the opponents in, no round result waiting.</summary>
    public bool CanPickRound => isConfirm && _opponentsReady && !_roundShowing && currentRound < 3;

    public int[] Rewards => [reward1, reward2, reward3, reward4];

    /// <summary>The start button has been pressed in this opening.</summary>
    public bool IsStarted => _started;

    /// <summary>A round has been played and its result is showing or on its way.</summary>
    public bool IsRoundShowing => _roundShowing;

    /// <summary>The opponents have come in with their nine meals.</summary>
    public bool OpponentsReady => _opponentsReady;

    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        PanelOriginPos = Panel?.LocalPosition ?? Vector3.Zero;
        for (var k = 0; k < 3; k++)
            _playerOrigins[k] = Players[k]?.LocalPosition ?? Vector3.Zero;
        _themeOrigin = Theme?.LocalPosition ?? Vector3.Zero;
        _selectAreaOrigin = SelectArea?.LocalPosition ?? Vector3.Zero;
        _selectedAreaOrigin = SelectedArea?.LocalPosition ?? Vector3.Zero;
        var done = isDone;
        Reset();
        // The scene starts as a fresh opening; a reload may already have marked this one done.
        isDone = done;
    }

    /// <summary>The contest's entrance once the square has let the player in: shown, <see cref="FlyShow"/>, then <see cref="Refresh"/>.</summary>
    public void Enter()
    {
        Node.KillTweens();
        Node.LocalScale = Vector3.One;
        FlyShow();
        Refresh();
    }

    /// <summary>The entrance animation, over the square's own view.</summary>
    public void FlyShow()
    {
        EnsureCreated();
        Node.SetAsLastSibling();
        if (Panel != null)
            Popup.FlyIn(Panel, PanelOriginPos, new Vector3(1000, 1000, 0));
    }

    /// <summary>A fresh contest: start button back, everything of the last one cleared and hidden.</summary>
    public void Reset()
    {
        EnsureCreated();
        KillAnimations();
        PlayButton?.SetActive(true);
        Done?.SetActive(false);
        if (Rules != null)
        {
            Rules.Node.SetActive(true);
            Rules.Value = RulesText;
        }
        foreach (var player in Players)
            Visibility.Hide(player);
        Visibility.Hide(Theme);
        Visibility.Hide(SelectArea);
        Visibility.Hide(SelectedArea);
        foreach (var meals in NPCMeals)
            Visibility.Hide(meals);
        foreach (var text in NPCPoints)
            Visibility.Hide(text?.Node);
        isConfirm = false;
        currentRound = 0;
        mealOrder = 0;
        point = 0;
        npcPoint1 = npcPoint2 = npcPoint3 = 0;
        _started = false;
        _opponentsReady = false;
        _roundShowing = false;
        _resultShown = false;
        _picked = false;
        RefreshPoints();
        ShowChildren(SelectMeals);
        foreach (var meals in NPCMeals)
            ShowChildren(meals);
        Array.Clear(selectedMeals);
        Array.Clear(selectedMealScoreValues);
        if (Intro != null)
            Intro.Value = ChooseIntro;
        RefreshSelectedMeal();
        foreach (var score in selectedMealScores)
        {
            if (score != null)
                score.Value = "";
        }
        RefreshSelectedMealUI(0);
        Visibility.Hide(Point?.Node);
        Visibility.Hide(CurrentMeal?.Node);
        foreach (var meal in NPCCurrentMeals)
            Visibility.Hide(meal?.Node);
        Visibility.Hide(ResultPanel);
        Visibility.Hide(RewardPanel);
        isDone = false;
    }

    /// <summary>Entry: the finished mark once this opening's contest is over, the breathing start button otherwise.</summary>
    public void Refresh()
    {
        EnsureCreated();
        if (isDone)
        {
            PlayButton?.SetActive(false);
            Done?.SetActive(true);
            if (Rules != null && !_started)
                Rules.Value = "本场比赛已经结束\n下个开放日再来一展身手吧";
            return;
        }
        if (Rules != null && !_started)
            Rules.Value = RulesText;
        if (PlayButton is { ActiveSelf: true } && PlayButton.GetComponent<BreathEffect>() is { } breath)
        {
            breath.isBreath = true;
            breath.Reset();
            breath.BreathOn();
        }
    }

    /// <summary>Starts the contest: the theme is drawn and the meal choice comes in.</summary>
    public void Play()
    {
        if (isDone || _started)
            return;
        _started = true;
        BreathOff();
        PlayButton?.SetActive(false);
        Rules?.Node.SetActive(false);
        currentTheme = Services.Random.Range(0, 8);
        if (ThemeText != null)
            ThemeText.Value = themes[currentTheme];

        for (var k = 0; k < 3; k++)
        {
            if (Players[k] is not { } player)
                continue;
            player.KillTweens();
            player.LocalPosition = new Vector3(-1000, -1000, 0);
            player.LocalScale = Vector3.One;
        }
        if (Theme != null)
        {
            Theme.LocalPosition = new Vector3(0, -1000, 0);
            Theme.LocalScale = Vector3.One;
        }
        foreach (var area in (Node?[])[SelectArea, SelectedArea])
        {
            if (area == null)
                continue;
            area.LocalPosition = new Vector3(-2000, _selectAreaOrigin.Y, 0);
            area.LocalScale = Vector3.One;
        }
        for (var k = 0; k < 3; k++)
        {
            if (Players[k] is not { } player)
                continue;
            var tween = player.MoveTo(_playerOrigins[k], 0.2f);
            if (k == 2)
                tween.OnComplete(BringInTheme);
        }
        BuildMealList();
    }

    private void BringInTheme()
    {
        if (Theme == null)
        {
            BringInChoice();
            return;
        }
        Theme.MoveTo(_themeOrigin + new Vector3(0, 30, 0), 0.8f).Then().MoveTo(_themeOrigin, 0.2f).OnComplete(BringInChoice);
    }

    private void BringInChoice()
    {
        SelectArea?.MoveTo(_selectAreaOrigin, 0.5f);
        SelectedArea?.MoveTo(_selectedAreaOrigin, 0.5f);
    }

    private void BuildMealList()
    {
        if (UnlockMeals == null || MealInCookingPrefab == null)
            return;
        foreach (var child in UnlockMeals.Children.ToList())
            child.DestroyNow();
        var run = Run;
        var count = 0;
        foreach (var id in run.meals.Keys)
        {
            var row = Game.Scene.Instantiate(MealInCookingPrefab, UnlockMeals);
            row.Name = "Meal" + id;
            if (row.GetComponent<MealInCooking>() is { } entry)
            {
                entry.id = id;
                entry.Contest = this;
                entry.Init();
            }
            count++;
        }
        UnlockMeals.Size = new Vector2(UnlockMeals.Size.X, count / 4 * 230 + 230);
        UnlockMeals.LocalPosition = Vector3.Zero;
        UnlockMeals.GetComponent<GridLayout>()?.Arrange();
        MealScroll?.ScrollToTop();
    }

    /// <summary>A tap on a meal of the list: frees its choice, or takes the first empty one; a fourth meal changes nothing.</summary>
    public void ToggleMeal(MealInCooking row)
    {
        if (isConfirm)
            return;
        var at = Array.IndexOf(selectedMeals, row.id);
        if (at >= 0)
        {
            selectedMeals[at] = 0;
            row.SelectedUI?.SetActive(false);
        }
        else
        {
            var free = Array.IndexOf(selectedMeals, 0);
            if (free < 0)
                return;
            selectedMeals[free] = row.id;
            row.SelectedUI?.SetActive(true);
        }
        RefreshSelectedMeal();
    }

    /// <summary>The three choices: a taken one shows its meal, an empty one is hidden; confirm once all three are taken.</summary>
    public void RefreshSelectedMeal()
    {
        var meals = LoadMealData.getInstance().dbDictionary;
        for (var i = 0; i < 3; i++)
        {
            if (selectedMealIcons[i] is not { } icon)
                continue;
            var taken = selectedMeals[i] != 0 && meals.TryGetValue(selectedMeals[i], out _);
            icon.Node.SetActive(taken);
            if (taken)
                MealArt.Apply(icon, meals[selectedMeals[i]]);
        }
        Confirm?.SetActive(!isConfirm && Array.IndexOf(selectedMeals, 0) < 0);
    }

    /// <summary>Fixes the three meals, scores them and brings the opponents in.</summary>
    public void ConfirmMeals()
    {
        if (isConfirm || Array.IndexOf(selectedMeals, 0) >= 0)
            return;
        isConfirm = true;
        Confirm?.SetActive(false);
        if (Intro != null)
            Intro.Value = "请选择第一轮比赛的小吃";
        var run = Run;
        for (var i = 0; i < 3; i++)
        {
            var id = selectedMeals[i];
            run.meals.TryGetValue(id, out var level);
            selectedMealScoreValues[i] = MealScore(id, level, run.mealsCount.GetValueOrDefault(id), run.HasBuff(ContestCharacter));
            if (selectedMealScores[i] != null)
                selectedMealScores[i]!.Value = selectedMealScoreValues[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (SelectArea == null || SelectedArea == null)
        {
            BringInOpponents();
            return;
        }
        SelectArea.KillTweens();
        SelectedArea.KillTweens();
        SelectArea.MoveTo(new Vector3(2000, _selectAreaOrigin.Y, 0), 0.5f).OnComplete(() =>
            SelectedArea.MoveTo(_selectAreaOrigin - new Vector3(0, 30, 0), 0.5f).Then().MoveTo(_selectAreaOrigin, 0.5f).OnComplete(BringInOpponents));
    }

    /// <summary>A chosen meal's score: its theme score at its level, plus a point per 100 sold for the contest character.</summary>
    public int MealScore(int mealId, int level, int sold, bool contestCharacter) =>
        GetScoreOftheme(mealId, level) + (contestCharacter ? sold / 100 : 0);

    private void BringInOpponents()
    {
        RefreshPoints();
        GetNPCMealIdAndScore();
        var meals = LoadMealData.getInstance().dbDictionary;
        for (var k = 0; k < 3; k++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (NPCMealIcons[k, j] is { } icon && meals.TryGetValue(npcMealIds[k, j], out var meal))
                    MealArt.Apply(icon, meal);
                if (NPCMealScoreTexts[k, j] is { } score)
                    score.Value = npcMealScores[k, j].ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            Grow(NPCMeals[k]);
            Grow(NPCPoints[k]?.Node);
        }
        Grow(Point?.Node);
        _opponentsReady = true;
    }

    /// <summary>Element <paramref name="mealLevel"/> of the meal's list for the current theme.</summary>
    public int GetScoreOftheme(int mealId, int mealLevel) =>
        LoadMealData.getInstance().dbDictionary.TryGetValue(mealId, out var meal) ? ThemeScore(meal, currentTheme, mealLevel) : 0;

    /// <summary>The opponents' pool, weakest first (equal scores in table order), and each opponent's three meals from it.</summary>
    public void GetNPCMealIdAndScore()
    {
        var pool = OpponentPool(currentTheme);
        for (var k = 0; k < 3; k++)
        {
            var picks = Get3NpcMealId(pool);
            for (var j = 0; j < 3; j++)
            {
                npcMealIds[k, j] = pool.Count > 0 ? pool[picks[j]].Id : 0;
                npcMealScores[k, j] = pool.Count > 0 ? pool[picks[j]].Score : 0;
            }
        }
    }

    /// <summary>
    /// Three pool indices: one of the four best, one of places 5 to 8 and one of places 9 to 12, in random order.
    /// A pool shorter than twelve (the content check asks for more) keeps every index inside it.
    /// </summary>
    public int[] Get3NpcMealId(List<(int Id, int Score)> pool)
    {
        var n = pool.Count;
        var random = Services.Random;
        int Pick(int from, int to) => n == 0 ? 0 : random.Range(Math.Clamp(from, 0, n - 1), Math.Clamp(to, 1, n));
        var left = new List<int> { Pick(n - 4, n), Pick(n - 8, n - 4), Pick(n - 12, n - 8) };
        var order = new int[3];
        for (var i = 0; i < 3; i++)
        {
            var at = random.Range(0, left.Count);
            order[i] = left[at];
            left.RemoveAt(at);
        }
        return order;
    }

    /// <summary>A tap on one of the three chosen meals: it is the one played next.</summary>
    public void RefreshSelectedMealUI(int order)
    {
        if (isConfirm && !CanPickRound)
        {
            Tips?.ShowTips(BusyToast);
            return;
        }
        foreach (var mark in selectedMealSelectUI)
            mark?.SetActive(false);
        if (isConfirm && order is >= 0 and < 3 && SelectMeals?.Child(order) is { ActiveSelf: true })
        {
            mealOrder = order;
            _picked = true;
            selectedMealSelectUI[order]?.SetActive(true);
            Begin?.SetActive(true);
        }
        else
        {
            _picked = false;
            Begin?.SetActive(false);
        }
    }

    /// <summary>Plays the picked meal against each opponent's meal of this round.</summary>
    public void BeginGame()
    {
        if (!CanPickRound || !_picked || SelectMeals?.Child(mealOrder) is { ActiveSelf: false })
            return;
        var r = currentRound;
        _roundShowing = true;
        _picked = false;
        SelectMeals?.Child(mealOrder)?.SetActive(false);
        selectedMealSelectUI[mealOrder]?.SetActive(false);
        var meals = LoadMealData.getInstance().dbDictionary;
        var playerScore = selectedMealScoreValues[mealOrder];
        if (CurrentMeal != null)
        {
            if (meals.TryGetValue(selectedMeals[mealOrder], out var meal))
                MealArt.Apply(CurrentMeal, meal);
            if (CurrentMealScore != null)
                CurrentMealScore.Value = playerScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CurrentMeal.Node.KillTweens();
            CurrentMeal.Node.LocalScale = Vector3.Zero;
            CurrentMeal.Node.ScaleTo(Vector3.One, 0.5f);
        }
        for (var k = 0; k < 3; k++)
        {
            if (NPCCurrentMeals[k] is { } icon && meals.TryGetValue(npcMealIds[k, r], out var meal))
                MealArt.Apply(icon, meal);
            if (NPCCurrentMealScores[k] is { } score)
                score.Value = npcMealScores[k, r].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var gained = RoundPoints(npcMealScores[0, r], npcMealScores[1, r], npcMealScores[2, r], playerScore);
        npcPoint1 += gained[0];
        npcPoint2 += gained[1];
        npcPoint3 += gained[2];
        point += gained[3];
        _lastRoundPoints = gained[3];
        RefreshPoints();
        foreach (var row in NPCMeals)
            row?.Child(r)?.SetActive(false);
        for (var k = 0; k < 3; k++)
        {
            if (NPCCurrentMeals[k]?.Node is not { } node)
                continue;
            node.KillTweens();
            node.LocalScale = Vector3.Zero;
            var tween = node.ScaleTo(Vector3.One, 0.5f);
            if (k == 0)
                tween.OnComplete(ShowResultPanel);
        }
        if (NPCCurrentMeals[0] == null)
            ShowResultPanel();
        Begin?.SetActive(false);
        currentRound++;
        if (Intro != null)
            Intro.Value = IntroAfterRound[currentRound - 1];
    }

    public void ShowResultPanel()
    {
        if (!_roundShowing)
            return;
        _resultShown = true;
        if (ResultDesc != null)
            ResultDesc.Value = "本轮你排名第" + PlaceLabel(_lastRoundPoints) + "\n获得" + _lastRoundPoints + "分";
        if (ResultPanel != null)
            Popup.Open(ResultPanel);
    }

    /// <summary>Closes a round's result; after the third round the placing is paid and the run saved.</summary>
    public void HideResultPanel()
    {
        if (!_roundShowing || !_resultShown)
            return;
        _roundShowing = false;
        _resultShown = false;
        if (currentRound < 3)
        {
            if (ResultPanel != null)
                Popup.Close(ResultPanel);
            return;
        }
        isDone = true;
        Visibility.Hide(ResultPanel);
        var placing = Placing(point, npcPoint1, npcPoint2, npcPoint3);
        var sweep = placing == 1 && point == 12;
        var (amount, text) = Reward(placing, sweep, Run.HasBuff(ContestCharacter), Rewards);
        if (placing == 1)
        {
            var store = Services.Store;
            var count = PlayerAttribute.SaturatingAdd(store.GetInt(CookCountKey), 1);
            store.SetInt(CookCountKey, count);
            if (count >= 100)
                Achievements.Complete(store, ChampionAchievement, "成就【我总是冠军】达成", Tips);
        }
        Run.AddMoney(amount);
        if (RewardDesc != null)
            RewardDesc.Value = text;
        if (RewardPanel != null)
            Popup.Open(RewardPanel);
        SaveAndReload.Find(Game)?.SaveData();
    }

    /// <summary>The reward panel's button: the panel closes and the contest shows it is done.</summary>
    public void HideRewardPanel()
    {
        if (RewardPanel == null || RewardPanel.LocalScale == Vector3.Zero)
            return;
        Popup.Close(RewardPanel);
        Refresh();
    }

    /// <summary>Highlight off and the contest hidden; it keeps its state until the next reset.</summary>
    public void Exit()
    {
        BreathOff();
        Node.KillTweens();
        Node.LocalScale = Vector3.Zero;
    }

    private string RulesText => Run.HasBuff(ContestCharacter)
        ? "每天都能参赛：挑选三道拿手小吃，\n与三位大厨比拼三轮，按名次领奖金。"
        : "每周二开赛：挑选三道拿手小吃，\n与三位大厨比拼三轮，按名次领奖金。";

    private void RefreshPoints()
    {
        int[] points = [npcPoint1, npcPoint2, npcPoint3];
        for (var k = 0; k < 3; k++)
        {
            if (NPCPoints[k] != null)
                NPCPoints[k]!.Value = "得分:" + points[k];
        }
        if (Point != null)
            Point.Value = "得分:" + point;
    }

    private void BreathOff()
    {
        if (PlayButton?.GetComponent<BreathEffect>() is { } breath)
        {
            breath.isBreath = false;
            PlayButton.KillTweens();
            breath.Reset();
        }
    }

    private void KillAnimations()
    {
        BreathOff();
        foreach (var node in (Node?[])[.. Players, Theme, SelectArea, SelectedArea, .. NPCMeals, Point?.Node, CurrentMeal?.Node,
                     NPCCurrentMeals[0]?.Node, NPCCurrentMeals[1]?.Node, NPCCurrentMeals[2]?.Node, ResultPanel, RewardPanel,
                     NPCPoints[0]?.Node, NPCPoints[1]?.Node, NPCPoints[2]?.Node])
            node?.KillTweens();
    }

    private static void Grow(Node? node)
    {
        if (node == null)
            return;
        node.KillTweens();
        node.ScaleTo(Vector3.One, 0.5f);
    }

    private static void ShowChildren(Node? node)
    {
        if (node == null)
            return;
        foreach (var child in node.Children)
            child.SetActive(true);
    }

    public static CookingContest? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<CookingContest>();
}
