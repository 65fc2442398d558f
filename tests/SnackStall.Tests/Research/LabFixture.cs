/*
 * Sets up a playable lab scene whose random results are chosen by the test. LabFixture.Create
 * resets the static tables, the run and the game mode, then builds a game around a ScriptedRandom
 * and loads the scene; only then can the constructor look up the components. Tests queue values
 * with Random.Next before the tick that consumes them and can check the requested ranges in Asked.
 * The run and the tables are static, so a new fixture resets them for an earlier one too.
 */
using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Research;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Tests.Stall;
using SnackStall.Widgets;

namespace SnackStall.Tests.Research;

/// <summary>A random source that hands out scripted values and records every range it was asked for.</summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _ints = new();

    public List<(int Min, int Max)> Asked { get; } = new();

    public void Next(params int[] values)
    {
        foreach (var v in values)
            _ints.Enqueue(v);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        // Recorded before the checks, so a request that throws is still listed.
        Asked.Add((minInclusive, maxExclusive));
        // An unexpected draw fails loudly instead of returning some default that would hide it.
        if (_ints.Count == 0)
            throw new InvalidOperationException($"no scripted value for Range({minInclusive}, {maxExclusive})");
        var v = _ints.Dequeue();
        // Keeps to the half-open range: for Range(0, 11), 10 passes and 11 throws.
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted {v} lies outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    /// <summary>
    /// Yields the lower bound without using up a scripted value or adding to Asked.
    /// </summary>
    public float Range(float min, float max) => min;

    /// <summary>
    /// Left empty so that reseeding cannot disturb the queued values.
    /// </summary>
    public void Reseed(int seed)
    {
    }
}

/// <summary>
/// The selling view with the event module wired, and the research lab, over small in-memory tables.
/// </summary>
internal sealed class LabFixture
{
    private LabFixture(Game game, ScriptedRandom random)
    {
        Game = game;
        Random = random;
        Sell = game.Scene.FindWithTag(Sell.Tag)!.GetComponent<Sell>()!;
        Event = Event.Find(game)!;
        // The full name is needed because the plain name Create means this class's own factory
        // method here.
        Lab = SnackStall.Research.Create.Find(game)!;
    }

    public Game Game { get; }
    public ScriptedRandom Random { get; }
    public Sell Sell { get; }
    public Event Event { get; }
    public Create Lab { get; }
    public PlayerAttribute Run => PlayerAttribute.getInstance();
    public MemoryProfileStore Store => (MemoryProfileStore)Game.Services.Store;
    public ListLog Log => (ListLog)Game.Services.Log;
    public Progress LabBar => Lab.Progress!;
    public Progress EventBar => Event.Progress!;

    /// <summary>
    /// Builds on the stall tests' meal and adds the weight for the draw and the buff text shown on
    /// collecting; the defaults describe a meal without special conditions.
    /// </summary>
    public static LoadMealData.MealData Meal(int id, int weight, int belongPlayer = 0, int ifDark = 0, string ex = "0")
    {
        var meal = StallFixture.Meal(id, prices: "10|1|1|1|1", belongPlayer: belongPlayer, ifDark: ifDark, ex: ex);
        meal.weight = weight;
        meal.buffDesc = "特性" + id;
        return meal;
    }

    public static LoadEventlData.EventData Ev(int id, int weight, int type = 1, int duration = 100, int condition = 0, int buffId = 0) =>
        new() { id = id, desc = "事件" + id, type = type, buffTarget = 1000, buffId = buffId, duration = duration, weight = weight, condition = condition };

    /// <summary>
    /// Fresh tables: the three starting meals (weight 0, owned) plus <paramref name="meals"/>, the events,
    /// buff 0 and buff 301 (+2 on the price). The run owns only the starting meals.
    /// </summary>
    public static LabFixture Create(IEnumerable<LoadMealData.MealData> meals, IEnumerable<LoadEventlData.EventData>? events = null)
    {
        GameScope.Ensure();
        LoadData.ResetForTests();
        var mealTable = LoadMealData.getInstance().dbDictionary;
        foreach (var id in PlayerAttribute.StartingMeals)
            mealTable[id] = Meal(id, 0);
        // Written after the starting meals, so a passed meal with the same id replaces the
        // starting entry.
        foreach (var m in meals)
            mealTable[m.id] = m;
        var buffs = LoadBuffData.getInstance().dbDictionary;
        // Row 0 is the one that events made by Ev refer to unless they name another buff.
        buffs[0] = new LoadBuffData.BuffData { id = 0, type = 0, value = 0 };
        buffs[301] = new LoadBuffData.BuffData { id = 301, type = 3, value = 2 };
        var eventTable = LoadEventlData.getInstance().dbDictionary;
        foreach (var e in events ?? [])
            eventTable[e.id] = e;

        // The run is a singleton, so meals and points from an earlier test would otherwise carry
        // over.
        PlayerAttribute.getInstance().InitAttribute();
        GameMode.gameMode = GameMode.HundredDays;
        var random = new ScriptedRandom();
        // Replaces the seeded source before the game is built, so draws made through the services
        // follow the script.
        var services = GameServices.Headless(new MemoryProfileStore(), seed: 3, assets: new MemoryAssets()) with { Random = random };
        var game = new Game(services);
        game.RegisterScene("Lab", BuildScene);
        game.LoadSceneNow("Lab");
        var fixture = new LabFixture(game, random);
        // A zero-length frame lets the components update once before the test acts.
        game.Advance(0f);
        return fixture;
    }

    private static Scene BuildScene(Game game)
    {
        var scene = new Scene("Lab", game);
        var canvas = Ui.Canvas(scene);
        canvas.AddComponent(new SaveAndReload());
        var tuning = Tuning.Default;
        // Comes before the modules and the currency display, which are placed using the frame it
        // returns.
        var frame = FrameLayout.BuildTopBar(canvas);
        FrameLayout.BuildClockAndStock(canvas, 100f);
        SellLayout.Build(frame.ModuleArea, tuning);
        ResearchLayout.Build(frame.ModuleArea, tuning);
        EventLayout.Build(canvas, tuning);
        FrameLayout.BuildChanchan(canvas, frame);
        CollectionLayout.BuildSlotDetail(canvas);
        FrameLayout.BuildTips(canvas);
        return scene;
    }

    /// <summary>Advances in frames of one logic tick.</summary>
    public void Wait(float seconds)
    {
        // Rounds to the nearest whole number of frames, so very short waits may advance nothing.
        var frames = (int)MathF.Round(seconds / SnackStall.Platform.Game.MaxStep);
        for (var i = 0; i < frames; i++)
            Game.Advance(SnackStall.Platform.Game.MaxStep);
    }

    /// <summary>
    /// Adds meals straight to the run, without research or cost; this also raises the owned count
    /// that decides whether a draw can fail.
    /// </summary>
    public void Own(params int[] ids)
    {
        foreach (var id in ids)
            Run.AddMeal(id);
    }
}
