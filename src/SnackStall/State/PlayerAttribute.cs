using SnackStall.Platform;

namespace SnackStall.State;

/// <summary>
/// The state of the current run. One object for the whole process (or a <see cref="GameContext"/> scope): it survives scene reloads, and other
/// objects keep this object (never its maps), since a new run replaces the maps.
/// </summary>
public sealed class PlayerAttribute
{
    public static readonly int[] StartingMeals = [5, 15, 20];
    public const int CardKinds = 15;

    /// <summary>
    /// The last day the calendar counts to: a run at ×100 without a pause would need years to get there, and its
    /// history (a point every fourth week that far back) stays a few tens of thousands of points.
    /// </summary>
    public const int MaxDay = 1_000_000;

    private static readonly ContextLocal<PlayerAttribute?> s_instance = new();

    public int day;
    public long money;
    public int cookPoint;
    public int capacityMax;
    public int maxLevelUpCount;
    public bool canSpeedUp;
    public int currntTurnTableTime;
    public int turnTableMaxTime;
    public Dictionary<int, int> warehouse = new();
    public Dictionary<int, int> meals = new();
    public Dictionary<int, int> mealsCount = new();
    public Dictionary<int, int> currentPrice = new();
    public List<int> playerBuff = new();
    public Dictionary<int, int> buffCards = new();
    public int marketFreeRefreshCount;
    public int turnTableTime;
    public int chengguanLockTime;
    public RunHistory history = new();

    private PlayerAttribute() => InitAttribute();

    public static PlayerAttribute getInstance() => s_instance.Value ??= new PlayerAttribute();

    /// <summary>Returns every field to its start value with fresh maps and list.</summary>
    public void InitAttribute()
    {
        day = 1;
        money = 100;
        cookPoint = 100;
        capacityMax = 500;
        maxLevelUpCount = 0;
        canSpeedUp = false;
        currntTurnTableTime = 0;
        turnTableMaxTime = 5;
        warehouse = new Dictionary<int, int>();
        meals = new Dictionary<int, int>();
        mealsCount = new Dictionary<int, int>();
        currentPrice = new Dictionary<int, int>();
        playerBuff = new List<int>();
        buffCards = new Dictionary<int, int>();
        marketFreeRefreshCount = 0;
        turnTableTime = 0;
        chengguanLockTime = 0;
        history = new RunHistory();
        foreach (var id in StartingMeals)
            meals.Add(id, 0);
        foreach (var id in StartingMeals)
            mealsCount.Add(id, 0);
        for (var card = 1; card <= CardKinds; card++)
            buffCards.Add(card, 0);
    }

    /// <summary>Whether the run's character buff list holds <paramref name="buff"/>.</summary>
    public bool HasBuff(int buff) => playerBuff.Contains(buff);

    public bool ifEnoughMaterial(int id, int count) => warehouse.TryGetValue(id, out var have) && have >= count;

    public void SpendMaterial(int id, int count)
    {
        if (!warehouse.TryGetValue(id, out var have))
            return;
        var left = have - count;
        if (left == 0)
            warehouse.Remove(id);
        else
            warehouse[id] = left;
    }

    public void AddMaterial(int id, int count)
    {
        warehouse.TryGetValue(id, out var have);
        warehouse[id] = SaturatingAdd(have, count);
    }

    public bool IfEnoughMoney(long count) => money >= count;

    /// <summary>
    /// Adds a signed amount of money. Every sale, tip, reward and charge goes through here: the sum stops at
    /// the ends of the 64-bit range instead of wrapping round to the other sign.
    /// </summary>
    public void AddMoney(long amount) => money = SaturatingAdd(money, amount);

    /// <summary>A counter raised or lowered by <paramref name="b"/>, stopping at the ends of the 32-bit range.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The calendar's next day, which stays at <see cref="MaxDay"/> once there.</summary>
    public void NextDay() => day = Math.Min(MaxDay, SaturatingAdd(day, 1));

    public static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        // Overflow happened exactly when both operands share a sign that the sum lacks.
        if (((a ^ sum) & (b ^ sum)) < 0)
            return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    public bool IfEnoughCookPoint(int count) => cookPoint >= count;

    /// <summary>Cook points earned or spent; the balance stops at the top of its range instead of wrapping.</summary>
    public void AddCookPoint(int amount) => cookPoint = SaturatingAdd(cookPoint, amount);

    /// <summary>Counts portions of a meal sold, stopping at the top of the range.</summary>
    public void CountSale(int meal, int portions)
    {
        mealsCount.TryGetValue(meal, out var sold);
        mealsCount[meal] = SaturatingAdd(sold, portions);
    }

    public void RecordCurrentPrice(int id, int price) => currentPrice[id] = price;

    public long UsedCapacity()
    {
        var used = 0L;
        foreach (var count in warehouse.Values)
            used += count;
        return used;
    }

    public bool ifEnoughCapacityInWarehouse(int count) => capacityMax >= count + UsedCapacity();

    public int MealCountLevelOver3()
    {
        var n = 0;
        foreach (var level in meals.Values)
        {
            if (level >= 3)
                n++;
        }
        return n;
    }

    /// <summary>Gives the player a meal at level 0 with no sales, keeping both maps in step.</summary>
    public void AddMeal(int id)
    {
        meals.TryAdd(id, 0);
        mealsCount.TryAdd(id, 0);
    }
}
