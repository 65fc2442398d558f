using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Square;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Tests.State;

namespace SnackStall.Tests.SquareActivities;

/// <summary>
/// A run's scene with the stock exchange and the cooking contest as the game lays them out, over the
/// run fixture's small tables plus contest meals 101 to 112 (meal i scores "i|i+1|i+2|i+3|i+4" under every
/// theme, so opponents score i+2 and their pool holds twelve meals).
/// </summary>
internal sealed class ExchangeContestFixture
{
    public const string Scene = "Square";
    public const int FirstContestMeal = 101;

    private ExchangeContestFixture(Game game)
    {
        Game = game;
        Saver = SaveAndReload.Find(game)!;
        Date = Date.Find(game)!;
        Trade = Trade.Find(game)!;
        Contest = CookingContest.Find(game)!;
        Modules = game.Scene.ComponentsOf<ModuleViewManager>().Single();
    }

    public Game Game { get; }
    public SaveAndReload Saver { get; }
    public Date Date { get; }
    public Trade Trade { get; }
    public CookingContest Contest { get; }
    public ModuleViewManager Modules { get; }
    public PlayerAttribute Run => PlayerAttribute.getInstance();
    public IProfileStore Store => Game.Services.Store;
    public List<string> Toasts => Game.ToastLog;
    public Stock Stock(int i) => Trade.Stocks[i];

    public static LoadMealData.MealData ContestMeal(int id, string scores)
    {
        var meal = Tests.Stall.StallFixture.Meal(id);
        meal.theme1 = meal.theme2 = meal.theme3 = meal.theme4 = meal.theme5 = meal.theme6 = meal.theme7 = meal.theme8 = scores;
        return meal;
    }

    /// <summary>Fresh tables and run state, then the scene.</summary>
    public static ExchangeContestFixture Create(IRandom? random = null, params LoadMealData.MealData[] meals)
    {
        GameScope.Ensure();
        var contest = Enumerable.Range(FirstContestMeal, 12)
            .Select(i => ContestMeal(i, $"{i}|{i + 1}|{i + 2}|{i + 3}|{i + 4}"));
        RunFixture.ResetTables(new[] { Tests.Stall.StallFixture.Meal(5), Tests.Stall.StallFixture.Meal(15), Tests.Stall.StallFixture.Meal(20) }
            .Concat(contest).Concat(meals));
        Tuning.ResetForTests();
        PlayerAttribute.getInstance().InitAttribute();
        return Open(random: random);
    }

    /// <summary>A fresh scene over the tables and run state as they are, so it can reload another scene's slot.</summary>
    public static ExchangeContestFixture Open(IProfileStore? store = null, IRandom? random = null)
    {
        GameMode.gameMode = GameMode.HundredDays;
        var services = GameServices.Headless(store ?? new MemoryProfileStore(), 7, new MemoryAssets());
        if (random != null)
            services = services with { Random = random };
        var game = new Game(services);
        game.RegisterScene(Scene, BuildScene);
        game.LoadSceneNow(Scene);
        var fixture = new ExchangeContestFixture(game);
        game.Advance(0f);
        return fixture;
    }

    private static Scene BuildScene(Game game)
    {
        var scene = new Scene(Scene, game);
        var canvas = Ui.Canvas(scene);
        var tuning = Tuning.Default;
        canvas.AddComponent(new SaveAndReload { saveTime = tuning.Save.AutosavePeriod });
        var frame = FrameLayout.BuildTopBar(canvas);
        var (clock, _) = FrameLayout.BuildClockAndStock(canvas, 240f);
        var sell = SellLayout.Build(frame.ModuleArea, tuning);
        DateLayout.Build(canvas, frame, sell, tuning);
        WarehouseLayout.BuildStrip(canvas, sell);
        TradeLayout.Build(frame.ModuleArea, tuning, clock);
        CookingContestLayout.Build(frame.ModuleArea, tuning, clock);
        TabBarLayout.Build(canvas, frame.ModuleArea, sell);
        FrameLayout.BuildChanchan(canvas, frame);
        FrameLayout.BuildTips(canvas);
        return scene;
    }

    /// <summary>Runs the clock into the next day.</summary>
    public void NextDay()
    {
        Saver.saveCycle = true;
        Date.time = Date.refreshTime - 0.01f;
        Game.Advance(0.05f);
    }

    public void Wait(float seconds)
    {
        var frames = (int)MathF.Round(seconds / SnackStall.Platform.Game.MaxStep);
        for (var i = 0; i < frames; i++)
            Game.Advance(SnackStall.Platform.Game.MaxStep);
    }

    /// <summary>Plays the contest from the start button to the reward, choosing <paramref name="meals"/> and playing them in order.</summary>
    public void PlayContest(params int[] meals)
    {
        Contest.Enter();
        Contest.Play();
        Wait(2f);
        foreach (var id in meals)
            Row(id).Click();
        Contest.ConfirmMeals();
        Wait(2f);
        for (var round = 0; round < 3; round++)
        {
            Contest.RefreshSelectedMealUI(round);
            Contest.BeginGame();
            Wait(1f);
            Contest.HideResultPanel();
            Wait(0.5f);
        }
    }

    public MealInCooking Row(int id) =>
        Contest.UnlockMeals!.Children.Select(c => c.GetComponent<MealInCooking>()).First(r => r != null && r.id == id)!;
}
