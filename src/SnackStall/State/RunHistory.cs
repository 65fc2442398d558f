namespace SnackStall.State;

/// <summary>
/// How a run went, for the statistics panel: the money at the end of each day and the portions each meal sold
/// that day. It stays small: one point a day; a run without a day limit keeps the last year day by day, the end
/// of each week for the four years before, and the end of every fourth week before that. Sales older than the
/// last year are kept only as totals per meal, so the record stops growing with them.
/// </summary>
public sealed class RunHistory
{
    /// <summary>Days kept one by one in a run without a day limit.</summary>
    public const int DailySpan = 365;

    /// <summary>Days before the daily span kept week by week; older ones keep every fourth week.</summary>
    public const int WeeklySpan = 4 * 365;

    private readonly List<int> _days = new();
    private readonly List<long> _money = new();
    // Sales per point: parallel to the points, each a small meal → portions map.
    private readonly List<Dictionary<int, int>> _sales = new();
    // The run's sale counts at the last day's end, so a day's sales are the difference.
    private readonly Dictionary<int, int> _base = new();
    // Sales of days that have left the daily span, per meal.
    private readonly Dictionary<int, int> _older = new();

    /// <summary>Grows whenever a point is added or the history replaced, so views redraw only then.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<int> Days => _days;
    public IReadOnlyList<long> Money => _money;
    public int Count => _days.Count;

    /// <summary>The day <paramref name="day"/> is over: records its closing money and its sales.</summary>
    public void EndDay(int day, long money, IReadOnlyDictionary<int, int> mealsCount, bool keepEveryDay)
    {
        if (_days.Count > 0 && day <= _days[^1])
            return;
        var sold = new Dictionary<int, int>();
        foreach (var (meal, count) in mealsCount)
        {
            _base.TryGetValue(meal, out var before);
            // A count that went down (a buff that rewrites it) sold nothing that day.
            if (count > before)
                sold[meal] = count - before;
            _base[meal] = count;
        }
        _days.Add(day);
        _money.Add(money);
        _sales.Add(sold);
        if (!keepEveryDay)
            FoldOldDays(day);
        Version++;
    }

    /// <summary>
    /// Points that leave the daily span hand their sales to the older totals; of them only week ends stay, and
    /// past the weekly span only every fourth week's end.
    /// </summary>
    private void FoldOldDays(int today)
    {
        for (var i = 0; i < _days.Count - 1; i++)
        {
            var day = _days[i];
            if (day > today - DailySpan)
                break;
            if (_sales[i].Count > 0)
            {
                foreach (var (meal, n) in _sales[i])
                {
                    _older.TryGetValue(meal, out var had);
                    _older[meal] = PlayerAttribute.SaturatingAdd(had, n);
                }
                _sales[i] = new Dictionary<int, int>();
            }
            var keep = day > today - DailySpan - WeeklySpan ? day % 7 == 0 : day % 28 == 0;
            if (keep)
                continue;
            _days.RemoveAt(i);
            _money.RemoveAt(i);
            _sales.RemoveAt(i);
            i--;
        }
    }

    /// <summary>Portions sold per meal over the whole history (a meal's total stops at the top of the 32-bit range).</summary>
    public Dictionary<int, int> TotalSales()
    {
        var total = new Dictionary<int, int>(_older);
        foreach (var point in _sales)
        {
            foreach (var (meal, n) in point)
            {
                total.TryGetValue(meal, out var had);
                total[meal] = PlayerAttribute.SaturatingAdd(had, n);
            }
        }
        return total;
    }

    /// <summary>Portions sold over the whole history, all meals together: many meals near the top of their range pass 2^31.</summary>
    public long TotalPortions()
    {
        var sum = 0L;
        foreach (var n in TotalSales().Values)
            sum += n;
        return sum;
    }

    /// <summary>The best-selling meals, most portions first (ties by id), with their portions.</summary>
    public List<(int Meal, int Count)> TopMeals(int n) =>
        TotalSales().Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key)
            .Take(n).Select(kv => (kv.Key, kv.Value)).ToList();

    public void Clear()
    {
        _days.Clear();
        _money.Clear();
        _sales.Clear();
        _base.Clear();
        _older.Clear();
        Version++;
    }

    // ---- the save slot's flat lists ----

    // The lists the last slot was written with; the history changes once a day, the autosave every few seconds.
    private int _writtenVersion = -1;
    private (List<int> Days, List<long> Money, List<int> Point, List<int> Meal, List<int> Count, List<int> BaseMeal, List<int> BaseCount) _written;

    /// <summary>Puts the history into a slot record; the lists are shared until the next day ends, so treat them as read-only.</summary>
    public void WriteTo(SaveAndReload.Data data)
    {
        if (_writtenVersion != Version)
        {
            var points = new List<int>();
            var meals = new List<int>();
            var counts = new List<int>();
            // Point -1 holds the totals of sales older than the daily span.
            foreach (var (meal, n) in _older.OrderBy(kv => kv.Key))
            {
                points.Add(-1);
                meals.Add(meal);
                counts.Add(n);
            }
            for (var i = 0; i < _sales.Count; i++)
            {
                foreach (var (meal, n) in _sales[i].OrderBy(kv => kv.Key))
                {
                    points.Add(i);
                    meals.Add(meal);
                    counts.Add(n);
                }
            }
            var baseMeals = _base.Keys.Order().ToList();
            _written = ([.. _days], [.. _money], points, meals, counts, baseMeals, baseMeals.Select(m => _base[m]).ToList());
            _writtenVersion = Version;
        }
        data.historyDays = _written.Days;
        data.historyMoney = _written.Money;
        data.historySalesPoint = _written.Point;
        data.historySalesMeal = _written.Meal;
        data.historySalesCount = _written.Count;
        data.historyBaseMeal = _written.BaseMeal;
        data.historyBaseCount = _written.BaseCount;
    }

    /// <summary>
    /// Restores from a slot; a slot written before the history existed has none and starts an empty one that
    /// counts sales from the run's current counts. Returns false (history left empty) when the lists do not pair up.
    /// </summary>
    public bool ReadFrom(SaveAndReload.Data data, IReadOnlyDictionary<int, int> mealsCount)
    {
        Clear();
        if (!IsWellFormed(data))
            return false;
        if (data.historyBaseMeal == null)
        {
            foreach (var (meal, count) in mealsCount)
                _base[meal] = count;
            return true;
        }
        _days.AddRange(data.historyDays ?? []);
        _money.AddRange(data.historyMoney ?? []);
        for (var i = 0; i < _days.Count; i++)
            _sales.Add(new Dictionary<int, int>());
        var points = data.historySalesPoint ?? [];
        var meals = data.historySalesMeal ?? [];
        var counts = data.historySalesCount ?? [];
        for (var k = 0; k < points.Count; k++)
            (points[k] < 0 ? _older : _sales[points[k]])[meals[k]] = counts[k];
        var baseCounts = data.historyBaseCount ?? [];
        for (var k = 0; k < data.historyBaseMeal.Count; k++)
            _base[data.historyBaseMeal[k]] = baseCounts[k];
        return true;
    }

    /// <summary>
    /// The most points a history can hold by day <paramref name="today"/>: the daily span, its weeks, every fourth
    /// week before them, and the last point.
    /// </summary>
    public static long MostPoints(int today) => Math.Min(today - 1L, DailySpan + WeeklySpan / 7 + 2 + today / 28 + 1);

    /// <summary>
    /// What a well-formed history can still get wrong against its run: a point for a day not over yet, more points
    /// than days, a meal the tables lack. Null when it fits.
    /// </summary>
    public static (string Path, string Value, string Rule)? Fault(SaveAndReload.Data data, Func<int, bool> isMeal)
    {
        var days = data.historyDays ?? [];
        if (days.Count > MostPoints(data.day))
            return ("$.historyDays", $"{days.Count} entries", $"must have at most {MostPoints(data.day)} by day {data.day}");
        if (days.Count > 0 && days[^1] >= data.day)
            return ($"$.historyDays[{days.Count - 1}]", days[^1].ToString(System.Globalization.CultureInfo.InvariantCulture),
                $"must be a day already over (before day {data.day})");
        foreach (var (name, meals) in new[] { ("historySalesMeal", data.historySalesMeal), ("historyBaseMeal", data.historyBaseMeal) })
        {
            for (var i = 0; i < (meals?.Count ?? 0); i++)
            {
                if (!isMeal(meals![i]))
                    return ($"$.{name}[{i}]", meals[i].ToString(System.Globalization.CultureInfo.InvariantCulture), "must be a meal id");
            }
        }
        return null;
    }

    /// <summary>Lists that pair up, days that rise, counts that are not negative; absent lists count as empty.</summary>
    public static bool IsWellFormed(SaveAndReload.Data data)
    {
        var days = data.historyDays ?? [];
        var points = data.historySalesPoint ?? [];
        var counts = data.historySalesCount ?? [];
        var baseMeals = data.historyBaseMeal ?? [];
        var baseCounts = data.historyBaseCount ?? [];
        if (days.Count != (data.historyMoney?.Count ?? 0)
            || points.Count != (data.historySalesMeal?.Count ?? 0)
            || points.Count != counts.Count
            || baseMeals.Count != baseCounts.Count)
            return false;
        for (var i = 0; i < days.Count; i++)
        {
            if (days[i] < 1 || (i > 0 && days[i] <= days[i - 1]))
                return false;
        }
        for (var k = 0; k < points.Count; k++)
        {
            if (points[k] < -1 || points[k] >= days.Count || counts[k] < 0)
                return false;
        }
        return baseCounts.All(c => c >= 0) && baseMeals.Distinct().Count() == baseMeals.Count;
    }
}
