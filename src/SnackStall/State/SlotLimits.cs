using SnackStall.Square;
using SnackStall.Stall;
using SnackStall.Tables;

namespace SnackStall.State;

/// <summary>
/// The tops of a save slot's timers and amounts, from the tuning and the content tables the game runs on: a bar
/// never runs past its length (plus the tick that finds it full), a price never leaves its material's range.
/// </summary>
public sealed record SlotLimits(
    float Day,
    float Market,
    float Stocks,
    float Research,
    float WarehouseUpgrade,
    float Seizure,
    IReadOnlyList<float> UnlockDurations,
    float PortionTimer,
    float EventDuration,
    int Capacity,
    IReadOnlyList<float> StockOrigins)
{
    private const float Slack = 1f;

    /// <summary>
    /// The slowest a buff can make a portion: the debuffs that lengthen a cycle multiply it by at most ten, and a
    /// few of them may meet on one slot; an emptied slot keeps its timer.
    /// </summary>
    public const float CycleStretch = 100f;

    /// <summary>The capacity character 11 plays with (no upgrades in that run).</summary>
    public const int UnlimitedCapacity = 99999999;

    /// <summary>A timer that waits for an inspector: a whole second of the day in [60, 240), or this when none is due.</summary>
    public const float LatestInspector = 240f;

    public float Unlock(int slot) => (slot < UnlockDurations.Count ? UnlockDurations[slot] : 0f) + Slack;

    [ThreadStatic]
    private static (Tuning Tuning, int Meals, int Events, SlotLimits Limits)? t_last;

    /// <summary>The limits of the tuning and tables loaded now (kept while they stay the same).</summary>
    public static SlotLimits Current()
    {
        var tuning = Tuning.Current;
        var meals = LoadMealData.getInstance().dbDictionary;
        var events = LoadEventlData.getInstance().dbDictionary;
        if (t_last is { } last && ReferenceEquals(last.Tuning, tuning) && last.Meals == meals.Count && last.Events == events.Count)
            return last.Limits;
        var longestCycle = 1f;
        foreach (var meal in meals.Values)
        {
            for (var level = 0; level < BarText.Count(meal.cycleLevel); level++)
                longestCycle = Math.Max(longestCycle, SafeFloat(meal.cycleLevel, level));
        }
        var longestEvent = tuning.Events.IdleBarTime;
        foreach (var ev in events.Values)
            longestEvent = Math.Max(longestEvent, ev.duration);
        var w = tuning.Warehouse;
        var limits = new SlotLimits(
            tuning.Day.RefreshTime + Slack,
            tuning.Market.RefreshTime + Slack,
            tuning.Stocks.RefreshTime + Slack,
            tuning.Research.Duration + Slack,
            w.UpgradeDuration + Slack,
            tuning.Inspector.SeizureDuration + Slack,
            tuning.Slots.UnlockDuration,
            // The random cycle buff draws up to 50 s whatever the table says.
            Math.Max(longestCycle, 50f) * CycleStretch + Slack,
            longestEvent,
            (int)Math.Min(int.MaxValue, Math.Max((long)UnlimitedCapacity, (long)w.MaxCapacity + w.UpgradeCapacity)),
            tuning.Stocks.Stocks.Select(s => s.OriginPrice).ToList());
        t_last = (tuning, meals.Count, events.Count, limits);
        return limits;
    }

    private static float SafeFloat(string text, int index)
    {
        try
        {
            var v = BarText.FloatAt(text, index);
            return float.IsFinite(v) ? v : 0f;
        }
        catch (FormatException)
        {
            return 0f;
        }
    }

    /// <summary>The lowest and highest price the walk can take stock <paramref name="line"/> to; null past the listed stocks.</summary>
    public (float Low, float High)? StockRange(int line) =>
        line < StockOrigins.Count ? (StockOrigins[line] * Stock.LowestRatio, StockOrigins[line] * Stock.HighestRatio) : null;
}
