using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Tests.Stall;

namespace SnackStall.Tests.State;

/// <summary>
/// A run's scene over small in-memory tables: the selling row, day clock, warehouse, market and save-slot
/// controller as the game lays them out, with twelve materials (material i: standard price i+1, range i~i+2).
/// </summary>
internal sealed class RunFixture
{
    public const string Scene = "Run";

    private RunFixture(Game game)
    {
        Game = game;
        var scene = game.Scene;
        Saver = SaveAndReload.Find(game)!;
        Sell = scene.FindWithTag(Sell.Tag)!.GetComponent<Sell>()!;
        Date = Date.Find(game)!;
        Market = Market.Find(game)!;
        Warehouse = scene.FindWithTag(Warehouse.Tag)!.GetComponent<Warehouse>()!;
        Major = scene.ComponentsOf<WarehouseMajor>().Single();
    }

    public Game Game { get; }
    public SaveAndReload Saver { get; }
    public Sell Sell { get; }
    public Date Date { get; }
    public Market Market { get; }
    public Warehouse Warehouse { get; }
    public WarehouseMajor Major { get; }
    public PlayerAttribute Run => PlayerAttribute.getInstance();
    public IProfileStore Store => Game.Services.Store;
    public List<string> Toasts => Game.ToastLog;

    public static void ResetTables(IEnumerable<LoadMealData.MealData> meals, params (int Id, int Type, float Value)[] buffs)
    {
        LoadData.ResetForTests();
        var mealTable = LoadMealData.getInstance().dbDictionary;
        foreach (var m in meals)
            mealTable[m.id] = m;
        var buffTable = LoadBuffData.getInstance().dbDictionary;
        buffTable[0] = new LoadBuffData.BuffData { id = 0, type = 0, value = 0 };
        foreach (var (id, type, value) in buffs)
            buffTable[id] = new LoadBuffData.BuffData { id = id, type = type, value = value };
        // The characters (each brings the buff of its own id) and festival days a saved run may name.
        var players = LoadPlayerData.getInstance().dbDictionary;
        for (var i = 1; i <= 35; i++)
            players[i] = new LoadPlayerData.PlayerData { id = i, name = "角色" + i, buffId = i };
        var festivals = LoadCrazyData.getInstance().dbDictionary;
        for (var i = 1; i <= 6; i++)
            festivals[i] = new LoadCrazyData.CrazyData { id = i, name = "节" + i, buffTarget = "0", buffId = "0" };
        var materials = LoadMaterialData.getInstance().dbDictionary;
        for (var i = 1; i <= 12; i++)
        {
            materials[i] = new LoadMaterialData.MaterialData
            {
                id = i,
                name = "料" + i,
                price = i + 1,
                priceRange = i + "~" + (i + 2),
                iconPath = "Sprites/material/" + i,
                isActive = 1,
            };
        }
    }

    /// <summary>A fresh scene; the tables and the run state stay as they are, so a second fixture can reload the first one's slot.</summary>
    public static RunFixture Open(IProfileStore? store = null, int seed = 5, int mode = GameMode.HundredDays)
    {
        GameMode.gameMode = mode;
        var game = new Game(GameServices.Headless(store ?? new MemoryProfileStore(), seed, new MemoryAssets()));
        game.RegisterScene(Scene, BuildScene);
        game.LoadSceneNow(Scene);
        var fixture = new RunFixture(game);
        game.Advance(0f);
        return fixture;
    }

    /// <summary>Fresh tables (meals 5, 15 and 20 plus <paramref name="meals"/>), a fresh run and its scene.</summary>
    public static RunFixture Create(params LoadMealData.MealData[] meals)
    {
        GameScope.Ensure();
        ResetTables(new[] { StallFixture.Meal(5), StallFixture.Meal(15), StallFixture.Meal(20) }.Concat(meals));
        PlayerAttribute.getInstance().InitAttribute();
        return Open();
    }

    private static Scene BuildScene(Game game)
    {
        var scene = new Scene(Scene, game);
        var canvas = Ui.Canvas(scene);
        var tuning = Tuning.Default;
        canvas.AddComponent(new SaveAndReload { saveTime = tuning.Save.AutosavePeriod });
        var frame = FrameLayout.BuildTopBar(canvas);
        FrameLayout.BuildClockAndStock(canvas, 180f);
        var sell = SellLayout.Build(frame.ModuleArea, tuning);
        DateLayout.Build(canvas, frame, sell, tuning);
        WarehouseLayout.BuildStrip(canvas, sell);
        WarehouseLayout.Build(frame.ModuleArea, tuning);
        MarketLayout.Build(frame.ModuleArea, tuning);
        FrameLayout.BuildChanchan(canvas, frame);
        FrameLayout.BuildTips(canvas);
        return scene;
    }

    /// <summary>Unlocks slot <paramref name="slot"/> and puts an owned meal on it.</summary>
    public Meal Place(int slot, int mealId)
    {
        Run.AddMeal(mealId);
        var s = Sell.Slots[slot];
        s.isLock = false;
        s.isUnlocking = false;
        Sell.PlaceMeal(slot, mealId);
        return s;
    }

    public void Wait(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Game.MaxStep);
        for (var i = 0; i < frames; i++)
            Game.Advance(Game.MaxStep);
    }
}
