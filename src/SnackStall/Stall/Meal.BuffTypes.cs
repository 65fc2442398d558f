/*
 * Applies one buff at a time to a stall slot. RefreshAtrributeOfBuff copies price and cycle into
 * locals, lets a switch on the type change them, often with counts that the helpers take from
 * Sell.Slots, then stores and floors them. Each call starts from what the last one left, so the
 * order of a slot's buffs is part of the result. Nothing here resets the slot: base price, cycle,
 * level and spend must be in place before the first buff. Some types reach further, into other
 * slots, the buff lists or the run's own counts.
 */
using System.Text.RegularExpressions;
using SnackStall.Tables;

namespace SnackStall.Stall;

/// <summary>
/// What each buff type does to one slot. P is the price (int yuan), C the cycle (seconds), v the buff's value,
/// L the meal's stored level, S its sale count, P0/C0 the table price/cycle at L. Arithmetic is single
/// precision with prices truncated toward zero; after every type the cycle is at least 1 and the price at least 0.
/// </summary>
public sealed partial class Meal
{
    /// <summary>
    /// Takes the tilde and a single digit, so only the leading digit of a count is replaced: "1~25"
    /// becomes "1~75".
    /// </summary>
    private static readonly Regex FirstDigitOfCount = new("~[0-9]", RegexOptions.Compiled);

    /// <summary>
    /// A type with no case changes neither value, yet the two floors at the end still run. The
    /// types that go back to the table need Row to be set.
    /// </summary>
    public void RefreshAtrributeOfBuff(int type, float value)
    {
        var v = value;
        var P = price;
        var C = cycle;
        var run = Run;
        // Records on the row which inputs its result rests on: 40 and 41 draw random numbers and
        // 17 writes to the run, while 25, 26 and 33 use MealCountLevelOver3. Flags are only added
        // here, never taken away.
        if (type is (17 or 40 or 41) && _sell != null)
            _sell.Reads |= RowReads.EveryTime;
        else if (type is (25 or 26 or 33) && _sell != null)
            _sell.Reads |= RowReads.ThreeStarMeals;
        // Matters to the negative types alone, where a spared value gains instead of losing: type
        // -3 with v 2 takes a price of 10 to 12, not 8. Buff 24 of the run spares both values,
        // meal 84 only its cycle and meal 69 only its price.
        var debuffsTurned = run.HasBuff(24);
        var sparedCycle = debuffsTurned || id == 84;
        var sparedPrice = debuffsTurned || id == 69;
        switch (type)
        {
            case -4: C = sparedCycle ? C - v : C + v; break;
            case -3: P = Trunc(sparedPrice ? P + v : P - v); break;
            // The slowdown divides by 1 - v, so 10 s at v 0.2 becomes 12.5 s. Below 0.1 the factor
            // stays at 10, which keeps a v of 1 or more from dividing by zero or turning the cycle
            // negative.
            case -2: C = sparedCycle ? C / (1 + v) : C * (1 - v < 0.1f ? 10f : 1f / (1 - v)); break;
            case -1: P = Trunc(sparedPrice ? P * (1 + v) : P * (1 - v)); break;
            case 1: P = Trunc(P * (1 + v)); break;
            case 2: C /= 1 + v; break;
            case 3: P = Trunc(P + v); break;
            case 4: C -= v; break;
            // The factor falls in a straight line and can pass zero: four other meals at v 0.3
            // give -0.2, and the floor below then makes the cycle 1 s.
            case 5: C *= 1 - DistinctOthers(m => m.InCategory(3)) * v; break;
            case 6: P = Trunc(P + DistinctOthers(m => m.InCategory(5)) * v); break;
            // Scales the distance from the table price, in either direction: table 10, price 14
            // and v 2 give 18, while price 8 gives 6. Type 8 does the same to the cycle.
            case 7: P = Trunc(TablePrice() + (P - TablePrice()) * v); break;
            case 8: C = TableCycle() + (C - TableCycle()) * v; break;
            case 9: if (order == 2) P = Trunc(P + v); break;
            case 10: if (RowHolds(7)) C /= 1 + v; break;
            case 11: if (RowHolds(6)) C /= 1 + v; break;
            case 12: if (order == 0) C /= 1 + v; break;
            case 13: P = Trunc(P + DistinctOthers(m => m.StoredLevel >= 2) * v); break;
            case 14: TemporaryLevel(v, ref P, ref C); break;
            case 16: C /= 1 + OtherMealSlots() * v; break;
            case 17: HoldSaleCount(v); break;
            case 18: AllVegetarianTakeTopPrice(ref P); break;
            case 19: AllMeatTakeShortestCycle(ref C); break;
            // Assigned rather than added, so a later buff of this type replaces the value, and
            // fewer than three distinct meals set it back to 0.
            case 20: extraMealSell = DistinctIncluding(m => m.InCategory(3)) >= 3 ? v : 0f; break;
            case 21: speedUpCycle = v; break;
            case 22: if (AnyFilled(m => m.InCategory(1)) && AnyFilled(m => m.InCategory(2))) P = Trunc(P + v); break;
            case 23: if (AllFilledHoldFirstSlotsMeal()) P = Trunc(P + v); break;
            case 24: P = Trunc(P + AnimalCodesAmongVegetarian() * v); break;
            case 25: C /= 1 + run.MealCountLevelOver3() * v; break;
            case 26: P = Trunc(P * (1 + run.MealCountLevelOver3() * v)); break;
            case 27: if (DayTime() <= HalfDay()) C /= 1 + v; break;
            case 28: if (DayTime() >= HalfDay()) C /= 1 + v; break;
            case 29: P = Trunc(P + StoredLevel * v); break;
            case 30: if (BetweenTwoSweetNeighbours()) P = Trunc(P + v); break;
            case 31: if (P == 17) C /= 1 + v; break;
            case 32: if (CategoryCodesOnRow() >= 6) P = Trunc(P + v); break;
            case 33: P = Trunc(P + run.MealCountLevelOver3() * v); break;
            case 34: C /= 1 + run.meals.Count * v; break;
            case 35: P = Trunc(P + SaleCount / 250 * v); break;
            case 36: C /= 1 + SaleCount / 250 * v; break;
            case 37: P = Trunc(P + DistinctIncluding(m => m.Row?.ifDark == 1) * v); break;
            // Parity is that of the price at this point in the buff order: 11 with v 1 becomes 12
            // here, and a type 39 that follows then applies as well.
            case 38: if (P % 2 != 0) P = Trunc(P + v); break;
            case 39: if (P % 2 == 0) P = Trunc(P + v); break;
            // The upper bound is exclusive, so the draw is a whole number from 10 to 50 and
            // discards what earlier buffs made of the value.
            case 40: P = Services.Random.Range(10, 51); break;
            case 41: C = Services.Random.Range(10, 51); break;
            case 42: TofuTakesThisPrice(P); break;
            case 43: if (IsWeekend()) P = Trunc(P + v); break;
            case 44: if (!IsWeekend()) P = Trunc(P + v); break;
            case 45: if (IsWeekend()) C /= 1 + v; break;
            case 46: if (!IsWeekend()) C /= 1 + v; break;
            case 47: ShareBuffs(1, 3); break;
            case 48: if (DayTime() <= HalfDay()) P = Trunc(P + v); break;
            case 49: if (DayTime() >= HalfDay()) P = Trunc(P + v); break;
            case 50: BorrowBuffs(2, 4); break;
            case 51: BorrowBuffs(1, 3); break;
            case 52: ShareBuffs(2, 4); break;
            case 53: if (AllFilledHoldFirstSlotsMeal()) C /= 1 + v; break;
            // Mirrors a loss into a gain: table 10 and price 7 give 13, while a price above the
            // table's stays as it is.
            case 54: P = Trunc(TablePrice() + MathF.Abs(P - TablePrice())); break;
            // A cycle already shorter than the table's comes out unchanged; a longer one becomes a
            // speed-up: table 10 and cycle 12.5 give 10 / 1.2, about 8.3 s.
            case 55: C = TableCycle() / (1 + MathF.Abs(C - TableCycle()) / C); break;
            // Compounds once for each meal beyond the first: v 0.1 and a count of 3 take 20 to
            // 24.2, stored as 24. Type 57 adds its steps up instead of compounding them.
            case 56: P = (int)(P * Math.Pow(1 + (double)v, Sell.GetMealCount() - 1)); break;
            case 57: C /= 1 + (Sell.GetMealCount() - 1) * v; break;
            case 58: if (DistinctIncluding(m => m.InCategory(2)) >= 3) P = Trunc(P + v); break;
            case 59: if (DistinctIncluding(m => m.InCategory(2)) >= 5) C /= 1 + v; break;
            case 60: C /= 1 + StoredLevel * v; break;
            case 61: if (SaleCount >= 1000) C /= 1 + (SaleCount - 1000) / 250 * v; break;
            case 77: LuckySevens(ref P, ref C); break;
        }
        // Types that change other slots or lists (42, 47, 50, 51, 52) leave P and C as they were read.
        if (type is not (42 or 47 or 50 or 51 or 52 or 17))
        {
            price = P;
            cycle = C;
        }
        // Floored after each buff, not once at the end, so the next buff builds on the floor: 3 s
        // less 5 gives 1, and 4 more gives 5, not 2.
        if (cycle < 1f)
            cycle = 1f;
        if (price < 0)
            price = 0;
    }

    /// <summary>
    /// The fraction is lost at each step: 15 raised twice by 10% goes 16, then 17, though 15 * 1.21
    /// is above 18.
    /// </summary>
    private static int Trunc(float x) => (int)x;

    /// <summary>A line the recompute writes to the log; a sale that keeps the row writes it again.</summary>
    private void LogOfRow(string line)
    {
        Services.Log.Write(Platform.LogKind.Info, line);
        _sell?.RecomputeLog.Add(line);
    }

    /// <summary>
    /// Goes by StoredLevel, not by the level field that type 14 may have moved. A price list
    /// without an entry for that level makes the parse throw.
    /// </summary>
    private int TablePrice() => BarText.IntAt(Row!.priceLevel, StoredLevel);

    private float TableCycle() => BarText.FloatAt(Row!.cycleLevel, StoredLevel);

    /// <summary>
    /// Without a _date both this and HalfDay are 0, so the first-half and second-half tests both
    /// hold.
    /// </summary>
    private float DayTime() => _date?.time ?? 0f;

    private float HalfDay() => (_date?.refreshTime ?? 0f) * 0.5f;

    /// <summary>
    /// Days 6, 7, 13, 14 and so on.
    /// </summary>
    private bool IsWeekend() => Run.day % 7 is 6 or 0;

    /// <summary>Whether the day is at most half over, and at least half over (both at the very middle).</summary>
    internal (bool, bool) HalfOfDay => (DayTime() <= HalfDay(), DayTime() >= HalfDay());

    /// <summary>
    /// Replaces P and C with the table's values for the new level, so the effects of earlier buffs
    /// on them are lost. Only the level field moves; run.meals keeps its value.
    /// </summary>
    private void TemporaryLevel(float v, ref int P, ref float C)
    {
        // A stored level of 4 would otherwise be pulled down to 3 by the clamp.
        if (StoredLevel > 3)
            return;
        level = (int)(level + v);
        // Logged before the clamp, so the line can show a level outside 0 to 3.
        LogOfRow("登记室" + level);
        level = Math.Clamp(level, 0, 3);
        P = BarText.IntAt(Row!.priceLevel, level);
        C = BarText.FloatAt(Row!.cycleLevel, level);
    }

    private void HoldSaleCount(float v)
    {
        var run = Run;
        var s = (int)v;
        run.mealsCount[id] = s;
        // A count held at 999 or less also drops the meal to level 0 in the run, for all slots
        // that sell it. Price and cycle are not read again here.
        if (s <= 999)
        {
            run.meals[id] = 0;
            level = 0;
        }
    }

    private void AllVegetarianTakeTopPrice(ref int P)
    {
        LogOfRow("开始的价格是：" + P);
        var top = 0;
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isEmpty)
                top = Math.Max(top, slot == this ? P : slot.price);
        }
        // Five distinct category 2 meals are enough; other meals may stand on the row, and their
        // prices compete for the top too.
        if (DistinctIncluding(m => m.InCategory(2)) >= 5)
            P = top;
    }

    private void AllMeatTakeShortestCycle(ref float C)
    {
        // Also the ceiling: if each filled slot's cycle is longer, the result is 999.
        var shortest = 999f;
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isEmpty)
                shortest = MathF.Min(shortest, slot == this ? C : slot.cycle);
        }
        if (DistinctIncluding(m => m.InCategory(1)) >= 5)
            C = shortest;
    }

    private bool RowHolds(int mealId)
    {
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isEmpty && slot.id == mealId)
                return true;
        }
        return false;
    }

    private bool AnyFilled(Func<Meal, bool> test)
    {
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isEmpty && test(slot))
                return true;
        }
        return false;
    }

    /// <summary>Distinct meals on filled slots meeting the test, slots holding this slot's meal skipped.</summary>
    private int DistinctOthers(Func<Meal, bool> test) => Distinct(test, includeThis: false);

    /// <summary>Distinct meals on filled slots meeting the test, this slot's meal counted.</summary>
    private int DistinctIncluding(Func<Meal, bool> test) => Distinct(test, includeThis: true);

    private int Distinct(Func<Meal, bool> test, bool includeThis)
    {
        var slots = Sell.Slots;
        var n = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.isEmpty || (!includeThis && s.id == id) || !test(s))
                continue;
            var seen = false;
            // An earlier slot with the same meal counts as seen even if it failed the test, so a
            // test must give the same answer for all slots of one meal. Meals 3, 5, 3 that pass
            // count as 2.
            for (var j = 0; j < i && !seen; j++)
                seen = !slots[j].isEmpty && slots[j].id == s.id;
            if (!seen)
                n++;
        }
        return n;
    }

    /// <summary>Filled slots holding another meal, each slot counted.</summary>
    private int OtherMealSlots()
    {
        var n = 0;
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isEmpty && slot.id != id)
                n++;
        }
        return n;
    }

    private bool AllFilledHoldFirstSlotsMeal()
    {
        // Slot 0 sets the measure whether or not it is filled, and the row needs at least one
        // slot. With no filled slot the answer is true.
        var first = Sell.Slots[0].id;
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isEmpty && slot.id != first)
                return false;
        }
        return true;
    }

    private int AnimalCodesAmongVegetarian()
    {
        // Room for six distinct codes; a seventh would throw, so a row that can hold more needs a
        // larger buffer.
        Span<int> codes = stackalloc int[6];
        var n = 0;
        foreach (var slot in Sell.Slots)
        {
            if (slot.isEmpty || !slot.InCategory(2))
                continue;
            var code = slot.Row!.containAnimal;
            if (code == 0 || codes[..n].Contains(code))
                continue;
            codes[n++] = code;
        }
        return n;
    }

    private bool BetweenTwoSweetNeighbours()
    {
        var slots = Sell.Slots;
        // The end slots lack a neighbour on one side; leaving here also keeps both indexes below
        // within the list.
        if (order == 0 || order >= Sell.LastVisibleIndex)
            return false;
        var left = slots[order - 1];
        var right = slots[order + 1];
        return !left.isEmpty && !right.isEmpty
            && left.id != id && right.id != id && left.id != right.id
            && left.InCategory(6) && right.InCategory(6);
    }

    private int CategoryCodesOnRow()
    {
        var mask = 0;
        foreach (var slot in Sell.Slots)
        {
            if (slot.isEmpty || slot.Row is not { } row || row.type == "0")
                continue;
            // One bit per code, so types "1|3" and "3|5" count as 3. Codes above 30 are not
            // counted; from 32 on, the shift would wrap round onto low bits.
            for (var code = 1; code <= 30; code++)
            {
                if (BarText.HasCode(row.type, code))
                    mask |= 1 << code;
            }
        }
        return System.Numerics.BitOperations.PopCount((uint)mask);
    }

    private void TofuTakesThisPrice(int P)
    {
        // Takes in this slot too if its meal is marked. Buffs applied to those slots later start
        // from the price set here.
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isEmpty && slot.Row?.isDoufu == 1)
            {
                slot.price = P;
                slot.RefreshView();
            }
        }
    }

    /// <summary>Shares this slot's buffs of the two types with every other filled slot holding another meal.</summary>
    private void ShareBuffs(int typeA, int typeB)
    {
        var table = BuffTable;
        var taken = new List<int>();
        foreach (var b in buffs)
        {
            if (table.TryGetValue(b, out var row) && (row.type == typeA || row.type == typeB))
                taken.Add(b);
        }
        foreach (var slot in Sell.Slots)
        {
            if (slot == this || slot.isEmpty || slot.id == id)
                continue;
            foreach (var b in taken)
            {
                slot.buffs.Add(b);
                var row = table[b];
                // Takes effect at once, on top of what the other slot has now. The types shared
                // are 1 to 4, which touch only their own slot, so the call does not spread
                // further.
                slot.RefreshAtrributeOfBuff(row.type, row.value);
                slot.RefreshView();
            }
        }
    }

    /// <summary>Appends to this slot's list the buffs of the two types that the other slots hold.</summary>
    private void BorrowBuffs(int typeA, int typeB)
    {
        var table = BuffTable;
        foreach (var slot in Sell.Slots)
        {
            if (slot == this || slot.isEmpty || slot.id == id)
                continue;
            var count = slot.buffs.Count;
            for (var i = 0; i < count; i++)
            {
                var b = slot.buffs[i];
                // Only lengthens the list; the borrowed buffs do nothing until a caller reaches
                // them. A caller still walking buffs has to go by index, since the list grows
                // under it.
                if (table.TryGetValue(b, out var row) && (row.type == typeA || row.type == typeB))
                    buffs.Add(b);
            }
        }
    }

    private void LuckySevens(ref int P, ref float C)
    {
        // Keeps the number of digits up to five: 0 to 9 give 7, 23 gives 77, and 100000 or more
        // still gives 77777. A cycle of 12 s therefore grows to 77 s.
        P = P < 10 ? 7 : P < 100 ? 77 : P < 1000 ? 777 : P < 10000 ? 7777 : 77777;
        C = C < 10 ? 7 : C < 100 ? 77 : C < 1000 ? 777 : C < 10000 ? 7777 : 77777;
        spend = FirstDigitOfCount.Replace(spend, "~7");
        // Stored here already because RefreshView runs before the caller writes P and C back.
        price = P;
        cycle = C;
        RefreshView();
    }

    /// <summary>Buff record by id, or null for an id the table lacks (the content check reports it).</summary>
    public static LoadBuffData.BuffData? Buff(int buffId) => BuffTable.TryGetValue(buffId, out var b) ? b : null;
}
