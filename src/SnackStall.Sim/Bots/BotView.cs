/*
 * Gives a bot and the run loop one handle on a running game. BotRun.Play builds it once the menu
 * has started a run, passes it to each Think call and takes a Snapshot whenever the day changes.
 * The scene components are looked up once and kept, while Run asks PlayerAttribute again on each
 * read.
 */
using System.Globalization;
using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Platform;
using SnackStall.Research;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Sim.Bots;

/// <summary>The parts of the game scene a bot looks at and taps, found once per run.</summary>
public sealed class BotView
{
    public BotView(Game game)
    {
        Game = game;
        var scene = game.Scene;
        // Single throws when the scene has none or several of a component, so an unexpected scene
        // stops the run here.
        Sell = scene.ComponentsOf<Sell>().Single();
        Market = scene.ComponentsOf<Market>().Single();
        WarehouseMajor = scene.ComponentsOf<WarehouseMajor>().Single();
        Lab = scene.ComponentsOf<Create>().Single();
        Date = scene.ComponentsOf<Date>().Single();
        Saver = SaveAndReload.Find(game) ?? throw new InvalidOperationException("the game scene has no save-slot controller");
    }

    public Game Game { get; }
    public Sell Sell { get; }
    public Market Market { get; }
    public WarehouseMajor WarehouseMajor { get; }
    public Create Lab { get; }
    public Date Date { get; }
    public SaveAndReload Saver { get; }
    public PlayerAttribute Run => PlayerAttribute.getInstance();

    public static Dictionary<int, LoadMealData.MealData> MealTable => LoadMealData.getInstance().dbDictionary;

    /// <summary>Slots the player has bought and whose unlock wait is over.</summary>
    public int OpenSlots()
    {
        var n = 0;
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isLock && !slot.isUnlocking)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Filled by the first Wealth call and reused, which saves a scene search per snapshot.
    /// </summary>
    private Square.Stock[]? _stocks;

    /// <summary>Money plus the shares held at their current price, so money put into stocks still counts.</summary>
    public long Wealth()
    {
        _stocks ??= Game.Scene.ComponentsOf<Square.Stock>().ToArray();
        var shares = 0.0;
        foreach (var stock in _stocks)
            shares += stock.have * (double)stock.currentPrice;
        // The fraction is cut once, after summing: two holdings worth 10.6 each add 21, not 20.
        return Run.money + (long)shares;
    }

    public BotDay Snapshot()
    {
        var run = Run;
        // Indexed by meal level; levels outside 0 to 4 are counted in the nearest end.
        var stars = new int[5];
        foreach (var level in run.meals.Values)
            stars[Math.Clamp(level, 0, 4)]++;
        var levels = string.Join("/", stars.Take(Meal.AllowsFourthLevel(run) ? 5 : 4).Select(s => s.ToString(CultureInfo.InvariantCulture)));
        // Shows bought slots in order, including those still unlocking, which OpenSlots leaves
        // out. "12,-,7!" means meal 12, an empty slot, and meal 7 with its stop flag set.
        var row = string.Join(",", Sell.Slots.Where(s => !s.isLock).Select(s => s.isEmpty ? "-" : s.id + (s.stop ? "!" : "")));
        return new BotDay(run.day, Wealth(), run.meals.Count, Sell.GetMealCount(), levels, row);
    }
}
