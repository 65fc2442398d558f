using System.Globalization;
using SnackStall.Square;
using SnackStall.Stall;
using SnackStall.Tables;
using Data = SnackStall.State.SaveAndReload.Data;

namespace SnackStall.State;

/// <summary>
/// Checks a parsed save record against what the game itself can write, before any of it is applied. A slot
/// edited by hand, cut short by a full disk or written by a newer build can hold values the run would choke
/// on later (a level the level bar has no text for, a timer at infinity, a meal id the tables lack); such a
/// slot is refused whole, and the first broken member is named by its JSON path and value.
///
/// <para>Every member has a line in <see cref="Rules"/>. A module that adds saved state adds its lines there,
/// with the range its own code can produce; a member without a rule is a member nobody checked.</para>
/// </summary>
public static class SaveValidator
{
    /// <summary>What is wrong with a record: the JSON path of the member, the value found and the rule it breaks.</summary>
    public sealed record Fault(string Path, string Value, string Rule)
    {
        public override string ToString() => $"{Path} = {Value}: {Rule}";
    }

    /// <summary>One check over the record; returns the first fault it finds or null.</summary>
    public delegate Fault? Rule(Data d);

    /// <summary>Longest list of stock lines, character buffs and other open-ended lists a real run can write.</summary>
    public const int MaxListLength = 256;

    /// <summary>Slack on a timer's top: a bar reaching its end may pass it by one logic tick before its owner sees it.</summary>
    private const float TickSlack = 1f;

    private const float NoLimit = float.MaxValue;

    /// <summary>The member rules, in record order. Ids are checked against the content tables loaded now, timers against the tuning.</summary>
    public static readonly List<Rule> Rules =
    [
        Int("day", d => d.day, 1, PlayerAttribute.MaxDay),
        // money: no rule. Any balance the saturating 64-bit sums can reach is real, debts included (rent may push it below zero).
        Int("cookPoint", d => d.cookPoint, 0, int.MaxValue),
        Int("capacityMax", d => d.capacityMax, 1, int.MaxValue, n => n <= Limits.Capacity, "at most the largest capacity a run reaches"),
        Int("currntTurnTableTime", d => d.currntTurnTableTime, 0, int.MaxValue),
        Int("turnTableMaxTime", d => d.turnTableMaxTime, 0, int.MaxValue),
        d => d.currntTurnTableTime <= d.turnTableMaxTime ? null
            : new Fault("$.currntTurnTableTime", Show(d.currntTurnTableTime), $"must be at most turnTableMaxTime ({d.turnTableMaxTime}): no spin passes the day's allowance"),
        // Only the character who raises meals at once starts with such raises (three), and each use takes one.
        Int("maxLevelUpCount", d => d.maxLevelUpCount, 0, InstantRaises),
        Ints("playerBuff", d => d.playerBuff, MaxListLength, IsCharacterBuff, "a character's buff id"),

        Ints("warehouseId", d => d.warehouseId, MaxListLength, IsMaterial, "a material id", distinct: true),
        Same("warehouseCount", d => d.warehouseCount.Count, "warehouseId", d => d.warehouseId.Count),
        Ints("warehouseCount", d => d.warehouseCount, MaxListLength, n => n >= 1, "a stock count of at least 1"),
        d => d.warehouseCount.Sum(n => (long)n) <= d.capacityMax ? null
            : new Fault("$.warehouseCount", $"{d.warehouseCount.Sum(n => (long)n)} units", $"must fit the capacity ({d.capacityMax})"),

        Ints("mealsId", d => d.mealsId, MaxListLength, IsMeal, "a meal id", distinct: true),
        Same("mealsLevel", d => d.mealsLevel.Count, "mealsId", d => d.mealsId.Count),
        Same("mealCount", d => d.mealCount.Count, "mealsId", d => d.mealsId.Count),
        QualityLevels,
        Ints("mealCount", d => d.mealCount, MaxListLength, n => n >= 0, "a sale count of at least 0"),

        Same("currentPrice", d => d.currentPrice.Count, "currentId", d => d.currentId.Count),
        Ints("currentPrice", d => d.currentPrice, MaxListLength, n => n >= 0, "a price of at least 0"),
        Ints("currentId", d => d.currentId, MaxListLength, IsMaterial, "a material id", distinct: true),
        d => MaterialPrices("currentPrice", d.currentId, d.currentPrice),

        Ints("buffCardId", d => d.buffCardId, PlayerAttribute.CardKinds, id => id is >= 1 and <= PlayerAttribute.CardKinds,
            $"a card id from 1 to {PlayerAttribute.CardKinds}", distinct: true),
        Same("buffCardCount", d => d.buffCardCount.Count, "buffCardId", d => d.buffCardId.Count),
        Ints("buffCardCount", d => d.buffCardCount, PlayerAttribute.CardKinds, n => n >= 0, "a use count of at least 0"),
        CardUses,

        // Every market refresh counts the free ones down, timed refreshes too, so the count goes below zero; only
        // the character who brings free refreshes starts above zero.
        Int("marketFreeRefreshCount", d => d.marketFreeRefreshCount, int.MinValue, FreeRefreshes),
        Int("turnTableTime", d => d.turnTableTime, 0, int.MaxValue),
        d => d.currntTurnTableTime <= d.turnTableTime ? null
            : new Fault("$.turnTableTime", Show(d.turnTableTime), $"must be at least today's spins ({d.currntTurnTableTime})"),
        // At most one seizure per slot per day: a seized slot waits out its bar before an inspector is booked again.
        Int("chengguanLockTime", d => d.chengguanLockTime, 0, int.MaxValue),
        d => d.chengguanLockTime <= (long)SaveAndReload.SlotCount * d.day ? null
            : new Fault("$.chengguanLockTime", Show(d.chengguanLockTime), $"must be at most {SaveAndReload.SlotCount} seizures a day ({(long)SaveAndReload.SlotCount * d.day} by day {d.day})"),

        Flags("isLocks", d => d.isLocks, SaveAndReload.SlotCount),
        Flags("isEmptys", d => d.isEmptys, SaveAndReload.SlotCount),
        Flags("isUnlockings", d => d.isUnlockings, SaveAndReload.SlotCount),
        Floats("unlockProgresses", d => d.unlockProgresses, SaveAndReload.SlotCount, max: i => Limits.Unlock(i)),
        Ints("ids", d => d.ids, SaveAndReload.SlotCount, id => id == 0 || IsMeal(id), "0 or a meal id",
            exactLength: true),
        Floats("times", d => d.times, SaveAndReload.SlotCount, max: _ => Limits.PortionTimer),
        Flags("stops", d => d.stops, SaveAndReload.SlotCount),
        Flags("isChengGuans", d => d.isChengGuans, SaveAndReload.SlotCount),
        Floats("chengGuanProgresses", d => d.chengGuanProgresses, SaveAndReload.SlotCount, max: _ => Limits.Seizure),
        Floats("chengguanComeTimes", d => d.chengguanComeTimes, SaveAndReload.SlotCount),
        SellingSlotsHoldOwnedMeals,
        SlotStates,

        Float("progressInWarehouse", d => d.progressInWarehouse, max: () => Limits.WarehouseUpgrade),
        Int("stateInCreate", d => d.stateInCreate, Research.Create.Idle, Research.Create.Ready),
        Float("progressInCreate", d => d.progressInCreate, max: () => Limits.Research),
        Int("mealId", d => d.mealId, 0, int.MaxValue, id => id == 0 || IsMeal(id), "0 or a meal id"),
        // The lab's failure share is the tuning's; nothing in a run changes it.
        Int("emptyWeight", d => d.emptyWeight, 0, int.MaxValue, n => n <= Math.Max(Tuning.Current.Research.EmptyWeight, 150), "at most the lab's failure weight"),

        Ints("mealIdsInMarket", d => d.mealIdsInMarket, SaveAndReload.OfferCount, id => id == 0 || IsMaterial(id),
            "0 or a material id", exactLength: true),
        Ints("mealPricesInMarket", d => d.mealPricesInMarket, SaveAndReload.OfferCount, n => n >= 0,
            "a price of at least 0", exactLength: true),
        d => MaterialPrices("mealPricesInMarket", d.mealIdsInMarket, d.mealPricesInMarket),
        Float("progressInMarket", d => d.progressInMarket, max: () => Limits.Market),
        Float("progressInDate", d => d.progressInDate, max: () => Limits.Day),

        Int("eventId", d => d.eventId, 0, int.MaxValue, id => id == 0 || LoadEventlData.getInstance().dbDictionary.ContainsKey(id),
            "0 or an event id"),
        Float("duration", d => d.duration, max: () => Limits.EventDuration),
        d => d.progressInEvent is >= 0f && d.progressInEvent <= d.duration + TickSlack ? null
            : new Fault("$.progressInEvent", Show(d.progressInEvent), $"must be a finite number from 0 to the event's duration ({Show(d.duration)})"),
        Int("crazyBuffId", d => d.crazyBuffId, 0, int.MaxValue, id => id == 0 || LoadCrazyData.getInstance().dbDictionary.ContainsKey(id),
            "0 or a festival id"),

        Floats("currentPrices", d => d.currentPrices.ToArray(), MaxListLength, exactLength: false),
        Same("closingPrices", d => d.closingPrices.Count, "currentPrices", d => d.currentPrices.Count),
        Floats("closingPrices", d => d.closingPrices.ToArray(), MaxListLength, exactLength: false),
        Same("totalAmounts", d => d.totalAmounts.Count, "currentPrices", d => d.currentPrices.Count),
        Floats("totalAmounts", d => d.totalAmounts.ToArray(), MaxListLength, exactLength: false),
        Same("haves", d => d.haves.Count, "currentPrices", d => d.currentPrices.Count),
        Ints("haves", d => d.haves, MaxListLength, n => n >= 0, "a share count of at least 0"),
        Same("currentPriceIncreases", d => d.currentPriceIncreases.Count, "currentPrices", d => d.currentPrices.Count),
        Floats("currentPriceIncreases", d => d.currentPriceIncreases.ToArray(), MaxListLength, min: -NoLimit, exactLength: false),
        Same("minPrices", d => d.minPrices.Count, "currentPrices", d => d.currentPrices.Count),
        Floats("minPrices", d => d.minPrices.ToArray(), MaxListLength, exactLength: false),
        Same("maxPrices", d => d.maxPrices.Count, "currentPrices", d => d.currentPrices.Count),
        Floats("maxPrices", d => d.maxPrices.ToArray(), MaxListLength, exactLength: false),
        StockPrices,
        StockWalk,
        Float("TradeTimer", d => d.TradeTimer, max: () => Limits.Stocks),

        // The run's history (absent in slots written before it existed): its own code knows its pairings and its size.
        d => RunHistory.IsWellFormed(d) ? null : new Fault("$.historyDays", $"{d.historyDays?.Count ?? 0} entries",
            "the run history's lists do not pair up or are out of order"),
        d => RunHistory.Fault(d, IsMeal) is { } f ? new Fault(f.Path, f.Value, f.Rule) : null,
    ];

    /// <summary>The raises character 8 starts with (the menu's start bonus); nothing else gives any.</summary>
    public const int InstantRaises = 3;

    /// <summary>The free market refreshes character 16 starts with; nothing adds more.</summary>
    public const int FreeRefreshes = 4;

    private static SlotLimits Limits => SlotLimits.Current();

    /// <summary>The first fault of the record, or null when every rule holds.</summary>
    public static Fault? Check(Data d)
    {
        foreach (var rule in Rules)
        {
            if (rule(d) is { } fault)
                return fault;
        }
        return null;
    }

    public static bool IsMeal(int id) => LoadMealData.getInstance().dbDictionary.ContainsKey(id);

    public static bool IsMaterial(int id) => LoadMaterialData.getInstance().dbDictionary.ContainsKey(id);

    /// <summary>A buff some character brings to a run (what the menu adds to the list at run start).</summary>
    public static bool IsCharacterBuff(int id)
    {
        foreach (var character in LoadPlayerData.getInstance().dbDictionary.Values)
        {
            if (character.buffId == id)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A stock's walk multiplies its price by 1 + the drawn step, a few percent either way: a price at 0 would never
    /// move again and one below 0 would pay out debts, so every price stays above 0 and every step above −100 %.
    /// </summary>
    private static Fault? StockPrices(Data d)
    {
        foreach (var (name, list) in new[] { ("currentPrices", d.currentPrices), ("closingPrices", d.closingPrices), ("minPrices", d.minPrices), ("maxPrices", d.maxPrices) })
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (!(list[i] > 0f))
                    return new Fault($"$.{name}[{i}]", Show(list[i]), "must be above 0");
            }
        }
        var steps = d.currentPriceIncreases;
        for (var i = 0; i < steps.Count; i++)
        {
            if (!(steps[i] > -1f && steps[i] < 1f))
                return new Fault($"$.currentPriceIncreases[{i}]", Show(steps[i]), "must be above -1 and below 1");
        }
        return null;
    }

    private static string Show(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Show(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static Rule Int(string member, Func<Data, int> read, int min, int max, Func<int, bool>? known = null, string? what = null) => d =>
    {
        var v = read(d);
        if (v < min || v > max)
            return new Fault("$." + member, Show(v), max == int.MaxValue ? $"must be at least {min}" : $"must be {min} to {max}");
        return known != null && !known(v) ? new Fault("$." + member, Show(v), what ?? "not in the tables") : null;
    };

    public static Rule Float(string member, Func<Data, float> read, float min = 0f, Func<float>? max = null) => d =>
    {
        var v = read(d);
        var top = max?.Invoke() ?? NoLimit;
        return float.IsFinite(v) && v >= min && v <= top ? null : new Fault("$." + member, Show(v), FloatRule(min, top));
    };

    public static Rule Ints(string member, Func<Data, IReadOnlyList<int>> read, int length, Func<int, bool> valid, string what,
        bool exactLength = false, bool distinct = false) => d =>
    {
        var list = read(d);
        if (LengthFault(member, list.Count, length, exactLength) is { } fault)
            return fault;
        var seen = distinct ? new HashSet<int>() : null;
        for (var i = 0; i < list.Count; i++)
        {
            if (!valid(list[i]))
                return new Fault($"$.{member}[{i}]", Show(list[i]), $"must be {what}");
            if (seen != null && !seen.Add(list[i]))
                return new Fault($"$.{member}[{i}]", Show(list[i]), "appears twice");
        }
        return null;
    };

    public static Rule Floats(string member, Func<Data, float[]> read, int length, float min = 0f, bool exactLength = true,
        Func<int, float>? max = null) => d =>
    {
        var list = read(d);
        if (LengthFault(member, list.Length, length, exactLength) is { } fault)
            return fault;
        for (var i = 0; i < list.Length; i++)
        {
            var top = max?.Invoke(i) ?? NoLimit;
            if (!float.IsFinite(list[i]) || list[i] < min || list[i] > top)
                return new Fault($"$.{member}[{i}]", Show(list[i]), FloatRule(min, top));
        }
        return null;
    };

    public static Rule Flags(string member, Func<Data, bool[]> read, int length) =>
        d => LengthFault(member, read(d).Length, length, exact: true);

    /// <summary>Two parallel lists made from one map or one row of views have the same length.</summary>
    public static Rule Same(string member, Func<Data, int> count, string partner, Func<Data, int> partnerCount) => d =>
    {
        var n = count(d);
        var m = partnerCount(d);
        return n == m ? null : new Fault("$." + member, $"{n} entries", $"must have as many entries as {partner} ({m})");
    };

    private static Fault? LengthFault(string member, int n, int length, bool exact)
    {
        if (exact && n != length)
            return new Fault("$." + member, $"{n} entries", $"must have exactly {length}");
        return n > length ? new Fault("$." + member, $"{n} entries", $"must have at most {length}") : null;
    }

    private static string FloatRule(float min, float max = NoLimit) =>
        min == -NoLimit ? "must be a finite number"
        : max == NoLimit ? $"must be a finite number of at least {Show(min)}"
        : $"must be a finite number from {Show(min)} to {Show(max)}";

    /// <summary>Levels 0 to 3, and 4 in a run whose character reaches a fourth level.</summary>
    private static Fault? QualityLevels(Data d)
    {
        // The characters whose meals reach a fourth level (the level-up code's own list).
        var top = d.playerBuff.Exists(b => b is 2 or 14 or 33) ? 4 : 3;
        for (var i = 0; i < d.mealsLevel.Count; i++)
        {
            if (d.mealsLevel[i] < 0 || d.mealsLevel[i] > top)
                return new Fault($"$.mealsLevel[{i}]", Show(d.mealsLevel[i]), $"must be a quality level of 0 to {top} in this run");
        }
        return null;
    }

    /// <summary>A material's price lies in its table range (one below its lowest with the discount character's buff, 0 when free).</summary>
    private static Fault? MaterialPrices(string member, IReadOnlyList<int> ids, IReadOnlyList<int> prices)
    {
        var materials = LoadMaterialData.getInstance().dbDictionary;
        var highest = materials.Count == 0 ? int.MaxValue : materials.Values.Max(m => Economy.Market.PriceRange(m).Hi);
        for (var i = 0; i < ids.Count && i < prices.Count; i++)
        {
            // An empty offer keeps the price it last showed.
            var hi = materials.TryGetValue(ids[i], out var material) ? Economy.Market.PriceRange(material).Hi : highest;
            if (prices[i] > hi)
                return new Fault($"$.{member}[{i}]", Show(prices[i]), $"must be at most the highest price of material {ids[i]} ({hi})");
        }
        return null;
    }

    /// <summary>A card is used at most as often per run as its row allows (the start bonus gives one speed-up card).</summary>
    private static Fault? CardUses(Data d)
    {
        var cards = LoadCardData.getInstance().dbDictionary;
        for (var i = 0; i < d.buffCardId.Count && i < d.buffCardCount.Count; i++)
        {
            // A card the table lacks is never used; while the table is empty (tests of other parts) nothing is known.
            if (cards.Count == 0)
                break;
            var most = cards.TryGetValue(d.buffCardId[i], out var card) ? Math.Max(1, card.maxUseCount) : 0;
            if (d.buffCardCount[i] > most)
                return new Fault($"$.buffCardCount[{i}]", Show(d.buffCardCount[i]), $"must be at most card {d.buffCardId[i]}'s uses per run ({most})");
        }
        return null;
    }

    /// <summary>
    /// What the slots' flags can be together: a locked slot is neither unlocking nor seized and has no inspector
    /// booked; an inspector comes at a whole second of the day or not at all; the sixth slot opens only for the
    /// character who brings it.
    /// </summary>
    private static Fault? SlotStates(Data d)
    {
        for (var i = 0; i < SaveAndReload.SlotCount; i++)
        {
            var come = d.chengguanComeTimes[i];
            if (come != ChengGuan.Quiet && !(come <= SlotLimits.LatestInspector))
                return new Fault($"$.chengguanComeTimes[{i}]", Show(come), $"must be 0 to {Show(SlotLimits.LatestInspector)}, or {Show(ChengGuan.Quiet)} with no inspector due");
            if (!d.isLocks[i])
                continue;
            if (d.isUnlockings[i])
                return new Fault($"$.isUnlockings[{i}]", "true", "a locked slot cannot be unlocking");
            if (d.isChengGuans[i])
                return new Fault($"$.isChengGuans[{i}]", "true", "a locked slot cannot be seized");
            if (come != ChengGuan.Quiet)
                return new Fault($"$.chengguanComeTimes[{i}]", Show(come), "a locked slot has no inspector booked");
        }
        if (d.isLocks.Length == SaveAndReload.SlotCount && !d.isLocks[^1] && !d.playerBuff.Contains(Stall.Sell.SixthSlotBuff))
            return new Fault($"$.isLocks[{SaveAndReload.SlotCount - 1}]", "false", "the sixth slot opens only for the character who brings it");
        return null;
    }

    /// <summary>
    /// The walk keeps each listed stock between half and one and a half times its origin (a step beyond at most);
    /// the lowest and highest price seen bracket the price; the holding price is an average of prices paid.
    /// </summary>
    private static Fault? StockWalk(Data d)
    {
        var limits = Limits;
        var most = (Stock.PullLimit + 50f) / 1000f;
        for (var i = 0; i < d.currentPrices.Count; i++)
        {
            if (!(Math.Abs(d.currentPriceIncreases[i]) <= most))
                return new Fault($"$.currentPriceIncreases[{i}]", Show(d.currentPriceIncreases[i]), $"must be a step of -{Show(most)} to {Show(most)}");
            if (limits.StockRange(i) is { } range)
            {
                foreach (var (name, list) in new[] { ("currentPrices", d.currentPrices), ("closingPrices", d.closingPrices), ("minPrices", d.minPrices), ("maxPrices", d.maxPrices) })
                {
                    if (list[i] < range.Low || list[i] > range.High)
                        return new Fault($"$.{name}[{i}]", Show(list[i]), $"must be {Show(range.Low)} to {Show(range.High)}, where the walk keeps this stock");
                }
            }
            if (d.minPrices[i] > d.currentPrices[i] || d.maxPrices[i] < d.currentPrices[i])
                return new Fault($"$.minPrices[{i}]", $"{Show(d.minPrices[i])} to {Show(d.maxPrices[i])}", $"must bracket the price ({Show(d.currentPrices[i])})");
            var have = d.haves[i];
            var total = d.totalAmounts[i];
            if (have == 0 ? total != 0f : total > (double)have * d.maxPrices[i] * 1.01 || total < (double)have * d.minPrices[i] * 0.99)
                return new Fault($"$.totalAmounts[{i}]", Show(total), $"must be what {have} shares cost at the prices seen");
        }
        return null;
    }

    /// <summary>An open slot that sells holds a meal the run owns (one of the starting meals or a saved one).</summary>
    private static Fault? SellingSlotsHoldOwnedMeals(Data d)
    {
        for (var i = 0; i < SaveAndReload.SlotCount; i++)
        {
            if (d.isLocks[i] || d.isEmptys[i])
                continue;
            var id = d.ids[i];
            if (!d.mealsId.Contains(id) && Array.IndexOf(PlayerAttribute.StartingMeals, id) < 0)
                return new Fault($"$.ids[{i}]", Show(id), "a selling slot must hold a meal the run owns");
        }
        return null;
    }
}
