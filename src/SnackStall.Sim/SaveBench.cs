using System.Diagnostics;
using System.Globalization;
using SnackStall.Economy;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;

namespace SnackStall.Sim;

/// <summary>
/// A busy run of the real game scene over a real profile file: stock bought, slots selling, the clock and
/// autosave going. Used to time one save and, in a loop, for the crash tests that kill the process.
/// </summary>
public static class SaveBench
{
    /// <summary>Opens the game scene on <paramref name="store"/>, continues the slot if there is one, else starts a run.</summary>
    public static (Game Game, SaveAndReload Saver, bool Continued) OpenRun(IProfileStore store, int seed,
        int mode = GameMode.HundredDays)
    {
        GameMode.gameMode = mode;
        var game = GameSetup.Create(GameServices.Headless(store, seed), GameSetup.GameScene);
        game.Advance(0f);
        var saver = SaveAndReload.Find(game) ?? throw new InvalidOperationException("the game scene has no save-slot controller");
        var continued = false;
        if (store.HasKey(SaveAndReload.SlotKey(mode)!))
        {
            if (!saver.ReloadData())
                throw new InvalidOperationException("the slot did not reload: " + store.GetString(SaveAndReload.SlotKey(mode)!));
            continued = true;
        }
        else
        {
            StartBusyRun(game);
        }
        saver.saveCycle = true;
        return (game, saver, continued);
    }

    private static void StartBusyRun(Game game)
    {
        var run = PlayerAttribute.getInstance();
        run.InitAttribute();
        run.playerBuff.Add(1);
        run.money = 50000;
        var sell = game.Scene.FindWithTag(Sell.Tag)!.GetComponent<Sell>()!;
        sell.EnsureCreated();
        var market = Market.Find(game);
        market?.Refresh();
        for (var id = 1; id <= 12; id++)
            run.AddMaterial(id, 30);
        var owned = run.meals.Keys.ToArray();
        for (var i = 0; i < 4; i++)
        {
            var slot = sell.Slots[i];
            slot.isLock = false;
            slot.isUnlocking = false;
            sell.PlaceMeal(i, owned[i % owned.Length]);
        }
        game.Scene.FindWithTag(Warehouse.Tag)?.GetComponent<Warehouse>()?.Refresh();
    }

    /// <summary>Prints the median time of one save (serialise, store, flush to SQLite) and the slot's size.</summary>
    public static int RunBench(string? dir, int rounds)
    {
        var path = dir ?? Path.Combine(Path.GetTempPath(), "snackstall-save-bench-" + Environment.ProcessId);
        if (dir == null && Directory.Exists(path))
            Directory.Delete(path, true);
        using (var store = SqliteProfileStore.Open(path))
        {
            var (game, saver, _) = OpenRun(store, 1);
            game.Time.TimeScale = 8f;
            game.Advance(30f);
            for (var i = 0; i < 20; i++)
                saver.SaveData();
            var times = new double[rounds];
            for (var i = 0; i < rounds; i++)
            {
                game.Advance(0.05f);
                var watch = Stopwatch.StartNew();
                saver.SaveData();
                times[i] = watch.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            var size = System.Text.Encoding.UTF8.GetByteCount(store.GetString("data")!);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"SaveData over {rounds} saves: median {times[rounds / 2].ToString("0.000", inv)} ms, " +
                $"p90 {times[rounds * 9 / 10].ToString("0.000", inv)} ms, max {times[^1].ToString("0.000", inv)} ms; slot {size} bytes");
            // The text alone: what writing it allocates besides the string it returns.
            var record = saver.Capture();
            var textBytes = 0L;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch2 = Stopwatch.StartNew();
            for (var i = 0; i < rounds; i++)
                textBytes += SaveAndReload.Serialize(record).Length * 2L + 24;
            var perWrite = watch2.Elapsed.TotalMilliseconds * 1000 / rounds;
            var beyond = (GC.GetAllocatedBytesForCurrentThread() - before - textBytes) / rounds;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < rounds; i++)
                saver.Capture();
            var capture = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
            Console.WriteLine($"slot text: {perWrite.ToString("0.00", inv)} µs a write, {beyond} bytes allocated beyond the text itself; " +
                $"gathering the record allocates {capture} bytes");
        }
        if (dir == null)
            Directory.Delete(path, true);
        return 0;
    }

    /// <summary>Game seconds played in a run: whole days of <paramref name="dayLength"/> plus the part of today.</summary>
    public static double Progress(int day, float timeOfDay, float dayLength) => (day - 1) * (double)dayLength + timeOfDay;

    /// <summary>
    /// Plays a busy run at ×100 on the profile in <paramref name="dir"/> until killed, reporting
    /// <c>day N at P</c> (P the game seconds of the run, see <see cref="Progress"/>) after every chunk of play. A slot left by an earlier process is continued.
    /// </summary>
    public static int RunBusy(string dir, int seed, int mode = GameMode.HundredDays)
    {
        SqliteProfileStore store;
        try
        {
            store = SqliteProfileStore.Open(dir);
        }
        catch (ProfileStoreException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (store)
        {
            var (game, _, continued) = OpenRun(store, seed, mode);
            Console.WriteLine(continued ? "continued" : "started");
            game.Time.TimeScale = 100f;
            var run = PlayerAttribute.getInstance();
            var date = Calendar.Date.Find(game);
            using var signals = StopSignals.Listen();
            for (var chunk = 0; !signals.Requested; chunk++)
            {
                game.Advance(0.05f);
                // Keep the slots supplied so the run stays busy.
                if (chunk % 20 == 0)
                {
                    for (var id = 1; id <= 12; id++)
                    {
                        if (run.warehouse.GetValueOrDefault(id) < 20 && run.ifEnoughCapacityInWarehouse(20))
                            run.AddMaterial(id, 20);
                    }
                }
                Console.WriteLine("day " + run.day.ToString(CultureInfo.InvariantCulture) + " at " +
                    Progress(run.day, date?.time ?? 0f, date?.refreshTime ?? 0f).ToString("R", CultureInfo.InvariantCulture));
            }
            // A stop signal leaves like a normal exit: the run is saved once more, the store flushed on close.
            SaveAndReload.Find(game)?.SaveData();
            Console.WriteLine($"{signals.Name} received");
        }
        Console.WriteLine("stopped");
        return 0;
    }
}
