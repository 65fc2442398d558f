/*
 * Builds a headless game with only the selling scene, over tables that hold just what a test
 * passes in. Create resets and fills the tables, starts the run, loads the scene and hands back
 * the fixture, through which tests place meals, advance time and read the results. The tables and
 * the run are process-wide singletons, so a new fixture replaces the state an earlier one was
 * using.
 */
using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Tests.Stall;

/// <summary>
/// A selling row over small in-memory tables: meals, materials and buffs made for the case at hand.
/// </summary>
internal sealed class StallFixture
{
    public const string Scene = "Stall";

    /// <summary>
    /// Looks up its components by tag, so the scene must be loaded before the fixture is
    /// constructed.
    /// </summary>
    private StallFixture(Game game)
    {
        Game = game;
        Sell = game.Scene.FindWithTag(Sell.Tag)!.GetComponent<Sell>()!;
        Date = game.Scene.FindWithTag(Date.Tag)!.GetComponent<Date>()!;
    }

    public Game Game { get; }
    public Sell Sell { get; }
    public Date Date { get; }
    /// <summary>
    /// Reads the singleton on each access instead of keeping a copy, so it follows whatever run is
    /// current.
    /// </summary>
    public PlayerAttribute Run => PlayerAttribute.getInstance();
    /// <summary>
    /// The cast holds because Create passes a MemoryProfileStore to the game's services.
    /// </summary>
    public MemoryProfileStore Store => (MemoryProfileStore)Game.Services.Store;
    public Meal Slot(int i) => Sell.Slots[i];

    /// <summary>
    /// Lists split by "|" are read by level, starting at level 0: the default price is 10 until the
    /// first rise. In spend the same mark separates materials, each as id~count, so "1~2|2~1" takes
    /// two of material 1 and one of material 2, and "0" takes none. The default buff 0 does
    /// nothing.
    /// </summary>
    public static LoadMealData.MealData Meal(int id, string type = "1", string prices = "10|12|14|16|18",
        string cycles = "5|4|3|2|1", string spend = "0", string levelUp = "10|30|60|100", string cook = "0|10|20|30|40",
        string target = "0", string buff = "0", string target3 = "0", string buff3 = "0",
        int isDoufu = 0, int ifDark = 0, int animal = 0, int belongPlayer = 0, string ex = "0") => new()
        {
            id = id,
            name = "菜" + id,
            type = type,
            priceLevel = prices,
            cycleLevel = cycles,
            spend = spend,
            levelUpCost = levelUp,
            cookPoint = cook,
            buffTarget = target,
            buffId = buff,
            buffTarget3 = target3,
            buffId3 = buff3,
            isDoufu = isDoufu,
            ifDark = ifDark,
            containAnimal = animal,
            belongPlayer = belongPlayer,
            ex = ex,
            iconPath = "Sprites/meal/" + id,
            isActive = 1,
        };

    /// <summary>Fresh tables holding these meals, buff 0 (nothing) and materials 1 to 9.</summary>
    public static StallFixture Create(IEnumerable<LoadMealData.MealData> meals, params (int Id, int Type, float Value)[] buffs)
    {
        GameScope.Ensure();
        // Tables must be emptied before they are filled, or rows of an earlier test would stay.
        // They are filled before the run and the scene are set up, so both start from this test's
        // rows.
        LoadData.ResetForTests();
        var mealTable = LoadMealData.getInstance().dbDictionary;
        foreach (var m in meals)
            mealTable[m.id] = m;
        var buffTable = LoadBuffData.getInstance().dbDictionary;
        buffTable[0] = new LoadBuffData.BuffData { id = 0, type = 0, value = 0 };
        // Rows are stored by id, so a repeated id keeps the last one, and a caller's own buff 0
        // would replace the empty one above.
        foreach (var (id, type, value) in buffs)
            buffTable[id] = new LoadBuffData.BuffData { id = id, type = type, value = value };
        var materials = LoadMaterialData.getInstance().dbDictionary;
        for (var i = 1; i <= 9; i++)
            materials[i] = new LoadMaterialData.MaterialData { id = i, name = "料" + i, price = 2, priceRange = "1~3", isActive = 1 };

        PlayerAttribute.getInstance().InitAttribute();
        GameMode.gameMode = GameMode.HundredDays;
        // The fixed seed gives the tests of chance the same starting point on every run.
        var game = new Game(GameServices.Headless(new MemoryProfileStore(), seed: 3, assets: new MemoryAssets()));
        game.RegisterScene(Scene, BuildScene);
        game.LoadSceneNow(Scene);
        var fixture = new StallFixture(game);
        game.Advance(0f);
        return fixture;
    }

    /// <summary>
    /// The empty buff array has to be passed explicitly: Create(meals) alone would bind to this
    /// overload again and recurse without end.
    /// </summary>
    public static StallFixture Create(params LoadMealData.MealData[] meals) => Create(meals, Array.Empty<(int, int, float)>());

    private static Scene BuildScene(Game game)
    {
        var scene = new Scene(Scene, game);
        var canvas = Ui.Canvas(scene);
        canvas.AddComponent(new SaveAndReload());
        var tuning = Tuning.Default;
        // The top bar comes first because its frame supplies the module area the selling row is
        // built in, and the 铲铲 display needs it too.
        var frame = FrameLayout.BuildTopBar(canvas);
        FrameLayout.BuildClockAndStock(canvas, 100f);
        SellLayout.Build(frame.ModuleArea, tuning);
        FrameLayout.BuildChanchan(canvas, frame);
        CollectionLayout.BuildSlotDetail(canvas);
        FrameLayout.BuildTips(canvas);
        return scene;
    }

    /// <summary>Owns the meal, unlocks the slot and puts the meal on it (the slot waits for materials).</summary>
    public Meal Place(int slot, int mealId)
    {
        Run.AddMeal(mealId);
        var s = Slot(slot);
        // Sets the lock flags directly, so the test pays no unlock price and waits for no unlock
        // timer.
        s.isLock = false;
        s.isUnlocking = false;
        Sell.PlaceMeal(slot, mealId);
        return s;
    }

    /// <summary>Puts meals on the first slots in order; 0 leaves a slot empty but unlocked.</summary>
    public void Row(params int[] mealIds)
    {
        for (var i = 0; i < mealIds.Length; i++)
        {
            if (mealIds[i] == 0)
            {
                Slot(i).isLock = false;
                continue;
            }
            Place(i, mealIds[i]);
        }
    }

    public void Give(int mealId) => Run.AddMeal(mealId);

    /// <summary>Advances in frames of one logic tick, as a steady frame rate would.</summary>
    public void Wait(float seconds)
    {
        // Rounds to whole frames, so a quotient that floating point leaves just under a whole
        // number does not lose a frame. The time really advanced is therefore the nearest multiple
        // of MaxStep.
        var frames = (int)MathF.Round(seconds / SnackStall.Platform.Game.MaxStep);
        for (var i = 0; i < frames; i++)
            Game.Advance(SnackStall.Platform.Game.MaxStep);
    }
}
