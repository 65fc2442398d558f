using SnackStall.State;

namespace SnackStall.Stall;

/// <summary>What a row's recompute read beyond the slots and the run's fixed inputs (see <see cref="Sell.RefreshAfterSale"/>).</summary>
[Flags]
internal enum RowReads
{
    None = 0,

    /// <summary>A buff drew at random or rewrote the run's levels and sale counts: the row is recomputed every time.</summary>
    EveryTime = 1,

    /// <summary>A buff counted the meals at three stars or more.</summary>
    ThreeStarMeals = 2,
}

public sealed partial class Sell
{
    private readonly RowMemo _memo = new();

    /// <summary>Set by the slots while the row is recomputed: what their buffs read or did.</summary>
    internal RowReads Reads;

    /// <summary>The lines the slots' buffs wrote to the log during the last recompute.</summary>
    internal List<string> RecomputeLog { get; } = new();

    /// <summary>
    /// A sale's recompute. A sale moves the money, the warehouse and one meal's sale count, and the row's buffs
    /// read none of those but a sale count's steps of 250; so while nothing the last recompute read has moved
    /// (the day and its half, the event, the festival, the character's buffs, the slots, their meals' levels,
    /// the meals owned) and nothing has touched what it left on the slots, the row stays as it is. A row whose
    /// buffs draw at random or rewrite the run is recomputed after every sale, as is any row before its first
    /// recompute. A kept row writes the log lines its recompute would have written.
    /// </summary>
    public void RefreshAfterSale()
    {
        if (!_memo.Holds(this))
        {
            RefreshAllMealAttribute();
            return;
        }
        foreach (var line in _memo.Log)
            Services.Log.Write(Platform.LogKind.Info, line);
        // The views as a recompute leaves them (a slot stopped meanwhile shows its shortage).
        foreach (var slot in Slots)
            slot.RefreshView();
    }

    /// <summary>The last recompute's inputs and results, and whether a sale may keep them.</summary>
    private sealed class RowMemo
    {
        private bool _known;
        private PlayerAttribute? _run;
        private int _day;
        private int _eventId;
        private int _festivalBuff;
        private bool _festivalPlaying;
        private readonly List<int> _playerBuffs = new();
        private int _mealsOwned;
        private int _threeStarMeals;
        private bool _firstHalf;
        private bool _secondHalf;
        private SlotMemo[] _slots = [];
        private readonly List<string> _log = new();

        public List<string> Log => _log;

        public void Forget() => _known = false;

        /// <summary>Takes down what the recompute just done read and left, or forgets it for a row that must run every time.</summary>
        public void Take(Sell sell, PlayerAttribute run, RowReads reads, int eventId, Square.CrazyThursday? festival)
        {
            var slots = sell.Slots;
            if ((reads & RowReads.EveryTime) != 0 || slots.Count == 0)
            {
                _known = false;
                return;
            }
            _known = true;
            _run = run;
            _day = run.day;
            _eventId = eventId;
            _festivalBuff = festival?.buffID ?? 0;
            _festivalPlaying = festival?.isPlaying ?? false;
            _playerBuffs.Clear();
            _playerBuffs.AddRange(run.playerBuff);
            _mealsOwned = run.meals.Count;
            _threeStarMeals = (reads & RowReads.ThreeStarMeals) != 0 ? run.MealCountLevelOver3() : -1;
            (_firstHalf, _secondHalf) = slots[0].HalfOfDay;
            _log.Clear();
            _log.AddRange(sell.RecomputeLog);
            if (_slots.Length != slots.Count)
            {
                _slots = new SlotMemo[slots.Count];
                for (var i = 0; i < _slots.Length; i++)
                    _slots[i] = new SlotMemo();
            }
            for (var i = 0; i < slots.Count; i++)
                _slots[i].Take(slots[i]);
        }

        public bool Holds(Sell sell)
        {
            if (!_known)
                return false;
            var run = PlayerAttribute.getInstance();
            var slots = sell.Slots;
            if (!ReferenceEquals(run, _run) || run.day != _day || run.meals.Count != _mealsOwned || slots.Count != _slots.Length)
                return false;
            if ((sell.Event?.GetComponent<Calendar.Event>()?.eventId ?? 0) != _eventId)
                return false;
            var festival = sell.CrazyThursday?.GetComponent<Square.CrazyThursday>();
            if ((festival?.buffID ?? 0) != _festivalBuff || (festival?.isPlaying ?? false) != _festivalPlaying)
                return false;
            if (!System.Runtime.InteropServices.CollectionsMarshal.AsSpan(run.playerBuff)
                    .SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_playerBuffs)))
                return false;
            if (slots[0].HalfOfDay != (_firstHalf, _secondHalf))
                return false;
            if (_threeStarMeals >= 0 && run.MealCountLevelOver3() != _threeStarMeals)
                return false;
            for (var i = 0; i < slots.Count; i++)
            {
                if (!_slots[i].Holds(slots[i]))
                    return false;
            }
            return true;
        }
    }

    /// <summary>One slot as the last recompute read and left it.</summary>
    private sealed class SlotMemo
    {
        private int _id;
        private bool _empty;
        private bool _locked;
        private int _storedLevel;
        private int _saleSteps;
        private int _price;
        private float _cycle;
        private int _level;
        private string _name = "";
        private string _spend = "";
        private string _iconPath = "";
        private float _extraMealSell;
        private float _speedUpCycle;
        private readonly List<int> _buffs = new();

        public void Take(Meal slot)
        {
            _id = slot.id;
            _empty = slot.isEmpty;
            _locked = slot.isLock;
            _storedLevel = slot.StoredLevel;
            _saleSteps = SaleSteps(slot);
            _price = slot.price;
            _cycle = slot.cycle;
            _level = slot.level;
            _name = slot.name;
            _spend = slot.spend;
            _iconPath = slot.iconPath;
            _extraMealSell = slot.extraMealSell;
            _speedUpCycle = slot.speedUpCycle;
            _buffs.Clear();
            _buffs.AddRange(slot.buffs);
        }

        public bool Holds(Meal slot) =>
            slot.id == _id && slot.isEmpty == _empty && slot.isLock == _locked && slot.StoredLevel == _storedLevel
            && SaleSteps(slot) == _saleSteps && slot.price == _price && slot.cycle == _cycle && slot.level == _level
            && ReferenceEquals(slot.name, _name) && ReferenceEquals(slot.spend, _spend) && ReferenceEquals(slot.iconPath, _iconPath)
            && slot.extraMealSell == _extraMealSell && slot.speedUpCycle == _speedUpCycle
            && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(slot.buffs)
                .SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_buffs));

        // The buffs that read a sale count read it in steps of 250 (from 1000 on for one of them).
        private static int SaleSteps(Meal slot) => slot.SaleCount / 250;
    }
}
