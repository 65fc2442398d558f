using SnackStall.Tables;

namespace SnackStall.Stall;

/// <summary>Buff resolution on one slot: which slots a target code reaches, and the three evaluation passes.</summary>
public sealed partial class Meal
{
    private static Dictionary<int, LoadBuffData.BuffData> BuffTable => LoadBuffData.getInstance().dbDictionary;

    public void ClearSelfBuff() => buffs.Clear();

    /// <summary>Appends <paramref name="buffId"/> to every slot that <paramref name="buffTarget"/> selects, from this slot.</summary>
    public void AnalysisBuff(int buffTarget, int buffId)
    {
        var slots = Sell.Slots;
        var code = buffTarget;
        if (code == 0)
        {
            buffs.Add(buffId);
            return;
        }
        if (code >= 1 && code <= 1000)
        {
            foreach (var slot in slots)
            {
                if (slot.id == code)
                    slot.buffs.Add(buffId);
            }
            if (code == 1000)
            {
                foreach (var slot in slots)
                    slot.buffs.Add(buffId);
            }
            return;
        }
        if (code >= 1001 && code <= 1010)
        {
            foreach (var slot in slots)
            {
                if (slot.MatchesRowCode(code))
                    slot.buffs.Add(buffId);
            }
            return;
        }
        if (code >= 2000 && code <= 2007)
        {
            foreach (var slot in slots)
            {
                if (slot.id == 0 || slot.id == id)
                    continue;
                var ok = code switch
                {
                    2000 => true,
                    2007 => slot.StoredLevel >= 3,
                    _ => slot.InCategory(code - 2000),
                };
                if (ok)
                    slot.buffs.Add(buffId);
            }
            return;
        }
        if (code >= 3001 && code <= 3006)
        {
            var index = code - 3001;
            if (index < slots.Count)
                slots[index].buffs.Add(buffId);
            return;
        }
        var last = Sell.LastVisibleIndex;
        switch (code)
        {
            case 4001:
                if (order >= 1)
                    slots[order - 1].buffs.Add(buffId);
                return;
            case 4002:
                if (order < last && order + 1 < slots.Count)
                    slots[order + 1].buffs.Add(buffId);
                return;
            case 4003:
                for (var i = order - 1; i >= 0; i--)
                    slots[i].buffs.Add(buffId);
                return;
            case 4004:
                for (var i = order + 1; i <= last && i < slots.Count; i++)
                    slots[i].buffs.Add(buffId);
                return;
            case 9002:
                Sell.Reads |= RowReads.EveryTime;
                DistributeToTwoRandomMeals(buffId);
                return;
        }
    }

    private void DistributeToTwoRandomMeals(int buffId)
    {
        var owned = new List<int>(Run.meals.Keys);
        if (owned.Count == 0)
            return;
        var random = Services.Random;
        var firstIndex = random.Range(0, owned.Count);
        var first = owned[firstIndex];
        owned.RemoveAt(firstIndex);
        var second = owned.Count > 0 ? owned[random.Range(0, owned.Count)] : first;
        foreach (var slot in Sell.Slots)
        {
            if (slot.id != 0 && (slot.id == first || slot.id == second))
                slot.buffs.Add(buffId);
        }
    }

    private bool MatchesRowCode(int code)
    {
        var row = Row;
        if (row == null)
            return false;
        return code switch
        {
            1001 => BarText.HasCode(row.type, 1),
            1002 => BarText.HasCode(row.type, 2),
            1003 => BarText.HasCode(row.type, 3),
            1004 => BarText.HasCode(row.type, 4),
            1005 => BarText.HasCode(row.type, 5),
            1006 => StoredLevel >= 2,
            1007 => StoredLevel >= 3,
            1008 => BarText.HasCode(row.type, 6),
            1009 => row.ifDark == 1,
            1010 => row.containAnimal == 7,
            _ => false,
        };
    }

    /// <summary>The quality level of this slot's meal in the run (not the temporary level of type 14).</summary>
    public int StoredLevel => id != 0 && Run.meals.TryGetValue(id, out var l) ? l : 0;

    /// <summary>Portions of this slot's meal sold in the run.</summary>
    public int SaleCount => id != 0 && Run.mealsCount.TryGetValue(id, out var s) ? s : 0;

    public bool InCategory(int category) => Row is { } row && BarText.HasCode(row.type, category);

    /// <summary>Distributes the meal's own buffs from this slot, the level-3 set from level 3 on when it has one.</summary>
    public void AnalysisSelfbuff()
    {
        if (isEmpty)
            return;
        var row = Row;
        if (row == null)
            return;
        var useLevel3 = row.buffId3 != "0" && StoredLevel >= 3;
        var targets = useLevel3 ? row.buffTarget3 : row.buffTarget;
        var ids = useLevel3 ? row.buffId3 : row.buffId;
        var n = BarText.Count(targets);
        for (var i = 0; i < n; i++)
            AnalysisBuff(BarText.IntAt(targets, i), BarText.IntAt(ids, i));
    }

    /// <summary>
    /// Table values first, then the temporary level (type 14), then every ordinary buff in arrival order,
    /// then the buffs that scale or turn around the change made so far (7, 8, 54, 55).
    /// </summary>
    public void GetValueChangeOfAllBuff()
    {
        RefreshData();
        speedUpCycle = 0f;
        extraMealSell = 0f;
        // A slot that never held a meal has no table values for its buffs to work on.
        if (Row == null)
            return;
        var table = BuffTable;
        for (var i = 0; i < buffs.Count; i++)
        {
            if (table.TryGetValue(buffs[i], out var b) && b.type == 14)
                RefreshAtrributeOfBuff(14, b.value);
        }
        // Types 50 and 51 append to this list while the pass runs; the pass reaches them too.
        for (var i = 0; i < buffs.Count; i++)
        {
            if (table.TryGetValue(buffs[i], out var b) && b.type is not (7 or 8 or 14))
                RefreshAtrributeOfBuff(b.type, b.value);
        }
        for (var i = 0; i < buffs.Count; i++)
        {
            if (table.TryGetValue(buffs[i], out var b) && b.type is 7 or 8 or 54 or 55)
                RefreshAtrributeOfBuff(b.type, b.value);
        }
    }
}
