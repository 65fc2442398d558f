/*
 * Assembles a headless game around the card features. Create resets the shared tables and fills
 * them, resets the run, builds the scene and only then looks up the components, because the
 * constructor expects them to exist. The run and the tables are singletons, so each test must go
 * through Create to start from known values. Tests queue draws on the scripted random, act on the
 * exposed components, step time with Wait and read results from the store, the run or the toasts.
 */
using SnackStall.Frontend;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Research;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Tests.Research;
using SnackStall.Tests.Stall;

namespace SnackStall.Tests.Profile;

/// <summary>
/// The card shop, the item-card tab, the collection and the research lab over small in-memory tables, with a
/// run going (autosave on). The run owns the three starting meals; the meal table holds only what a test gives it.
/// </summary>
internal sealed class CardFixture
{
    /// <summary>
    /// An unlockForever of "0" marks a consumable, whose stock is stored under "Card" plus its id.
    /// Any other value is itself the store key that a purchase sets to 1, as with ExPackage2.
    /// maxUseCount limits uses within a run: once for card 1, three times for cards 2 and 3.
    /// </summary>
    public static readonly LoadCardData.CardData[] Cards =
    [
        new() { id = 1, name = "加速器", desc = "加速", cost = 100, unlockForever = "0", iconPath = "Sprites/card/1", maxUseCount = 1 },
        new() { id = 2, name = "万元红包", desc = "红包", cost = 60, unlockForever = "0", iconPath = "Sprites/card/2", maxUseCount = 3 },
        new() { id = 3, name = "神秘菜谱", desc = "菜谱", cost = 80, unlockForever = "0", iconPath = "Sprites/card/3", maxUseCount = 3 },
        new() { id = 4, name = "扩展包", desc = "包", cost = 300, unlockForever = "ExPackage2", iconPath = "Sprites/card/4", maxUseCount = 0 },
    ];

    /// <summary>
    /// Must run after the scene is loaded. Single throws unless the scene holds exactly one card
    /// tab.
    /// </summary>
    private CardFixture(Game game, ScriptedRandom random)
    {
        Game = game;
        Random = random;
        Shop = Shop.Find(game)!;
        Tab = game.Scene.ComponentsOf<BuffCard>().Single();
        Collection = Collection.Find(game)!;
        Lab = SnackStall.Research.Create.Find(game)!;
        Saver = SaveAndReload.Find(game)!;
        Slot = game.Scene.FindWithTag(Detail.Tag)!.GetComponent<Detail>()!;
    }

    public Game Game { get; }
    public ScriptedRandom Random { get; }
    public Shop Shop { get; }
    public BuffCard Tab { get; }
    public Collection Collection { get; }
    public Create Lab { get; }
    public SaveAndReload Saver { get; }
    public Detail Slot { get; }
    public PlayerAttribute Run => PlayerAttribute.getInstance();
    /// <summary>
    /// The cast holds because Create always passes a MemoryProfileStore to the services.
    /// </summary>
    public MemoryProfileStore Store => (MemoryProfileStore)Game.Services.Store;
    public List<string> Toasts => Game.ToastLog;

    /// <summary>
    /// The defaults make a plain meal that the recipe card may offer: not reserved, not dark and in
    /// no pack. Prices and cycles list one entry per level from 0 to 4, so level 1 sells at 12 with
    /// a cycle of 4. The levelUp list holds the sales that go with one to four stars, which makes
    /// 60 the figure for three.
    /// </summary>
    public static LoadMealData.MealData Meal(int id, int belongPlayer = 0, int ifDark = 0, string ex = "0", string type = "1",
        string prices = "10|12|14|16|18", string cycles = "5|4|3|2|1", string spend = "0")
    {
        var meal = StallFixture.Meal(id, type: type, prices: prices, cycles: cycles, spend: spend, levelUp: "10|30|60|100",
            belongPlayer: belongPlayer, ifDark: ifDark, ex: ex);
        meal.lockIconPath = "Sprites/meal/lock";
        return meal;
    }

    public static CardFixture Create(IEnumerable<LoadMealData.MealData> meals)
    {
        GameScope.Ensure();
        LoadData.ResetForTests();
        var mealTable = LoadMealData.getInstance().dbDictionary;
        // Assigning through the indexer means a repeated id replaces the earlier meal instead of
        // throwing.
        foreach (var m in meals)
            mealTable[m.id] = m;
        var materials = LoadMaterialData.getInstance().dbDictionary;
        materials[1] = new LoadMaterialData.MaterialData { id = 1, name = "面粉", price = 1, priceRange = "1~2", isActive = 1 };
        materials[2] = new LoadMaterialData.MaterialData { id = 2, name = "鸡蛋", price = 1, priceRange = "1~2", isActive = 1 };
        var cards = LoadCardData.getInstance().dbDictionary;
        foreach (var c in Cards)
            cards[c.id] = c;
        LoadBuffData.getInstance().dbDictionary[0] = new LoadBuffData.BuffData { id = 0, type = 0, value = 0 };

        // The run outlives a single test, so leftover values are reset before components of the
        // new scene can read them.
        PlayerAttribute.getInstance().InitAttribute();
        GameMode.gameMode = GameMode.HundredDays;
        // The same object goes to the services and to the fixture, so draws queued by a test are
        // the ones the game takes.
        var random = new ScriptedRandom();
        var services = GameServices.Headless(new MemoryProfileStore(), seed: 3, assets: new MemoryAssets()) with { Random = random };
        var game = new Game(services);
        game.RegisterScene("Cards", BuildScene);
        game.LoadSceneNow("Cards");
        var fixture = new CardFixture(game, random);
        // A frame of zero length lets the new components run once without moving the clock.
        game.Advance(0f);
        // Item cards are refused while this is false, so tests start with it on and switch it off
        // to imitate a stopped run.
        fixture.Saver.saveCycle = true;
        return fixture;
    }

    /// <summary>
    /// Order matters among the canvas children, since later ones are drawn in front: the menu with
    /// the shop comes after the modules and the slot detail, and Tips comes last so that toasts
    /// stay visible.
    /// </summary>
    private static Scene BuildScene(Game game)
    {
        var scene = new Scene("Cards", game);
        var canvas = Ui.Canvas(scene);
        canvas.AddComponent(new SaveAndReload());
        var tuning = Tuning.Default;
        var frame = FrameLayout.BuildTopBar(canvas);
        FrameLayout.BuildClockAndStock(canvas, 100f);
        SellLayout.Build(frame.ModuleArea, tuning);
        ResearchLayout.Build(frame.ModuleArea, tuning);
        CollectionLayout.Build(frame.ModuleArea, SnackStall.Tables.Tuning.Default.Collection.CountEachPage);
        BuffCardLayout.Build(frame.ModuleArea, canvas);
        FrameLayout.BuildChanchan(canvas, frame);
        CollectionLayout.BuildSlotDetail(canvas);
        var menu = Ui.Node(canvas, "Menu", 0, 0, SnackStall.Platform.Game.CanvasWidth, SnackStall.Platform.Game.CanvasHeight);
        ShopLayout.Build(menu, canvas.AddComponent(new BackKey()));
        FrameLayout.BuildTips(canvas);
        return scene;
    }

    /// <summary>
    /// Advances in whole frames of MaxStep, rounding the requested time to the nearest frame; less
    /// than half a step runs no frame at all.
    /// </summary>
    public void Wait(float seconds)
    {
        var frames = (int)MathF.Round(seconds / SnackStall.Platform.Game.MaxStep);
        for (var i = 0; i < frames; i++)
            Game.Advance(SnackStall.Platform.Game.MaxStep);
    }

    public CardInShop ShopCard(int id) => Game.Scene.ComponentsOf<CardInShop>().Single(c => c.id == id);

    /// <summary>
    /// Skips destroyed entries, so a redraw's discarded ones are not mistaken for the current page.
    /// </summary>
    public List<MealInCollection> Entries() => Game.Scene.ComponentsOf<MealInCollection>().Where(e => !e.IsDestroyed).ToList();
}
