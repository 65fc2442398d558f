/*
 * Builds a headless endless-mode game on an in-memory profile, fills six slots and times
 * Sell.RefreshAllMealAttribute on them. Scene setup, warm-up and measurement run strictly in that
 * order on one thread, and the game clock is not advanced after setup, so only the explicit calls
 * are timed.
 */
using System.Diagnostics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Sim;

/// <summary>
/// Times the row-wide recompute on a full row: six filled slots holding the shipped meals that carry the most
/// own buffs, with a character that adds buffs to every slot.
/// </summary>
public static class RecomputeBench
{
    public static int Run(int iterations)
    {
        GameMode.gameMode = GameMode.Endless;
        var game = GameSetup.Create(GameServices.Headless(new MemoryProfileStore(), 1), GameSetup.GameScene);
        game.Advance(0.05f);
        var menu = game.Scene.ComponentsOf<Menu>().Single();
        game.Scene.ComponentsOf<SelectPlayer>().Single().playerBuffId = 12;
        menu.NewGame();
        var sell = game.Scene.ComponentsOf<Sell>().Single();
        var run = PlayerAttribute.getInstance();
        // Ties on buff count fall back to the id, so the same table yields the same six meals each
        // time; fewer than six matches would make the loop below throw.
        var busiest = LoadMealData.getInstance().dbDictionary.Values
            .Where(m => m.ifDark == 0)
            .OrderByDescending(m => m.buffId.Split('|').Length)
            .ThenBy(m => m.id)
            .Take(6)
            .ToList();
        for (var i = 0; i < 6; i++)
        {
            run.AddMeal(busiest[i].id);
            sell.Slots[i].isLock = false;
            sell.PlaceMeal(i, busiest[i].id);
        }
        var buffsPerSlot = sell.Slots.Select(s => s.buffs.Count).ToArray();

        // Untimed passes keep JIT compilation and first-use costs out of the samples.
        for (var i = 0; i < 2000; i++)
            sell.RefreshAllMealAttribute();
        var samples = new double[iterations];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < iterations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            sell.RefreshAllMealAttribute();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        // Read before sorting and printing, so their allocations are not counted; samples was
        // allocated before the first reading.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Console.WriteLine($"recompute of a full row: meals {string.Join(",", busiest.Select(m => m.id))}, buffs per slot {string.Join(",", buffsPerSlot)}");
        // With 1000 iterations these read sorted samples 500 and 950; iterations must be at least
        // 1.
        Console.WriteLine($"  {iterations} recomputes: median {samples[iterations / 2]:0.00} µs, p95 {samples[iterations * 95 / 100]:0.00} µs, " +
            $"allocated {allocated / (double)iterations:0} bytes per recompute");
        return 0;
    }
}
