/*
 * Lets a bot play one long headless run and samples memory and speed as the days go by. Run sets
 * up the mode and the player, starts a new game through the scene's menu and then alternates
 * between a decision of the bot and a fixed step of game time. The loop ends when the day passes
 * the limit, the bot reports the end of the run, an invariant breaks or something throws. The
 * first sample inside the loop is the base for the heap test afterwards, and the first failure
 * found is the one reported.
 */
using System.Diagnostics;
using System.Globalization;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Sim.Bots;
using SnackStall.State;

namespace SnackStall.Sim.Endurance;

/// <summary>
/// One long run with the greedy bot (the endless mode by default), autosave on. Every 1,000 days it prints the
/// process's resident memory, the managed heap after a full collection and the speed of the last span, and
/// checks the <see cref="Invariants"/>. It fails on an exception, a broken invariant, or a heap that keeps
/// growing (more than twice the first sample plus 64 MB at the end).
/// </summary>
public static class Soak
{
    public const int SampleEvery = 1000;
    /// <summary>
    /// 64 MB as bytes, 67,108,864. It keeps a small heap from failing just for doubling: after a
    /// first sample of 10 MB the end may reach 84 MB.
    /// </summary>
    private const long HeapSlack = 64L << 20;

    public static int Run(int mode, int days, int character, int seed, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        // Set before the game is created, so the scene is built with this mode and fresh player
        // attributes.
        GameMode.gameMode = mode;
        PlayerAttribute.getInstance().InitAttribute();
        var store = new MemoryProfileStore();
        var log = new CountingLog();
        var game = GameSetup.Create(GameServices.Headless(store, seed) with { Log = log }, GameSetup.GameScene);
        game.Advance(Game.MaxStep);
        // The character has to be chosen before NewGame starts the run. Single throws unless the
        // scene holds exactly one such component.
        game.Scene.ComponentsOf<SelectPlayer>().Single().playerBuffId = character;
        game.Scene.ComponentsOf<Menu>().Single().NewGame();
        var bot = BotRun.Create("greedy");
        var view = new BotView(game);
        var run = PlayerAttribute.getInstance();
        var invariants = new Invariants();
        var process = Process.GetCurrentProcess();

        var wall = Stopwatch.StartNew();
        var spanStart = 0.0;
        var spanDay = run.day;
        // These start values are only printed. The growth test uses the first sample taken in the
        // loop, when the game has already warmed up.
        var (startRss, startHeap) = Memory(process);
        var firstHeap = 0L;
        var minSpeed = double.MaxValue;
        var maxSpeed = 0.0;
        output.WriteLine($"soak mode {mode} character {character} seed {seed}: day {run.day}, RSS {Mb(startRss)} MB, heap {Mb(startHeap)} MB");
        string? failure = null;
        try
        {
            while (run.day <= days)
            {
                // An end reported by the bot counts as a failure even when the run was won,
                // because the soak is meant to reach the day limit.
                if (bot.Think(view) is { } end)
                {
                    failure = $"the run ended on day {end.Day} (won {end.Won})";
                    break;
                }
                game.Advance(BotRun.ThinkEvery);
                // Goes on until a span is full or the limit is passed. Starting on day 1 with a
                // limit of 2500, samples fall on days 1001, 2001 and 2501, the last over 500 days.
                if (run.day - spanDay < SampleEvery && run.day <= days)
                    continue;
                var now = wall.Elapsed.TotalSeconds;
                // The lower bound prevents a division by zero when hardly any time has passed.
                var speed = (run.day - spanDay) / Math.Max(1e-9, now - spanStart);
                minSpeed = Math.Min(minSpeed, speed);
                maxSpeed = Math.Max(maxSpeed, speed);
                spanStart = now;
                spanDay = run.day;
                var (rss, heap) = Memory(process);
                // Zero means that no sample has been taken yet.
                if (firstHeap == 0)
                    firstHeap = heap;
                output.WriteLine($"  day {run.day,7}: RSS {Mb(rss)} MB, heap {Mb(heap)} MB, {speed.ToString("0.0", inv)} days/s, " +
                    $"money {run.money}, meals {run.meals.Count}, slot {store.GetString(SaveAndReload.SlotKey(mode) ?? "")?.Length ?? 0} chars, " +
                    $"log lines {log.Counts.Sum()}");
                if (invariants.Check(game, store) is { } broken)
                {
                    failure = $"day {run.day}: {broken}";
                    break;
                }
            }
        }
        catch (Exception e)
        {
            failure = $"day {run.day}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
        wall.Stop();
        var (endRss, endHeap) = Memory(process);
        if (failure == null && firstHeap > 0 && endHeap > firstHeap * 2 + HeapSlack)
            failure = $"the heap grew from {Mb(firstHeap)} MB to {Mb(endHeap)} MB";
        // A logged error fails the run even though play went on; only the last one is kept by the
        // log.
        if (failure == null && log.LastError != null)
            failure = $"the game logged an error: {log.LastError}";
        // The day counter names the day in progress, so one less have been finished.
        var total = run.day - 1;
        output.WriteLine($"soak mode {mode}: {total} days in {wall.Elapsed.TotalSeconds.ToString("0.0", inv)} s " +
            $"({(total / Math.Max(1e-9, wall.Elapsed.TotalSeconds)).ToString("0.0", inv)} days/s, spans " +
            $"{(minSpeed == double.MaxValue ? 0 : minSpeed).ToString("0.0", inv)}..{maxSpeed.ToString("0.0", inv)}), " +
            $"RSS {Mb(startRss)} -> {Mb(endRss)} MB, heap {Mb(startHeap)} -> {Mb(endHeap)} MB, money {run.money}; " +
            (failure == null ? "no failures" : "FAILED: " + failure));
        return failure == null ? 0 : 1;
    }

    /// <summary>
    /// The forced collection comes first, so the heap figure leaves out garbage that can be freed.
    /// Refresh drops the values cached in the Process object; without it the resident size would
    /// stay at an old reading.
    /// </summary>
    private static (long Rss, long Heap) Memory(Process process)
    {
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        process.Refresh();
        return (process.WorkingSet64, heap);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
}
