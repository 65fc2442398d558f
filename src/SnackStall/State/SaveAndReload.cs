using System.Numerics;
using System.Text.Json;
using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Square;
using SnackStall.Stall;
using SnackStall.Widgets;

namespace SnackStall.State;

/// <summary>
/// The save-slot controller on the root view. <see cref="saveCycle"/> is the run's running switch: while it
/// is off the autosave, the day clock and the market timer stand still. Each game mode has its own slot,
/// one JSON text in the profile store.
/// </summary>
public sealed partial class SaveAndReload : Component
{
    public const int SlotCount = 6;
    public const int OfferCount = Economy.Market.SlotCount;
    public const string DamagedSlotToast = "存档已损坏，无法继续这局游戏";
    public const string SaveFailedToast = "存档失败，稍后重试";

    public float time;
    public float saveTime = 4f;
    public bool saveCycle;

    /// <summary>
    /// A run is in play: begun or continued, not yet ended. Unlike <see cref="saveCycle"/> it stays on while
    /// the clock waits (the pause panel, a start-of-run choice), so leaving the game still saves the run.
    /// </summary>
    public bool runGoing;

    public Warehouse? Warehouse;
    public Sell? Sell;
    public WarehouseMajor? WarehouseMajor;
    public Market? Market;
    public Date? Date;
    public Event? Event;
    public CrazyThursday? CrazyThursday;
    public Research.Create? Create;
    public Trade? TradeView;
    public CookingContest? CookingView;

    private bool _resolved;
    private bool _flushFailing;

    /// <summary>Whether the last flush failed; the writes since then are still pending in the store.</summary>
    public bool FlushFailing => _flushFailing;

    public static SaveAndReload? Find(Game game) => game.Scene.FindWithTag("Canvas")?.GetComponent<SaveAndReload>();

    /// <summary>The store key of a mode's slot; null for a mode that has none.</summary>
    public static string? SlotKey(int mode) => mode switch
    {
        GameMode.HundredDays => "data",
        GameMode.Endless => "data1",
        GameMode.Inspector => "data2",
        _ => null,
    };

    public override void Update(float dt)
    {
        time += dt;
        if (time < saveTime)
            return;
        if (saveCycle)
            SaveData();
        time = 0f;
    }

    /// <summary>Writes the run into its mode's slot and flushes the store.</summary>
    public void SaveData()
    {
        if (SlotKey(GameMode.gameMode) is not { } key)
            return;
        Services.Store.SetString(key, Serialize(Capture()));
        // Written in the same flush as the slot: a continued run replays the time since (idle play on).
        Services.Store.SetString(SavedAtKey(key), ((long)Services.Clock.UtcSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Flush() && GameMode.gameMode == GameMode.Endless)
            Services.Log.Write(LogKind.Debug, "存档成功");
    }

    /// <summary>The key beside a slot that holds when it was last saved, in universal seconds.</summary>
    public static string SavedAtKey(string slotKey) => slotKey + "SavedAt";

    /// <summary>When the current mode's slot was last saved (universal seconds), or 0 when that is not known.</summary>
    public long SavedAt() =>
        SlotKey(GameMode.gameMode) is { } key
        && long.TryParse(Services.Store.GetString(SavedAtKey(key)), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var at)
            ? at
            : 0;

    /// <summary>
    /// The last save before the game closes (the window's close, Esc on the menu, a stop signal, the end of a
    /// script): the run as it stands goes into its slot, whatever happened since the last autosave included.
    /// On the menu, or once a run has ended, there is nothing to capture and the slot stays as it is.
    /// </summary>
    public void SaveBeforeExit()
    {
        if (runGoing)
            SaveData();
    }

    /// <summary>
    /// Flushes the store. A flush that fails (disk full, file made read-only, locked) does not stop play: the
    /// store keeps every pending write, the player is told once until a flush succeeds again, and the next
    /// autosave (or the exit) tries again.
    /// </summary>
    private bool Flush()
    {
        try
        {
            Services.Store.Save();
        }
        catch (ProfileStoreException e)
        {
            Services.Log.Write(LogKind.Error, $"save failed ({e.Failure}), kept for the next try: {e.Message}");
            if (!_flushFailing)
                Tips.Find(Game)?.ShowTips(SaveFailedToast);
            _flushFailing = true;
            return false;
        }
        if (_flushFailing)
            Services.Log.Write(LogKind.Info, "save works again; everything kept since the failure is stored");
        _flushFailing = false;
        return true;
    }

    /// <summary>
    /// Rebuilds the run from its mode's slot. A slot that does not read as a whole record changes nothing:
    /// the run stays stopped, the player is told, and the slot is kept as it is.
    /// </summary>
    public bool ReloadData()
    {
        if (SlotKey(GameMode.gameMode) is not { } key)
            return false;
        var text = Services.Store.GetString(key);
        if (text == null)
        {
            Services.Log.Write(LogKind.Warning, "File does not exist.");
            return false;
        }
        var (data, fault) = Parse(text);
        var slotDamaged = data == null;
        // A profile whose numbers no game wrote is as damaged as the slot would be: nothing of the run is applied.
        if (data != null && ProfileValidator.Check(Services.Store) is { } profileFault)
            (data, fault) = (null, profileFault);
        if (data == null)
        {
            saveCycle = false;
            Services.Log.Write(LogKind.Error, $"Save slot \"{key}\" is damaged and was left untouched: {fault}");
            Tips.Find(Game)?.ShowTips(DamagedSlotToast);
            // A backup may hold this mode's run whole; the player decides.
            if (slotDamaged)
                SlotRestore.Find(Game)?.OfferFor(key);
            return false;
        }
        Restore(data);
        return true;
    }

    /// <summary>Deletes the mode's slot and flushes.</summary>
    public void ClearData()
    {
        if (SlotKey(GameMode.gameMode) is { } key)
        {
            Services.Store.DeleteKey(key);
            Services.Store.DeleteKey(SavedAtKey(key));
            Flush();
        }
    }

    /// <summary>A fresh run: the slot goes, the run state starts over and every module view is reset.</summary>
    public void InitData()
    {
        ClearData();
        PlayerAttribute.getInstance().InitAttribute();
        Game.Scene.ComponentsOf<ModuleViewManager>().FirstOrDefault()?.ResetAllView();
    }

    /// <summary>The slot's text of a record: indented JSON, members in record order.</summary>
    public static string Serialize(Data data) => SlotText.Write(data);

    /// <summary>Readies the slot writer ahead of the first autosave (the desktop does it on its warm-up thread).</summary>
    public static void PrepareWriter() => SlotText.Prepare();

    /// <summary>Reads a slot's text; a record that is not whole comes back null with what is wrong with it.</summary>
    public static (Data? Data, string? Fault) Parse(string text)
    {
        Data? data;
        try
        {
            data = JsonSerializer.Deserialize(text, SaveJson.Default.Data);
        }
        catch (JsonException e)
        {
            return (null, $"not a save record (line {e.LineNumber + 1}, {e.Path}): {e.Message}");
        }
        if (data == null)
            return (null, "the record is null");
        var fault = SaveValidator.Check(data);
        return fault == null ? (data, null) : (null, fault.ToString());
    }

    private void Resolve()
    {
        if (_resolved)
            return;
        _resolved = true;
        var scene = Game.Scene;
        Sell ??= scene.FindWithTag(Stall.Sell.Tag)?.GetComponent<Sell>();
        Warehouse ??= scene.FindWithTag(Economy.Warehouse.Tag)?.GetComponent<Warehouse>();
        WarehouseMajor ??= scene.ComponentsOf<WarehouseMajor>().FirstOrDefault();
        Market ??= scene.FindWithTag(Economy.Market.Tag)?.GetComponent<Market>();
        Date ??= scene.FindWithTag(Calendar.Date.Tag)?.GetComponent<Date>();
        Event ??= scene.FindWithTag(Calendar.Event.Tag)?.GetComponent<Event>();
        CrazyThursday ??= Sell?.CrazyThursday?.GetComponent<CrazyThursday>() ?? scene.ComponentsOf<CrazyThursday>().FirstOrDefault();
        Create ??= scene.ComponentsOf<Research.Create>().FirstOrDefault();
        TradeView ??= Trade.Find(Game);
        CookingView ??= CookingContest.Find(Game);
    }

    /// <summary>The record of the run as it stands, in member order.</summary>
    public Data Capture()
    {
        Resolve();
        var run = PlayerAttribute.getInstance();
        var slots = Sell?.Slots ?? [];
        var offers = Market?.Slots ?? [];
        var stocks = TradeView?.Stocks ?? [];
        Meal? Slot(int i) => i < slots.Count ? slots[i] : null;
        T[] PerSlot<T>(Func<Meal, T> read)
        {
            var values = new T[SlotCount];
            for (var i = 0; i < SlotCount; i++)
                values[i] = Slot(i) is { } s ? read(s) : default!;
            return values;
        }
        int[] PerOffer(Func<MaterialInMarket, int> read)
        {
            var values = new int[OfferCount];
            for (var i = 0; i < OfferCount && i < offers.Count; i++)
                values[i] = read(offers[i]);
            return values;
        }
        var data = new Data
        {
            day = run.day,
            money = run.money,
            cookPoint = run.cookPoint,
            capacityMax = run.capacityMax,
            currntTurnTableTime = run.currntTurnTableTime,
            turnTableMaxTime = run.turnTableMaxTime,
            maxLevelUpCount = run.maxLevelUpCount,
            canSpeedUp = run.canSpeedUp,
            playerBuff = new List<int>(run.playerBuff),
            warehouseId = new List<int>(run.warehouse.Keys),
            warehouseCount = new List<int>(run.warehouse.Values),
            mealsId = new List<int>(run.meals.Keys),
            mealsLevel = new List<int>(run.meals.Values),
            mealCount = run.meals.Keys.Select(id => run.mealsCount.GetValueOrDefault(id)).ToList(),
            currentPrice = new List<int>(run.currentPrice.Values),
            currentId = new List<int>(run.currentPrice.Keys),
            buffCardId = new List<int>(run.buffCards.Keys),
            buffCardCount = new List<int>(run.buffCards.Values),
            marketFreeRefreshCount = run.marketFreeRefreshCount,
            turnTableTime = run.turnTableTime,
            chengguanLockTime = run.chengguanLockTime,
            isLocks = PerSlot(s => s.isLock),
            isEmptys = PerSlot(s => s.isEmpty),
            isUnlockings = PerSlot(s => s.isUnlocking),
            unlockProgresses = PerSlot(s => s.UnlockProgress?.time ?? 0f),
            ids = PerSlot(s => s.id),
            times = PerSlot(s => s.time),
            stops = PerSlot(s => s.stop),
            isChengGuans = PerSlot(s => s.isChengGuan),
            chengGuanProgresses = PerSlot(s => s.ChengGuanProgress?.time ?? 0f),
            chengguanComeTimes = PerSlot(s => s.chengguanComeTime),
            progressInWarehouse = WarehouseMajor?.Progress?.time ?? 0f,
            ifUpgrading = WarehouseMajor?.ifUpgrading ?? false,
            stateInCreate = Create?.state ?? Research.Create.Idle,
            progressInCreate = Create?.Progress?.time ?? 0f,
            mealId = Create?.mealId ?? 0,
            emptyWeight = Create?.emptyWeight ?? 0,
            mealIdsInMarket = PerOffer(o => o.id),
            mealPricesInMarket = PerOffer(o => o.price),
            progressInMarket = Market?.time ?? 0f,
            progressInDate = Date?.time ?? 0f,
            eventId = Event?.eventId ?? 0,
            progressInEvent = Event?.Progress?.time ?? 0f,
            duration = Event?.Progress?.createTime ?? 0f,
            crazyBuffId = CrazyThursday?.buffID ?? 0,
            isPlaying = CrazyThursday?.isPlaying ?? false,
            isDone = CookingView?.isDone ?? false,
            currentPrices = PerStock(stocks, static s => s.currentPrice),
            closingPrices = PerStock(stocks, static s => s.closingPrice),
            totalAmounts = PerStock(stocks, static s => s.totalAmount),
            haves = PerStock(stocks, static s => s.have),
            currentPriceIncreases = PerStock(stocks, static s => s.currentPriceIncrease),
            minPrices = PerStock(stocks, static s => s.minPrice),
            maxPrices = PerStock(stocks, static s => s.maxPrice),
            TradeTimer = TradeView?.timer ?? 0f,
        };
        run.history.WriteTo(data);
        return data;
    }

    private static List<T> PerStock<T>(IReadOnlyList<Stock> stocks, Func<Stock, T> read)
    {
        var values = new List<T>(stocks.Count);
        for (var i = 0; i < stocks.Count; i++)
            values.Add(read(stocks[i]));
        return values;
    }

    /// <summary>Merges a checked record into a fresh run state and writes the modules' parts back.</summary>
    private void Restore(Data d)
    {
        Resolve();
        Sell?.EnsureCreated();
        Market?.EnsureCreated();
        WarehouseMajor?.EnsureCreated();
        Date?.EnsureCreated();

        var run = PlayerAttribute.getInstance();
        run.InitAttribute();
        run.day = d.day;
        run.money = d.money;
        run.cookPoint = d.cookPoint;
        run.capacityMax = d.capacityMax;
        run.currntTurnTableTime = d.currntTurnTableTime;
        run.turnTableMaxTime = d.turnTableMaxTime;
        run.maxLevelUpCount = d.maxLevelUpCount;
        run.canSpeedUp = d.canSpeedUp;
        run.marketFreeRefreshCount = d.marketFreeRefreshCount;
        run.turnTableTime = d.turnTableTime;
        run.chengguanLockTime = d.chengguanLockTime;

        foreach (var buff in d.playerBuff)
        {
            if (!run.playerBuff.Contains(buff))
                run.playerBuff.Add(buff);
        }

        if (run.HasBuff(12) && Sell != null)
        {
            if (Sell.Meals != null)
                Sell.Meals.Size = new Vector2(Sell.Meals.Size.X, 1420);
            if (Sell.SixSell != null)
                Sell.SixSell.LocalScale = Vector3.One;
            Sell.maxSell = 6;
        }

        for (var i = 0; i < d.warehouseId.Count; i++)
            run.warehouse[d.warehouseId[i]] = d.warehouseCount[i];
        for (var i = 0; i < d.currentId.Count; i++)
            run.currentPrice[d.currentId[i]] = d.currentPrice[i];
        for (var i = 0; i < d.mealsId.Count; i++)
        {
            run.meals[d.mealsId[i]] = d.mealsLevel[i];
            run.mealsCount[d.mealsId[i]] = d.mealCount[i];
        }
        run.history.ReadFrom(d, run.mealsCount);
        Warehouse?.Refresh();
        for (var i = 0; i < d.buffCardId.Count; i++)
            run.buffCards[d.buffCardId[i]] = d.buffCardCount[i];

        if (d.eventId != 0)
            Event?.Resume(d.eventId, d.progressInEvent, d.duration);
        if (CrazyThursday != null)
        {
            CrazyThursday.buffID = d.crazyBuffId;
            CrazyThursday.isPlaying = d.isPlaying;
        }
        if (CookingView != null)
            CookingView.isDone = d.isDone;
        if (TradeView != null)
        {
            var stocks = TradeView.Stocks;
            for (var i = 0; i < stocks.Count && i < d.currentPrices.Count; i++)
            {
                var stock = stocks[i];
                stock.currentPrice = d.currentPrices[i];
                stock.closingPrice = d.closingPrices[i];
                stock.totalAmount = d.totalAmounts[i];
                stock.have = d.haves[i];
                stock.currentPriceIncrease = d.currentPriceIncreases[i];
                stock.minPrice = d.minPrices[i];
                stock.maxPrice = d.maxPrices[i];
                stock.RestartHistory();
                stock.Refresh();
            }
            TradeView.timer = d.TradeTimer;
        }

        if (Sell != null)
        {
            var slots = Sell.Slots;
            var inspectors = GameMode.gameMode == GameMode.Inspector;
            for (var i = 0; i < d.isLocks.Length && i < slots.Count; i++)
            {
                var slot = slots[i];
                slot.isLock = d.isLocks[i];
                slot.isEmpty = d.isEmptys[i];
                slot.isUnlocking = d.isUnlockings[i];
                if (slot.UnlockProgress != null)
                    slot.UnlockProgress.time = d.unlockProgresses[i];
                slot.id = d.ids[i];
                slot.time = d.times[i];
                slot.stop = d.stops[i];
                if (inspectors)
                {
                    slot.isChengGuan = d.isChengGuans[i];
                    if (slot.ChengGuanProgress != null)
                        slot.ChengGuanProgress.time = d.chengGuanProgresses[i];
                    slot.chengguanComeTime = d.chengguanComeTimes[i];
                }
                // A tap contest is not saved: the inspector that had come is gone, its come time spent.
                slot.Inspector?.End();
                slot.RefreshData();
                slot.RefreshView();
            }
            Sell.RefreshAllMealAttribute();
            Sell.RefreshPlayer();
        }

        if (WarehouseMajor != null)
        {
            WarehouseMajor.ifUpgrading = d.ifUpgrading;
            if (WarehouseMajor.Progress != null)
                WarehouseMajor.Progress.time = d.progressInWarehouse;
        }

        if (Create != null)
        {
            Create.state = d.stateInCreate;
            if (Create.Progress != null)
            {
                Create.Progress.time = d.progressInCreate;
                Create.Progress.Refresh();
            }
            Create.mealId = d.mealId;
            Create.emptyWeight = d.emptyWeight;
            Create.Refresh();
        }

        if (Market != null)
        {
            Market.time = d.progressInMarket;
            var offers = Market.Slots;
            for (var i = 0; i < d.mealIdsInMarket.Length && i < offers.Count; i++)
            {
                offers[i].id = d.mealIdsInMarket[i];
                offers[i].price = d.mealPricesInMarket[i];
                offers[i].Init();
            }
        }

        if (Date != null)
        {
            Date.time = d.progressInDate;
            Date.Refresh();
        }
    }
}
