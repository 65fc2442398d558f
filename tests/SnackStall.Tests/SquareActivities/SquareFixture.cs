/*
 * Builds a small headless game for the square tests, with hand-filled tables, a scene holding the
 * selling row, clock, square and saver, and random draws a test can dictate. Create resets the
 * shared tables, fills them, starts the run and only then loads the scene, whose components the
 * constructor looks up. Tests queue draws through QueuedRandom, act on the components and move
 * time with Wait. Tables and run are static state, so a new fixture takes them over from an
 * earlier one.
 */
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Tests.Stall;

namespace SnackStall.Tests.SquareActivities;

/// <summary>Hands out queued values first, then seeded ones, and records every range asked for.</summary>
internal sealed class QueuedRandom(int seed) : IRandom
{
    private readonly Queue<int> _ints = new();
    private readonly SeededRandom _fallback = new(seed);

    public List<(int Min, int Max)> Asked { get; } = new();

    /// <summary>
    /// Values join the end of the queue and are used by whichever integer draw comes next, so their
    /// order must match the order in which the game asks.
    /// </summary>
    public void Next(params int[] values)
    {
        foreach (var v in values)
            _ints.Enqueue(v);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        // The range is recorded before the value is chosen, so draws served by the fallback show
        // up in Asked too.
        Asked.Add((minInclusive, maxExclusive));
        if (_ints.Count == 0)
            return _fallback.Range(minInclusive, maxExclusive);
        var v = _ints.Dequeue();
        // A queued value outside the range means the draws are out of step with the test, so it
        // throws here instead of passing on an impossible result.
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"queued {v} lies outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    /// <summary>
    /// Float draws skip both the queue and Asked.
    /// </summary>
    public float Range(float min, float max) => _fallback.Range(min, max);

    /// <summary>
    /// Only the fallback is reseeded; queued values stay in line.
    /// </summary>
    public void Reseed(int seed) => _fallback.Reseed(seed);
}

/// <summary>
/// The selling row, the day clock and the square over small tables: meal 1 on the row, dark meals 90 and 91,
/// festivals 1 (+2 on every slot) and 2, buffs 0 and 301. The run stands on day 20, the wheel's first Saturday.
/// </summary>
internal sealed class SquareFixture
{
    public const string SceneName = "SquareTest";
    public const int DarkA = 90;
    public const int DarkB = 91;

    /// <summary>
    /// Needs a loaded scene. Single throws unless there is exactly one square.
    /// </summary>
    private SquareFixture(Game game, QueuedRandom random)
    {
        Game = game;
        Random = random;
        Sell = game.Scene.FindWithTag(Sell.Tag)!.GetComponent<Sell>()!;
        Date = Date.Find(game)!;
        Square = game.Scene.ComponentsOf<SnackStall.Square.Square>().Single();
        Wheel = Square.Turntable!;
        Festival = Square.Festival!;
        Saver = SaveAndReload.Find(game)!;
    }

    public Game Game { get; }
    public QueuedRandom Random { get; }
    public Sell Sell { get; }
    public Date Date { get; }
    public SnackStall.Square.Square Square { get; }
    public SnackStall.Square.Turntable Wheel { get; }
    public SnackStall.Square.CrazyThursday Festival { get; }
    public SaveAndReload Saver { get; }
    public PlayerAttribute Run => PlayerAttribute.getInstance();
    public MemoryProfileStore Store => (MemoryProfileStore)Game.Services.Store;
    public List<string> Toasts => Game.ToastLog;

    /// <summary>
    /// Passing the store of an earlier fixture imitates restarting the game on the same saved
    /// profile. The seed feeds both the services and the fallback of the queued random.
    /// </summary>
    public static SquareFixture Create(MemoryProfileStore? store = null, int seed = 3)
    {
        GameScope.Ensure();
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        var meals = LoadMealData.getInstance().dbDictionary;
        foreach (var id in PlayerAttribute.StartingMeals)
            meals[id] = StallFixture.Meal(id);
        // Set after the loop, so the price of 10 holds even if meal 1 is among the starting meals.
        meals[1] = StallFixture.Meal(1, prices: "10|1|1|1|1");
        var dark = StallFixture.Meal(DarkA, ifDark: 1);
        dark.name = "黑暗料理甲";
        meals[DarkA] = dark;
        meals[DarkB] = StallFixture.Meal(DarkB, ifDark: 1);
        // Neither of these is to be won: one belongs to a character, one needs an expansion nobody bought.
        meals[92] = StallFixture.Meal(92, ifDark: 1, belongPlayer: 5);
        meals[93] = StallFixture.Meal(93, ifDark: 1, ex: "ex1");
        var buffs = LoadBuffData.getInstance().dbDictionary;
        buffs[0] = new LoadBuffData.BuffData { id = 0, type = 0, value = 0 };
        buffs[301] = new LoadBuffData.BuffData { id = 301, type = 3, value = 2 };
        var crazy = LoadCrazyData.getInstance().dbDictionary;
        crazy[1] = new LoadCrazyData.CrazyData { id = 1, name = "全城狂欢", desc = "所有摊位售价+2元。", buffTarget = "1000", buffId = "301" };
        crazy[2] = new LoadCrazyData.CrazyData { id = 2, name = "鸡腿节", desc = "没有作用。", buffTarget = "1000", buffId = "0" };

        PlayerAttribute.getInstance().InitAttribute();
        // Must follow InitAttribute, which would otherwise have the last word on the day.
        PlayerAttribute.getInstance().day = 20;
        GameMode.gameMode = GameMode.HundredDays;
        var random = new QueuedRandom(seed);
        // The queued random replaces the one the services came with, so game code that draws
        // through them gets the scripted values.
        var services = GameServices.Headless(store ?? new MemoryProfileStore(), seed: seed, assets: new MemoryAssets()) with { Random = random };
        var game = new Game(services);
        game.RegisterScene(SceneName, BuildScene);
        game.LoadSceneNow(SceneName);
        var fixture = new SquareFixture(game, random);
        // A frame of zero length runs once without moving the clock.
        game.Advance(0f);
        return fixture;
    }

    private static Scene BuildScene(Game game)
    {
        var scene = new Scene(SceneName, game);
        var canvas = Ui.Canvas(scene);
        canvas.AddComponent(new SaveAndReload());
        var tuning = Tuning.Default;
        var frame = FrameLayout.BuildTopBar(canvas);
        FrameLayout.BuildClockAndStock(canvas, 100f);
        // The selling row is built before the square because the square's layout takes it as an
        // argument.
        var sell = SellLayout.Build(frame.ModuleArea, tuning);
        SquareLayout.Build(frame.ModuleArea, sell, tuning);
        FrameLayout.BuildChanchan(canvas, frame);
        FrameLayout.BuildTips(canvas);
        return scene;
    }

    /// <summary>Owns meal 1 and puts it on the first slot.</summary>
    public Meal PlaceMeal()
    {
        Run.AddMeal(1);
        var slot = Sell.Slots[0];
        slot.isLock = false;
        slot.isUnlocking = false;
        Sell.PlaceMeal(0, 1);
        return slot;
    }

    /// <summary>
    /// Time passes in whole steps of MaxStep, rounded to the nearest count, so a wait of less than
    /// half a step does nothing.
    /// </summary>
    public void Wait(float seconds)
    {
        var frames = (int)MathF.Round(seconds / SnackStall.Platform.Game.MaxStep);
        for (var i = 0; i < frames; i++)
            Game.Advance(SnackStall.Platform.Game.MaxStep);
    }

    /// <summary>Spins with this base angle and lets the wheel turn, wait and settle.</summary>
    public int Spin(int baseAngle, params int[] more)
    {
        // The base angle is queued first because it is the first draw of the spin; the extra
        // values serve the draws after it. The result is the panel open once the wheel has
        // settled.
        Random.Next(baseAngle);
        Random.Next(more);
        Wheel.Play();
        Wait(SnackStall.Square.Turntable.SpinSeconds + SnackStall.Square.Turntable.SettleDelay + 0.2f);
        return Wheel.OpenPanel;
    }
}
