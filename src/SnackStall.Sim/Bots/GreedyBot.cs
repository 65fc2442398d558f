using System.Globalization;
using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Research;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Sim.Bots;

/// <summary>
/// A greedy player. Every two game seconds it closes the creditor's notices (and repays as soon as it is
/// offered), buys the next stall slot when it can afford it, keeps the best owned meals on the row, buys the
/// row's materials for the next few minutes within the warehouse capacity, researches whenever it has the
/// cook points, and upgrades the warehouse when the stock it wants does not fit; in the inspector mode it taps the
/// inspectors away at a thumb's pace. It uses the square (GreedyBot.Square.cs: the wheel and the festival;
/// GreedyBot.Trade.cs: the cooking contest and the stock exchange), item cards and instant raises
/// (GreedyBot.Cards.cs).
/// Every change goes through an operation a player's tap calls.
/// </summary>
public sealed partial class GreedyBot : IBot
{
    /// <summary>What the bot may do; the starter keeps the three starting meals on the first slot and nothing else.</summary>
    public sealed record Options(bool Unlock, bool Research, bool Upgrade, bool ChaseInspectors = false, bool Square = false, bool Cards = false)
    {
        // Each side activity can be left out on its own, to see what it is worth against the whole bot.
        public bool Wheel { get; init; } = true;
        public bool Festival { get; init; } = true;
        public bool Exchange { get; init; } = true;
        public bool Contest { get; init; } = true;

        public static readonly Options Greedy = new(true, true, true, true, true, true);
        public static readonly Options Starter = new(false, false, false);
    }

    /// <summary>Game seconds of selling that the bot keeps the row's materials for.</summary>
    public const float StockHorizon = 240f;

    /// <summary>A meal replaces another on the row only when it earns this much more per second.</summary>
    public const float SwapMargin = 1.1f;

    /// <summary>Decisions between two looks at the row and the market.</summary>
    public const int RowEvery = 3;

    private readonly Options _options;
    private int _thoughts = -1;
    private readonly Dictionary<int, (int Material, int Count)[]> _spend = new();

    public GreedyBot(Options? options = null) => _options = options ?? Options.Greedy;

    public BotEnd? Think(BotView view)
    {
        var run = view.Run;
        if (CloseNotice(view) is { } end)
            return end;
        if (!view.Saver.saveCycle)
        {
            StartOfRunChoices(view);
            return null;
        }
        ChaseInspectors(view);
        if (_options.Research)
            Research(view);
        UseCards(view);
        if (_options.Unlock)
            UnlockSlots(view, run);
        VisitSquare(view, run);
        if (_options.Square)
            SquareActivities(view, run);
        // The row and the shopping are looked at every few seconds, and at once when a slot waits for materials.
        if (++_thoughts % RowEvery == 0 || AnyStopped(view))
        {
            KeepBestRow(view, run);
            BuyMaterials(view, run);
            if (_options.Upgrade)
                UpgradeWarehouse(view, run);
        }
        return null;
    }

    private static bool AnyStopped(BotView view)
    {
        foreach (var slot in view.Sell.Slots)
        {
            if (!slot.isLock && (slot.isEmpty && !slot.isUnlocking || !slot.isEmpty && slot.stop))
                return true;
        }
        return false;
    }

    // ---- notices ----

    private static BotEnd? CloseNotice(BotView view)
    {
        var date = view.Date;
        if (!date.IsOverTipsOpen)
            return null;
        var run = view.Run;
        var day = run.day;
        var money = run.money;
        if (date.TipsButtonContentEnough is { ActiveSelf: true })
        {
            // The early-repayment offer: "立即还款".
            date.OverGame(true);
            return new BotEnd(true, day, money);
        }
        date.ExitOverTipsPanel();
        if (day > 100)
            return new BotEnd(money >= Date.OneMillion, day, money);
        return null;
    }

    /// <summary>The panels that hold the clock at the start of a run: the free meal choice and the inspector rules.</summary>
    private static void StartOfRunChoices(BotView view)
    {
        var sell = view.Sell;
        if (sell.SelectMealContentAtBegin is { } content && sell.SelectMealPanel?.GetComponent<Platform.CanvasGroup>() is { BlocksRaycasts: true })
        {
            foreach (var entry in content.Children.Select(c => c.GetComponent<MealSelectAtBegin>()).OfType<MealSelectAtBegin>()
                .OrderByDescending(e => BaseRate(e.id, 0, view.Run)).Take(10).ToList())
            {
                if (!entry.isSelected)
                    entry.Select();
            }
            sell.ConfirmSelectMealAtBegin();
            return;
        }
        if (sell.ChengguanRulePanel is { } rules && rules.LocalScale != System.Numerics.Vector3.Zero)
            sell.ConfirmChengguanRule();
    }

    // ---- research ----

    private static void Research(BotView view)
    {
        var lab = view.Lab;
        var run = view.Run;
        if (lab.state == Create.Ready)
        {
            lab.CreateMeal();
            lab.ConfirmNewMeal();
        }
        else if (lab.state == Create.Idle && run.cookPoint >= lab.CreateSpend && lab.Candidates().Count > 0)
        {
            lab.CreateMeal();
        }
    }

    // ---- slots ----

    private void UnlockSlots(BotView view, PlayerAttribute run)
    {
        var slots = view.Sell.Slots;
        var last = view.Sell.LastVisibleIndex;
        for (var i = 0; i <= last && i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!slot.isLock)
                continue;
            // Slots are bought in order; keep enough for the materials the row needs meanwhile.
            if (run.money >= slot.unLockMoney + Reserve(view, run))
                slot.ClickUnlock();
            return;
        }
    }

    /// <summary>Money kept back for a horizon's materials of the row as it stands.</summary>
    private int Reserve(BotView view, PlayerAttribute run)
    {
        var cost = 0f;
        foreach (var slot in view.Sell.Slots)
        {
            if (slot.isEmpty || slot.isLock)
                continue;
            cost += MaterialCost(slot.id, run) * (StockHorizon / Math.Max(1f, slot.cycle));
        }
        // And next Monday's rent for one slot more than today.
        var rent = (view.Sell.GetMealCount() + 1) * view.Date.costAWeek;
        return (int)Math.Max(50f, cost) + rent;
    }

    // ---- the row ----

    // Lists the row and shopping decisions reuse from one look to the next.
    private readonly List<Meal> _open = new();
    private readonly List<(float Rate, int Id)> _ranked = new();
    private readonly List<int> _candidates = new();
    private readonly List<int> _wanted = new();
    private readonly List<int> _missing = new();

    private void KeepBestRow(BotView view, PlayerAttribute run)
    {
        var sell = view.Sell;
        var open = _open;
        open.Clear();
        foreach (var slot in sell.Slots)
        {
            if (!slot.isLock && !slot.isUnlocking && !slot.isChengGuan)
                open.Add(slot);
        }
        if (open.Count == 0)
            return;
        // Best first; equal earners by id.
        _ranked.Clear();
        foreach (var id in run.meals.Keys)
        {
            if (CanSupply(view, run, id))
                _ranked.Add((Rate(id, run), id));
        }
        if (_ranked.Count == 0)
            return;
        _ranked.Sort(static (a, b) =>
        {
            var byRate = b.Rate.CompareTo(a.Rate);
            return byRate != 0 ? byRate : a.Id.CompareTo(b.Id);
        });
        var candidates = _candidates;
        candidates.Clear();
        foreach (var (_, id) in _ranked)
            candidates.Add(id);
        // The best distinct meals, one per open slot; with fewer meals than slots the best one fills the rest.
        var wanted = _wanted;
        wanted.Clear();
        for (var i = 0; i < candidates.Count && i < open.Count; i++)
            wanted.Add(candidates[i]);
        while (wanted.Count < open.Count && candidates[0] != Sell.SoloMeal)
            wanted.Add(candidates[0]);
        var missing = _missing;
        missing.Clear();
        missing.AddRange(wanted);
        foreach (var slot in open)
        {
            if (!slot.isEmpty)
                missing.Remove(slot.id);
        }
        foreach (var slot in open)
        {
            if (missing.Count == 0)
                break;
            var next = missing[0];
            if (slot.isEmpty)
            {
                missing.RemoveAt(0);
                Place(sell, slot, next);
                continue;
            }
            if (wanted.Contains(slot.id) && Occurrences(wanted, slot.id) >= OnRow(open, slot.id))
                continue;
            var current = slot.stop && !CanSupply(view, run, slot.id) ? 0f : Rate(slot.id, run);
            if (Rate(next, run) > current * SwapMargin)
            {
                missing.RemoveAt(0);
                slot.DeleteMeal();
                Place(sell, slot, next);
            }
        }
    }

    private static int Occurrences(List<int> ids, int id)
    {
        var n = 0;
        foreach (var x in ids)
        {
            if (x == id)
                n++;
        }
        return n;
    }

    private static int OnRow(List<Meal> open, int id)
    {
        var n = 0;
        foreach (var s in open)
        {
            if (!s.isEmpty && s.id == id)
                n++;
        }
        return n;
    }

    /// <summary>What a player does on an empty slot: the add control opens the picker, a tap on the meal places it.</summary>
    private static void Place(Sell sell, Meal slot, int mealId)
    {
        slot.ClickAddMeal();
        var entry = Entry(sell, mealId);
        while (entry == null && sell.currentPage < sell.pageCount)
        {
            sell.NextPage();
            entry = Entry(sell, mealId);
        }
        if (entry != null)
            entry.Select();
        else
            sell.ExitSelectMeal();
    }

    /// <summary>The picker's entry of the meal on the page it shows, or null.</summary>
    private static MealInSelect? Entry(Sell sell, int mealId)
    {
        if (sell.SelectMealContent is not { } content)
            return null;
        foreach (var child in content.Children)
        {
            if (child.GetComponent<MealInSelect>() is { } entry && entry.id == mealId)
                return entry;
        }
        return null;
    }

    // ---- materials ----

    /// <summary>
    /// Buys whole portions: for each meal on the row, best first, as many portions of the horizon as money and
    /// capacity allow, counting every material of the portion, so money never goes on half a recipe.
    /// </summary>
    private readonly List<(int MealId, int Want)> _portions = new();
    private readonly List<(float Rate, int Index)> _byRate = new();
    private readonly Dictionary<int, int> _reserved = new();

    private void BuyMaterials(BotView view, PlayerAttribute run)
    {
        var market = view.Market;
        // Portions per meal on the row, in the order the row first shows each meal.
        var portions = _portions;
        portions.Clear();
        foreach (var slot in view.Sell.Slots)
        {
            if (slot.isEmpty || slot.isLock)
                continue;
            var add = (int)MathF.Ceiling(StockHorizon / Math.Max(1f, slot.cycle)) + 1;
            var at = -1;
            for (var i = 0; i < portions.Count; i++)
            {
                if (portions[i].MealId == slot.id)
                    at = i;
            }
            if (at < 0)
                portions.Add((slot.id, add));
            else
                portions[at] = (slot.id, portions[at].Want + add);
        }
        if (portions.Count == 0)
            return;
        // Best earner first; equal ones in that order.
        _byRate.Clear();
        for (var i = 0; i < portions.Count; i++)
            _byRate.Add((Rate(portions[i].MealId, run), i));
        _byRate.Sort(static (a, b) =>
        {
            var byRate = b.Rate.CompareTo(a.Rate);
            return byRate != 0 ? byRate : a.Index.CompareTo(b.Index);
        });
        var reserved = _reserved;
        reserved.Clear();
        var bought = false;
        foreach (var (_, index) in _byRate)
        {
            var (mealId, want) = portions[index];
            var pairs = Spend(mealId);
            if (pairs.Length == 0)
                continue;
            // Portions the stock already covers, then the portions money and room allow on top.
            var cost = 0;
            var units = 0;
            var covered = int.MaxValue;
            foreach (var (material, count) in pairs)
            {
                var have = run.warehouse.GetValueOrDefault(material) - reserved.GetValueOrDefault(material);
                covered = Math.Min(covered, Math.Max(0, have) / count);
                units += count;
            }
            var extra = Math.Max(0, want - covered);
            var buyable = true;
            foreach (var (material, count) in pairs)
            {
                var offer = Offer(market, material);
                if (offer == null && run.warehouse.GetValueOrDefault(material) - reserved.GetValueOrDefault(material) < count * want)
                    buyable = false;
                cost += (offer?.price ?? 0) * count;
            }
            if (buyable && extra > 0)
            {
                var free = run.capacityMax - run.UsedCapacity();
                extra = (int)Math.Min(extra, free / Math.Max(1, units));
                if (cost > 0)
                    extra = (int)Math.Min(extra, run.money / cost);
            }
            else
            {
                extra = 0;
            }
            foreach (var (material, count) in pairs)
            {
                var target = count * (covered == int.MaxValue ? 0 : Math.Min(covered, want) + extra);
                var have = run.warehouse.GetValueOrDefault(material) - reserved.GetValueOrDefault(material);
                if (extra > 0 && Offer(market, material) is { } offer)
                    bought |= Buy(market, offer, run, target - have);
                reserved[material] = reserved.GetValueOrDefault(material) + target;
            }
        }
        if (bought)
            market.HideBuyPanel();
    }

    private static MaterialInMarket? Offer(Market market, int material)
    {
        foreach (var offer in market.Slots)
        {
            if (offer.id == material)
                return offer;
        }
        return null;
    }

    /// <summary>Taps the offer and its 100, 10 and 1 buttons until <paramref name="n"/> units are in.</summary>
    private static bool Buy(Market market, MaterialInMarket offer, PlayerAttribute run, int n)
    {
        if (n <= 0)
            return false;
        offer.Clcik();
        while (n > 0)
        {
            var before = run.warehouse.GetValueOrDefault(offer.id);
            if (n >= 100)
                market.BuyOneHundred();
            else if (n >= 10)
                market.BuyTen();
            else
                market.BuyOne();
            var got = run.warehouse.GetValueOrDefault(offer.id) - before;
            if (got <= 0)
                break;
            n -= got;
        }
        return true;
    }

    /// <summary>Units of all materials together that the row sells in <paramref name="horizon"/> game seconds.</summary>
    private int DemandUnits(BotView view, float horizon)
    {
        var units = 0;
        foreach (var slot in view.Sell.Slots)
        {
            if (slot.isEmpty || slot.isLock)
                continue;
            var portions = (int)MathF.Ceiling(horizon / Math.Max(1f, slot.cycle)) + 1;
            foreach (var (_, count) in Spend(slot.id))
                units += count * portions;
        }
        return units;
    }

    private void UpgradeWarehouse(BotView view, PlayerAttribute run)
    {
        var major = view.WarehouseMajor;
        if (major.ifUpgrading || run.capacityMax >= major.maxCapacity)
            return;
        var wanted = DemandUnits(view, StockHorizon);
        if (wanted <= run.capacityMax * 0.8f)
            return;
        // A slot still to buy comes first while it is within reach of this day's takings.
        var sell = view.Sell;
        var nextSlot = NextLockedSlot(sell);
        if (nextSlot != null && nextSlot.unLockMoney <= major.upgradeSpend * 2 && run.money < nextSlot.unLockMoney + major.upgradeSpend)
            return;
        if (run.money >= major.upgradeSpend + Reserve(view, run))
            major.Upgrade();
    }

    /// <summary>The first slot of the visible row still to buy, or null.</summary>
    private static Meal? NextLockedSlot(Sell sell)
    {
        var slots = sell.Slots;
        for (var i = 0; i <= sell.LastVisibleIndex && i < slots.Count; i++)
        {
            if (slots[i].isLock)
                return slots[i];
        }
        return null;
    }

    // ---- meal numbers ----

    private (int Material, int Count)[] Spend(int mealId)
    {
        if (_spend.TryGetValue(mealId, out var pairs))
            return pairs;
        var spend = BotView.MealTable.TryGetValue(mealId, out var row) ? row.spend : "0";
        pairs = spend == "0"
            ? []
            : spend.Split('|').Select(p => p.Split('~')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
        _spend[mealId] = pairs;
        return pairs;
    }

    private float MaterialCost(int mealId, PlayerAttribute run)
    {
        var cost = 0f;
        var materials = LoadMaterialData.getInstance().dbDictionary;
        foreach (var (material, count) in Spend(mealId))
        {
            var price = run.currentPrice.TryGetValue(material, out var p) ? p : materials.TryGetValue(material, out var m) ? m.price : 0;
            cost += price * count;
        }
        return cost;
    }

    /// <summary>Yuan per game second above the materials, from the meal's table numbers at its level.</summary>
    private float Rate(int mealId, PlayerAttribute run)
    {
        if (!BotView.MealTable.TryGetValue(mealId, out var row))
            return 0f;
        run.meals.TryGetValue(mealId, out var level);
        var price = BarText.IntAt(row.priceLevel, level);
        var cycle = Math.Max(1f, BarText.FloatAt(row.cycleLevel, level));
        return (price - MaterialCost(mealId, run)) / cycle;
    }

    private static float BaseRate(int mealId, int level, PlayerAttribute run)
    {
        if (!BotView.MealTable.TryGetValue(mealId, out var row))
            return 0f;
        return BarText.IntAt(row.priceLevel, level) / Math.Max(1f, BarText.FloatAt(row.cycleLevel, level));
    }

    /// <summary>A meal can be sold when each of its materials is in stock for a few portions or on offer now.</summary>
    private bool CanSupply(BotView view, PlayerAttribute run, int mealId)
    {
        foreach (var (material, count) in Spend(mealId))
        {
            if (run.warehouse.GetValueOrDefault(material) >= count * 5)
                continue;
            var offered = false;
            foreach (var offer in view.Market.Slots)
            {
                if (offer.id == material)
                {
                    offered = true;
                    break;
                }
            }
            if (!offered)
                return false;
        }
        return true;
    }
}
