/*
 * Plays a simplified 100-day run for each of 40 fixed seeds, then prints the mean money at every
 * tenth day and the days on which a million was reached. Print calls Run once per seed; Run keeps
 * its state in locals, so one run cannot affect another. Each day advances in one-second ticks,
 * and within a tick the order is slot purchase, research, choice of meals, then sales. Prices,
 * cycles and draw weights come from Formulas.
 */
namespace ContentGen;

/// <summary>
/// A rough plain run without buffs, events or side activities: the best owned meal stands on every slot
/// but one, which trains the best meal that is not yet three stars; slots are bought when affordable and
/// research runs whenever there are cook points. It shows whether the formulas put one million in reach.
/// </summary>
internal static class Balance
{
    private const float DayLength = 240f;
    private const int Rent = 200;
    private const int ResearchCost = 100;
    private const float ResearchTime = 90f;
    private const int EmptyWeight = 150;
    /// <summary>
    /// Indexed by the number of slots already owned: with one slot the next costs 800. The leading
    /// 0 belongs to the slot a run starts with and is never charged.
    /// </summary>
    private static readonly int[] SlotPrices = [0, 800, 4000, 15000, 50000];

    public static void Print()
    {
        const int runs = 40;
        var reached = new List<int>();
        var atDay = new double[11];
        for (var seed = 1; seed <= runs; seed++)
        {
            var (day, curve) = Run(seed);
            if (day > 0)
                reached.Add(day);
            for (var i = 0; i <= 10; i++)
                atDay[i] += curve[Math.Max(1, i * 10)] / runs;
        }
        for (var i = 1; i <= 10; i++)
            Console.WriteLine($"day {i * 10,3}: {atDay[i],12:N0} yuan (mean of {runs})");
        reached.Sort();
        Console.WriteLine(reached.Count == 0
            ? "no run reached 1,000,000"
            : $"1,000,000 reached in {reached.Count}/{runs} runs; day min {reached[0]}, median {reached[reached.Count / 2]}, max {reached[^1]}");
    }

    private static (int Day, long[] Curve) Run(int seed)
    {
        var random = new Random(seed);
        var meals = Meals.All.ToDictionary(m => m.Id);
        var owned = new Dictionary<int, int> { [5] = 0, [15] = 0, [20] = 0 };
        var sold = new Dictionary<int, int> { [5] = 0, [15] = 0, [20] = 0 };
        long money = 100;
        var cook = 100;
        var slots = 1;
        var timers = new float[5];
        var onSlot = new int[5];
        var research = -1f;
        var reachedDay = 0;
        var curve = new long[101];

        float Rate(int id)
        {
            var m = meals[id];
            var l = Math.Min(owned[id], 3);
            return (Formulas.Prices(m)[l] - Formulas.MaterialCost(m.Spend)) / Formulas.Cycles(m)[l];
        }

        for (var day = 1; day <= 100; day++)
        {
            // Rent falls due on days 8, 15, 22 and so on, 200 per slot. It is taken without a
            // balance check, so money can go negative.
            if (day % 7 == 1 && day > 1)
                money -= slots * Rent;
            for (var t = 0f; t < DayLength; t += 1f)
            {
                if (slots < SlotPrices.Length && money >= SlotPrices[slots] * 1.3)
                {
                    money -= SlotPrices[slots];
                    slots++;
                }
                if (research < 0 && cook >= ResearchCost && Candidates(meals, owned).Any())
                {
                    cook -= ResearchCost;
                    research = ResearchTime;
                }
                // A negative value means idle, and the decrement runs only while research is under
                // way. Ending at -1 makes it idle again, so the next research can start on the
                // following tick.
                if (research >= 0 && (research -= 1f) < 0)
                {
                    var candidates = Candidates(meals, owned).ToList();
                    var total = candidates.Sum(m => Formulas.Weight(m)) + (owned.Count == 3 ? 0 : EmptyWeight);
                    var a = random.Next(total + 1);
                    // The predicate uses up the draw as it walks the candidates. With weights 12
                    // and 10 plus the empty 150, a draw of 15 leaves 3, then -7, and picks the
                    // second; a draw of 30 ends at 8 and picks nothing, which refunds the cook
                    // points. While only the three starting meals are owned there is no empty
                    // share, so a meal is always found.
                    var picked = candidates.FirstOrDefault(m => (a -= Formulas.Weight(m)) <= 0);
                    if (picked == null)
                        cook += 100;
                    else
                    {
                        owned[picked.Id] = 0;
                        sold[picked.Id] = 0;
                    }
                }
                var best = owned.Keys.OrderByDescending(Rate).First();
                var trainee = owned.Keys.Where(id => owned[id] < 3).OrderByDescending(Rate).FirstOrDefault(best);
                for (var s = 0; s < slots; s++)
                {
                    onSlot[s] = s == slots - 1 && slots > 1 ? trainee : best;
                    var m = meals[onSlot[s]];
                    var level = Math.Min(owned[m.Id], 3);
                    timers[s] += 1f;
                    if (timers[s] < Formulas.Cycles(m)[level])
                        continue;
                    timers[s] = 0;
                    money += Formulas.Prices(m)[level] - Formulas.MaterialCost(m.Spend);
                    sold[m.Id]++;
                    // Sales are never reset, so thresholds count from the start of the run: a tier
                    // 1 meal reaches level 1 at 20 sales for 15 cook points and level 2 at 60 in
                    // total for 30.
                    if (level < 3 && m.Id != 45 && sold[m.Id] >= Formulas.LevelUpCost(m)[level])
                    {
                        owned[m.Id]++;
                        cook += Formulas.CookPoint(m)[owned[m.Id]];
                    }
                }
            }
            curve[day] = money;
            if (reachedDay == 0 && money >= 1000000)
                reachedDay = day;
        }
        return (reachedDay, curve);
    }

    /// <summary>
    /// Sorting by id keeps the weighted draw repeatable for a given seed.
    /// </summary>
    private static IEnumerable<Meal> Candidates(Dictionary<int, Meal> meals, Dictionary<int, int> owned) =>
        meals.Values.Where(m => m.Active == 1 && m.Dark == 0 && m.Belong == 0 && m.Ex == "0" && !owned.ContainsKey(m.Id)).OrderBy(m => m.Id);
}
