/*
 * Holds the game's tuning values as records with built-in defaults and replaces them with values
 * from a JSON text. LoadOnce fetches the text, passes it to Parse and stores the result, which
 * Current answers from then on; until then Current answers Default. Parse opens one Section per
 * JSON object, whose readers answer the default for an absent key and throw TuningException for a
 * bad value. Finish must follow the last reader of a section, because it reports the keys that no
 * reader has asked for.
 */
using System.Text.Json;
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>A tuning value that does not parse or lies outside its range; <see cref="Key"/> is its path such as "market.refreshTime".</summary>
public sealed class TuningException : Exception
{
    /// <summary>
    /// Puts the key into the message and also keeps it apart, giving for example "tuning.json:
    /// market.freePro: 101 is outside 0 to 100" with Key "market.freePro".
    /// </summary>
    public TuningException(string key, string message) : base($"tuning.json: {key}: {message}") => Key = key;

    public string Key { get; }
}

/// <summary>Length of a day and the weekly rent per unlocked stall slot.</summary>
public sealed record DayTuning(float RefreshTime = 240f, int CostAWeek = 200);

/// <summary>City inspectors: daily chance per slot, bar speed per real second, seizure length in game seconds.</summary>
public sealed record InspectorTuning(int ChengguanPro = 25, float ProgressSpeed = 0.1f, float SeizureDuration = 180f);

/// <summary>Stall slots by index 0 to 5: unlock price and wait, tip and free-material chances, picker page size.</summary>
public sealed record SlotTuning(
    IReadOnlyList<int> UnLockMoney,
    IReadOnlyList<float> UnlockDuration,
    int XiaofeiPro = 40,
    int FreeMaterialPro = 30,
    int MaxSell = 5,
    int CountEachPage = 8)
{
    /// <summary>
    /// The position is the slot index, so slot 0 costs nothing and slot 5 costs 120000. Parse
    /// insists on six entries in this list and in the durations, which keeps both usable with the
    /// same index.
    /// </summary>
    public static readonly IReadOnlyList<int> DefaultUnLockMoney = [0, 800, 4000, 15000, 50000, 120000];
    public static readonly IReadOnlyList<float> DefaultUnlockDuration = [0f, 60f, 180f, 360f, 600f, 600f];
}

/// <summary>
/// The record itself checks nothing; the limits, such as 4 to 12 shown materials, apply only to
/// values that come through Parse.
/// </summary>
public sealed record MarketTuning(int ShowMaterialCount = 12, float RefreshTime = 120f, int FreePro = 40);

public sealed record WarehouseTuning(int UpgradeSpend = 2000, int UpgradeCapacity = 500, int MaxCapacity = 10000, float UpgradeDuration = 120f);

public sealed record ResearchTuning(int CreateSpend = 100, int EmptyWeight = 150, float Duration = 90f);

/// <summary>Event chance in percent, announcement time, and the duration bar's length before the first event of a scene.</summary>
public sealed record EventTuning(int EventPro = 70, int PanelShowDuration = 5, float IdleBarTime = 1f);

public sealed record FestivalTuning(int Spend = 1000);

/// <summary>
/// Parse requires OneTime to be above ZeroTime, so a change to either default must keep that order.
/// </summary>
public sealed record WheelTuning(int Spend = 500, int ZeroTime = 10, int OneTime = 40);

public sealed record StockListing(string Name, float OriginPrice);

/// <summary>
/// Neither parameter has a default here, so the 60 seconds for an absent refreshTime come from
/// Tuning.Default.
/// </summary>
public sealed record StockTuning(float RefreshTime, IReadOnlyList<StockListing> Stocks)
{
    public static readonly IReadOnlyList<StockListing> DefaultStocks =
    [
        new("煎饼控股", 8f),
        new("辣条科技", 12.5f),
        new("奶茶集团", 25f),
        new("外卖物流", 36f),
        new("夜市地产", 60f),
    ];
}

/// <summary>Contest theme names (matching the meal columns theme1 … theme8) and the base rewards for places 1 to 4.</summary>
public sealed record ContestTuning(IReadOnlyList<string> Themes, IReadOnlyList<int> Rewards)
{
    /// <summary>
    /// Order matters: entry 0 belongs to the meal column theme1 and entry 7 to theme8, so
    /// reordering the names would pair them with other columns.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultThemes = ["香", "辣", "甜", "鲜", "酥脆", "健康", "怀旧", "网红"];
    public static readonly IReadOnlyList<int> DefaultRewards = [5000, 2000, 1000, 300];
}

public sealed record CollectionTuning(int CountEachPage = 16);

public sealed record SaveTuning(float AutosavePeriod = 4f);

/// <summary>The rewarded-ad countdown draws its seconds from [CoolDownMin, CoolDownMax).</summary>
public sealed record AdTuning(int CoolDownMin = 30, int CoolDownMax = 61);

public sealed record MenuTuning(float ShakeSpeed = 4f, float ShakeIntensity = 40f, float ShakeSensitivity = 0.02f);

/// <summary>
/// The layout values of data/tuning.json, read once at start. Every value has its default here; the file
/// may leave any key out. Objects may carry a "note" text for people. An unknown key, a value of the wrong
/// kind or one outside its range is a <see cref="TuningException"/> naming the key.
/// </summary>
public sealed record Tuning(
    DayTuning Day,
    InspectorTuning Inspector,
    SlotTuning Slots,
    MarketTuning Market,
    WarehouseTuning Warehouse,
    ResearchTuning Research,
    EventTuning Events,
    FestivalTuning Festival,
    WheelTuning Wheel,
    StockTuning Stocks,
    ContestTuning Contest,
    CollectionTuning Collection,
    SaveTuning Save,
    AdTuning Ads,
    MenuTuning Menu)
{
    public const string AssetPath = "Data/tuning.json";

    private static readonly ContextLocal<Tuning?> s_current = new();

    /// <summary>
    /// Serves both as the value of Current before loading and as the source of fallbacks in Parse.
    /// A list missing from the file is taken from here by reference, not copied.
    /// </summary>
    public static Tuning Default { get; } = new(
        new DayTuning(),
        new InspectorTuning(),
        new SlotTuning(SlotTuning.DefaultUnLockMoney, SlotTuning.DefaultUnlockDuration),
        new MarketTuning(),
        new WarehouseTuning(),
        new ResearchTuning(),
        new EventTuning(),
        new FestivalTuning(),
        new WheelTuning(),
        new StockTuning(60f, StockTuning.DefaultStocks),
        new ContestTuning(ContestTuning.DefaultThemes, ContestTuning.DefaultRewards),
        new CollectionTuning(),
        new SaveTuning(),
        new AdTuning(),
        new MenuTuning());

    /// <summary>The values read by <see cref="LoadOnce"/>, or the defaults before that.</summary>
    public static Tuning Current => s_current.Value ?? Default;

    /// <summary>Reads data/tuning.json on the first call in the process; a missing file keeps the defaults.</summary>
    public static Tuning LoadOnce(IAssets assets, ILog? log = null)
    {
        // A later call answers the stored values without touching its assets or log arguments.
        if (s_current.Value is { } loaded)
            return loaded;
        var text = assets.LoadText(AssetPath);
        if (text == null)
            log?.Write(LogKind.Warning, "tuning.json does not exist; the default tuning is used.");
        // The defaults are stored too when the file is missing, so the warning is not repeated. If
        // Parse throws, nothing is stored and the next call reads the file again.
        var current = text == null ? Default : Parse(text);
        s_current.Value = current;
        return current;
    }

    internal static void ResetForTests()
    {
        // Makes sure a context exists before the value is cleared, in the same way as
        // LoadData.ResetForTests.
        if (GameContext.Current == null)
            GameContext.Enter();
        s_current.Value = null;
    }

    /// <summary>
    /// Builds a complete Tuning from the text without storing it; LoadOnce does the storing. The
    /// first fault found ends the parse with an exception, so a partly read result never gets out.
    /// </summary>
    public static Tuning Parse(string json)
    {
        // The text reader turns bytes that are not UTF-8 into U+FFFD; in a key they would read as an unknown key.
        var bad = json.IndexOf('\uFFFD', StringComparison.Ordinal);
        if (bad >= 0)
        {
            var line = 1 + json.AsSpan(0, bad).Count('\n');
            // Finds the last line feed before the character and measures from the position after
            // it. With no line feed the search gives -1, so the line starts at 0; Math.Max keeps
            // the search start valid when the bad character comes first.
            var column = bad - (json.LastIndexOf('\n', Math.Max(0, bad - 1)) + 1) + 1;
            if (bad > 0 && json[bad - 1] == '\n')
                column = 1;
            throw new TuningException(
                $"line {line.ToString(System.Globalization.CultureInfo.InvariantCulture)}, column {column.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                "bytes that are not UTF-8 (save the file as UTF-8)");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the added 1. The error concerns the text as a
            // whole, so "(file)" stands in the place of a key.
            throw new TuningException("(file)", $"not valid JSON at line {e.LineNumber + 1}: {e.Message}");
        }
        // The elements read below belong to the document and must not be used after it is
        // disposed. The readers therefore answer plain numbers, strings and filled lists, which
        // outlive it.
        using (document)
        {
            var root = new Section(document.RootElement, "");
            var d = Default;

            // The blocks from here on share one order: Child opens the object, the readers take
            // its keys, Finish runs last. Calling Finish before the readers would report valid
            // keys as unknown. If "day" is absent, its readers answer the defaults.
            var day = root.Child("day");
            var dayTuning = new DayTuning(
                day.Float("refreshTime", d.Day.RefreshTime, 1f, 100000f),
                day.Int("costAWeek", d.Day.CostAWeek, 0, 100000000));
            day.Finish();

            var ins = root.Child("inspector");
            var inspector = new InspectorTuning(
                ins.Int("chengguanPro", d.Inspector.ChengguanPro, 0, 100),
                ins.Float("progressSpeed", d.Inspector.ProgressSpeed, 0.001f, 100f),
                ins.Float("seizureDuration", d.Inspector.SeizureDuration, 0.1f, 100000f));
            ins.Finish();

            var sl = root.Child("slots");
            var slots = new SlotTuning(
                sl.Ints("unLockMoney", d.Slots.UnLockMoney, 6, 0, 100000000),
                sl.Floats("unlockDuration", d.Slots.UnlockDuration, 6, 0f, 100000f),
                sl.Int("xiaofeiPro", d.Slots.XiaofeiPro, 0, 100),
                sl.Int("freeMaterialPro", d.Slots.FreeMaterialPro, 0, 100),
                sl.Int("maxSell", d.Slots.MaxSell, 1, 6),
                sl.Int("countEachPage", d.Slots.CountEachPage, 1, 100));
            sl.Finish();

            var mk = root.Child("market");
            var market = new MarketTuning(
                mk.Int("showMaterialCount", d.Market.ShowMaterialCount, 4, 12),
                mk.Float("refreshTime", d.Market.RefreshTime, 1f, 100000f),
                mk.Int("freePro", d.Market.FreePro, 0, 100));
            mk.Finish();

            var wh = root.Child("warehouse");
            var warehouse = new WarehouseTuning(
                wh.Int("upgradeSpend", d.Warehouse.UpgradeSpend, 0, 100000000),
                wh.Int("upgradeCapacity", d.Warehouse.UpgradeCapacity, 1, 100000000),
                wh.Int("maxCapacity", d.Warehouse.MaxCapacity, 500, 100000000),
                wh.Float("upgradeDuration", d.Warehouse.UpgradeDuration, 0.1f, 100000f));
            wh.Finish();

            var rs = root.Child("research");
            var research = new ResearchTuning(
                rs.Int("createSpend", d.Research.CreateSpend, 0, 100000000),
                rs.Int("emptyWeight", d.Research.EmptyWeight, 0, 100000000),
                rs.Float("duration", d.Research.Duration, 0.1f, 100000f));
            rs.Finish();

            var ev = root.Child("events");
            var events = new EventTuning(
                ev.Int("eventPro", d.Events.EventPro, 0, 101),
                ev.Int("panelShowDuration", d.Events.PanelShowDuration, 0, 3600),
                ev.Float("idleBarTime", d.Events.IdleBarTime, 0.001f, 100000f));
            ev.Finish();

            var fe = root.Child("festival");
            var festival = new FestivalTuning(fe.Int("spend", d.Festival.Spend, 0, 100000000));
            fe.Finish();

            var wl = root.Child("wheel");
            var wheel = new WheelTuning(
                wl.Int("spend", d.Wheel.Spend, 0, 100000000),
                wl.Int("zeroTime", d.Wheel.ZeroTime, 0, 100000),
                wl.Int("oneTime", d.Wheel.OneTime, 1, 100000));
            // Checked on the final values, since the file may set only one of the two. Setting
            // zeroTime to 50 alone leaves oneTime at 40 and fails, naming wheel.oneTime although
            // the file does not contain it.
            if (wheel.OneTime <= wheel.ZeroTime)
                throw new TuningException("wheel.oneTime", $"must be above wheel.zeroTime ({wheel.ZeroTime})");
            wl.Finish();

            var st = root.Child("stocks");
            var stocks = new StockTuning(st.Float("refreshTime", d.Stocks.RefreshTime, 0.1f, 100000f), st.Stocks("list", d.Stocks.Stocks));
            st.Finish();

            var co = root.Child("contest");
            var contest = new ContestTuning(co.Strings("themes", d.Contest.Themes, 8), co.Ints("rewards", d.Contest.Rewards, 4, 0, 100000000));
            co.Finish();

            var cl = root.Child("collection");
            var collection = new CollectionTuning(cl.Int("countEachPage", d.Collection.CountEachPage, 1, 16));
            cl.Finish();

            var sv = root.Child("save");
            var save = new SaveTuning(sv.Float("autosavePeriod", d.Save.AutosavePeriod, 0.1f, 3600f));
            sv.Finish();

            var ad = root.Child("ads");
            var ads = new AdTuning(ad.Int("coolDownMin", d.Ads.CoolDownMin, 1, 86400), ad.Int("coolDownMax", d.Ads.CoolDownMax, 2, 86400));
            // The upper end is excluded from the draw, so equal values would leave nothing to draw
            // from. Setting coolDownMin to 61 alone already fails against the default maximum of
            // 61.
            if (ads.CoolDownMax <= ads.CoolDownMin)
                throw new TuningException("ads.coolDownMax", $"must be above ads.coolDownMin ({ads.CoolDownMin})");
            ad.Finish();

            var mn = root.Child("menu");
            var menu = new MenuTuning(
                mn.Float("shakeSpeed", d.Menu.ShakeSpeed, 0f, 1000f),
                mn.Float("shakeIntensity", d.Menu.ShakeIntensity, 0f, 10000f),
                mn.Float("shakeSensitivity", d.Menu.ShakeSensitivity, 0f, 10f));
            mn.Finish();

            // Catches a misspelt section name: "markets" would otherwise leave the market defaults
            // in force unnoticed. It has to follow the last Child call, as Child is what marks a
            // section name as read.
            root.Finish();
            return new Tuning(dayTuning, inspector, slots, market, warehouse, research, events, festival, wheel, stocks, contest,
                collection, save, ads, menu);
        }
    }

    /// <summary>One JSON object of the file; remembers which keys were read so that a misspelt key is reported.</summary>
    private sealed class Section
    {
        /// <summary>
        /// Null means that the file leaves this object out; the readers then find no keys and
        /// answer their fallbacks.
        /// </summary>
        private readonly JsonElement? _element;
        private readonly string _path;
        /// <summary>
        /// Starts with "note", so Finish accepts that key in any section, stock entries included.
        /// The comparison is ordinal: "Day" does not count as "day".
        /// </summary>
        private readonly HashSet<string> _read = new(StringComparer.Ordinal) { "note" };

        public Section(JsonElement? element, string path)
        {
            _path = path;
            // A JSON null is a present value of the wrong kind, so "day": null is an error here,
            // while leaving "day" out is allowed.
            if (element is { } e && e.ValueKind != JsonValueKind.Object)
                throw new TuningException(path.Length == 0 ? "(file)" : path, "must be an object");
            _element = element;
        }

        /// <summary>
        /// Answers a Section even when the key is absent, so callers need no null check.
        /// </summary>
        public Section Child(string key) => new(Get(key), KeyPath(key));

        public int Int(string key, int fallback, int min, int max)
        {
            if (Get(key) is not { } e)
                return fallback;
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. It answers false for 1.5 and for 3000000000, which does not fit an int.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
                throw new TuningException(KeyPath(key), "must be a whole number");
            return InRange(key, v, min, max);
        }

        public float Float(string key, float fallback, float min, float max)
        {
            // The fallback is answered without a range check. Stocks relies on this when it passes
            // NaN to recognise a missing price.
            if (Get(key) is not { } e)
                return fallback;
            if (e.ValueKind != JsonValueKind.Number)
                throw new TuningException(KeyPath(key), "must be a number");
            var v = e.GetSingle();
            // Both limits are themselves allowed. The finite test is needed for NaN, which would
            // pass both comparisons.
            if (!float.IsFinite(v) || v < min || v > max)
                throw new TuningException(KeyPath(key), $"{v} is outside {min} to {max}");
            return v;
        }

        public IReadOnlyList<int> Ints(string key, IReadOnlyList<int> fallback, int count, int min, int max)
        {
            if (Array(key, count) is not { } items)
                return fallback;
            // ToArray runs the checks at once, while the document is still open. InRange adds the
            // section path itself, so it gets only the key with its index, as in "unLockMoney[2]",
            // and both errors name "slots.unLockMoney[2]".
            return items.Select((e, i) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v)
                ? InRange($"{key}[{i}]", v, min, max)
                : throw new TuningException($"{KeyPath(key)}[{i}]", "must be a whole number")).ToArray();
        }

        public IReadOnlyList<float> Floats(string key, IReadOnlyList<float> fallback, int count, float min, float max)
        {
            if (Array(key, count) is not { } items)
                return fallback;
            var values = new float[items.Count];
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i].ValueKind != JsonValueKind.Number)
                    throw new TuningException($"{KeyPath(key)}[{i}]", "must be a number");
                values[i] = items[i].GetSingle();
                // Applies the limits entry by entry, so the error can name the position, such as
                // "slots.unlockDuration[3]".
                if (!float.IsFinite(values[i]) || values[i] < min || values[i] > max)
                    throw new TuningException($"{KeyPath(key)}[{i}]", $"{values[i]} is outside {min} to {max}");
            }
            return values;
        }

        public IReadOnlyList<string> Strings(string key, IReadOnlyList<string> fallback, int count)
        {
            if (Array(key, count) is not { } items)
                return fallback;
            // Only a length of zero counts as empty; a text made of spaces is accepted.
            return items.Select((e, i) => e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0
                ? e.GetString()!
                : throw new TuningException($"{KeyPath(key)}[{i}]", "must be a text that is not empty")).ToArray();
        }

        public IReadOnlyList<StockListing> Stocks(string key, IReadOnlyList<StockListing> fallback)
        {
            // Passing null as the count allows a list of any length, so the empty list is turned
            // away separately below. A given list replaces the default stocks completely.
            if (Array(key, null) is not { } items)
                return fallback;
            if (items.Count == 0)
                throw new TuningException(KeyPath(key), "needs at least one stock");
            var stocks = new List<StockListing>();
            for (var i = 0; i < items.Count; i++)
            {
                // Wrapping the entry in its own Section gives it the same unknown-key check and a
                // path such as "stocks.list[0]".
                var s = new Section(items[i], $"{KeyPath(key)}[{i}]");
                var name = s.Text("name");
                // NaN marks a missing price, as a value from the file has to lie between 0.01 and
                // 1000000. A stock has no sensible fallback, so the price is compulsory.
                var origin = s.Float("originPrice", float.NaN, 0.01f, 1000000f);
                if (float.IsNaN(origin))
                    throw new TuningException($"{KeyPath(key)}[{i}].originPrice", "is missing");
                stocks.Add(new StockListing(name, origin));
                s.Finish();
            }
            return stocks;
        }

        /// <summary>Reports the first key that no reader asked for.</summary>
        public void Finish()
        {
            if (_element is not { } e)
                return;
            foreach (var property in e.EnumerateObject())
                if (!_read.Contains(property.Name))
                    throw new TuningException(KeyPath(CompoundText.Excerpt(property.Name)), "unknown key");
        }

        private string Text(string key)
        {
            // Takes no fallback: a missing key, a value of another kind and an empty text all end
            // in the same error.
            if (Get(key) is not { ValueKind: JsonValueKind.String } e || e.GetString()!.Length == 0)
                throw new TuningException(KeyPath(key), "must be a text that is not empty");
            return e.GetString()!;
        }

        /// <summary>
        /// Null tells the caller that the key is absent and the fallback applies; a present list is
        /// answered only once its length has been checked.
        /// </summary>
        private List<JsonElement>? Array(string key, int? count)
        {
            if (Get(key) is not { } e)
                return null;
            if (e.ValueKind != JsonValueKind.Array)
                throw new TuningException(KeyPath(key), "must be a list");
            var items = e.EnumerateArray().ToList();
            // Five prices for the six slots give "must hold 6 values, not 5".
            if (count is { } n && items.Count != n)
                throw new TuningException(KeyPath(key), $"must hold {n} values, not {items.Count}");
            return items;
        }

        private int InRange(string key, int v, int min, int max) =>
            v < min || v > max ? throw new TuningException(KeyPath(key), $"{v} is outside {min} to {max}") : v;

        private JsonElement? Get(string key)
        {
            // Recorded before the lookup and whether or not the key exists, so a key counts as
            // known as soon as a reader asks for it.
            _read.Add(key);
            if (_element is { } e && e.TryGetProperty(key, out var value))
                return value;
            return null;
        }

        /// <summary>
        /// The root has an empty path, so its keys carry no leading dot: "market" at the root, then
        /// "market.freePro" inside that section.
        /// </summary>
        private string KeyPath(string key) => _path.Length == 0 ? key : _path + "." + key;
    }
}
