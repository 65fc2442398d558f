/*
 * Turns the command line into one job of the simulator and returns that job's exit code. Main
 * walks the arguments once: some options run their job on the spot, the others only store values
 * in locals. After the loop the stored requests are tested in a fixed order and the first one
 * present is run, with the scenario script as the last choice. Single bot runs, profile reads and
 * writes, and scripts are handled by the private methods here; other jobs go to classes of their
 * own. Of the codes chosen here, 0 is success, 1 a failed job and 2 a request that could not be
 * carried out as given.
 */
using System.Globalization;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Scenario;

namespace SnackStall.Sim;

internal static class SimProgram
{
    /// <summary>
    /// Goes to standard output for --help and to the error stream for a bad command line. The
    /// defaults in it are typed by hand, so they have to be changed together with the locals and
    /// fallbacks in Main.
    /// </summary>
    private const string Usage = """
        usage: SnackStall.Sim [options]
          --script FILE        run a scenario script headless; exit 0 when it passes, 1 when it fails
          --seed N             seed of the game's random source (default 1)
          --wide               with --script: place the scene for a wide window (1920x1080 canvas) instead of a tall one
          --profile-dir DIR    use a real profile store in DIR instead of an in-memory one
          --store-torture DIR  write and flush the profile store in a loop (crash tests kill it)
          --save-bench [DIR]   time SaveData on a busy run over a real SQLite profile; prints median and slot size
          --busy-run DIR       play a busy run at x100 with autosave on the profile in DIR until killed (after
                               --seed S and --mode M, default 0)
          --bench-recompute    time the selling row's recompute of a full row (median, allocations)
          --png-not-blank FILE... [MIN]  exit 0 when every screenshot has at least MIN (default 16) distinct colours
          --png-same DIR OTHER [MAX]  exit 0 when every PNG in DIR and the one of its name in OTHER differ in at
                                most MAX (default 0) colour values, each by one level at most
          --bot NAME           play a run with a bot (greedy, greedy-no-chase, starter); with --mode M (default 0), --character N
                               (default 1), --seed S, --days D (default 100), --quiet (summary only),
                               --profile (time the component updates by type)
          --bench-sim          whole greedy runs on one core for --characters (default 1,26,34), best of --repeat R
                               (default 3): game seconds per wall second and allocation per game second
          --json               with --bot: print one JSON line (verdict, day of one million, money per day)
          --autosave           with --bot, --bench-sim or --bot-table: keep the game's autosave every few game seconds
                               (left out by default: nothing in a run reads its slot back, so the runs go the same)
          --monkey             random taps, presses, drags, scrolls, Esc and waits through the real input path, with
                               --seeds A..B (default: --seed) and --taps N per seed (default 10000); invariants checked
                               after every burst
          --soak               the greedy bot in one long run, memory sampled every 1,000 days: --mode M (default 1),
                               --days N (default 10000), --seed S
          --damaged-slots      every member of a real slot (and every profile number key) set to its type's extremes,
                               each copy continued from the menu: prints refused / harmless / accepted wrongly / crash;
                               --every N runs every N-th copy only (a small dose), --list prints each copy's outcome;
                               exit 1 on any wrong acceptance or crash
          --profile-get DIR KEY  print a key of the profile in DIR (an integer, or a string's text); exit 1 when absent
          --profile-set DIR KEY N  write the integer N under KEY in the profile in DIR
          --kill-test N        kill a child run at x100 N times at random moments (some inside a flush); after every
                               kill the profile must pass integrity_check and the slot reload with at most one
                               autosave period lost
          --bot-table [NAME]   the bot (default greedy) over many runs in parallel (each in a game scope of its own), one table row
                               per character; --characters all|1,13,29|1..35 (default 1,13,29), --seeds 1..20
                               (default 1..10), --modes 0,2 (default 0; 0,2 with --characters all), --days D,
                               --jobs N (default: the number of cores), --plot DIR (PNG charts of the runs),
                               --compare (the bot against itself without each side activity and the cards),
                               --runs FILE (every run's verdict and money per day, one JSON line each in table order,
                               without timings: two tables of the same code give the same file)
        """;

    /// <summary>
    /// Because some cases return from inside the loop, the order of the arguments matters for them:
    /// options that come later are not read.
    /// </summary>
    public static int Main(string[] args)
    {
        string? script = null;
        string? profileDir = null;
        var seed = 1;
        string? bot = null;
        var botMode = 0;
        var character = 1;
        var days = 100;
        var quiet = false;
        var profile = false;
        var monkey = false;
        var damagedSlots = false;
        var every = 1;
        var listCases = false;
        // The default of 100 days suits the bot and the table. The soak has a longer default and
        // needs to know whether the number was typed.
        var daysGiven = false;
        int? kills = null;
        var soak = false;
        // The default seed range belongs to the bot table; the monkey uses --seeds only when it
        // was given and otherwise the single --seed.
        var seedsGiven = false;
        long taps = 10000;
        // Holds the same number as botMode but stays null when --mode is absent, so that the soak
        // can fall back to the endless mode while the bot falls back to 0.
        int? mode = null;
        var json = false;
        string? table = null;
        string characters = "1,13,29";
        string seeds = "1..10";
        // Null lets the table choose its modes by the characters asked for.
        string? modes = null;
        string? plot = null;
        string? runsFile = null;
        var autosave = false;
        var jobs = Environment.ProcessorCount;
        var benchSim = false;
        var compare = false;
        // Set by the same option as characters, but null until then, because the benchmark has
        // another default list than the table.
        string? benchCharacters = null;
        var repeat = 3;
        var shape = Shape.Portrait;
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the argument after the current one and moves the loop index onto it, so the
            // loop does not read the value as an option. When there is none the index has not
            // moved, and the message names the argument that lacks its value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--store-torture":
                        return StoreTorture.Run(Next());
                    case "--save-bench":
                        // The directory is optional: the next argument is taken only if it does
                        // not look like an option, otherwise null is passed.
                        return SaveBench.RunBench(i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Next() : null, 500);
                    case "--busy-run":
                        // Runs with the seed and mode read so far. "--seed 7 --busy-run DIR" plays
                        // seed 7, while the reverse order plays the default seed 1.
                        return SaveBench.RunBusy(Next(), seed, botMode);
                    case "--png-not-blank":
                        {
                            // One process checks a whole folder of screenshots: a start of the runtime per file was most of the time.
                            var files = new List<string> { Next() };
                            // Files go on until a whole number or an option. In "a.png b.png 32"
                            // two files are checked with a minimum of 32. The first name is taken
                            // by Next whatever it looks like.
                            while (i + 1 < args.Length && !int.TryParse(args[i + 1], out _) && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                                files.Add(args[++i]);
                            var min = i + 1 < args.Length && int.TryParse(args[i + 1], out var m) ? m : 16;
                            // Becomes 1 with the first failing file and stays so, while the files
                            // after it are still checked and reported.
                            var failed = 0;
                            foreach (var file in files)
                                failed |= PngCheck.Run(file, min);
                            return failed;
                        }
                    case "--png-same":
                        {
                            // Tuple elements are evaluated from left to right, so the first value
                            // is DIR and the second OTHER; the same order of evaluation feeds the
                            // --profile-get and --profile-set calls.
                            var (dir, other) = (Next(), Next());
                            var max = i + 1 < args.Length && int.TryParse(args[i + 1], out var m) ? m : 0;
                            // Sorted by ordinal comparison, so the report has the same order
                            // whatever the file system or culture. The pairs come from DIR alone;
                            // a picture that exists only in OTHER is not looked at.
                            var pairs = Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal)
                                .Select(f => (f, Path.Combine(other, Path.GetFileName(f)))).ToList();
                            // Compare returns 0 for an empty list, so without this test a wrong or
                            // empty folder would pass.
                            if (pairs.Count == 0)
                            {
                                Console.Error.WriteLine($"{dir}: no screenshots to compare");
                                return 1;
                            }
                            return PngCheck.Compare(pairs, max);
                        }
                    case "--bench-recompute":
                        return RecomputeBench.Run(20000);
                    case "--profile-get":
                        return ProfileGet(Next(), Next());
                    case "--profile-set":
                        // The number is parsed before ProfileSet is called, so a malformed one
                        // ends in the usage text without the profile being opened.
                        return ProfileSet(Next(), Next(), int.Parse(Next(), CultureInfo.InvariantCulture));
                    case "--monkey":
                        monkey = true;
                        break;
                    case "--damaged-slots":
                        damagedSlots = true;
                        break;
                    case "--list":
                        listCases = true;
                        break;
                    case "--every":
                        // Zero and negative values count as 1, which means every copy.
                        every = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture));
                        break;
                    case "--soak":
                        soak = true;
                        break;
                    case "--kill-test":
                        // A nullable count separates "not asked for" from a given number, so even
                        // 0 selects the kill test.
                        kills = int.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--taps":
                        taps = long.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--bot":
                        bot = Next();
                        break;
                    case "--mode":
                        botMode = int.Parse(Next(), CultureInfo.InvariantCulture);
                        // Both variables must be set together: the bot reads botMode, the soak
                        // reads mode.
                        mode = botMode;
                        break;
                    case "--character":
                        character = int.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--days":
                        days = int.Parse(Next(), CultureInfo.InvariantCulture);
                        daysGiven = true;
                        break;
                    case "--quiet":
                        quiet = true;
                        break;
                    case "--profile":
                        profile = true;
                        break;
                    case "--compare":
                        compare = true;
                        break;
                    case "--bench-sim":
                        benchSim = true;
                        break;
                    case "--repeat":
                        repeat = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture));
                        break;
                    case "--json":
                        json = true;
                        break;
                    case "--autosave":
                        autosave = true;
                        break;
                    case "--bot-table":
                        // The bot's name is optional; with nothing after it, or another option,
                        // the table plays "greedy". A non-null table is also what selects this job
                        // after the loop.
                        table = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Next() : "greedy";
                        break;
                    case "--characters":
                        // One option serves two jobs, and only one of them runs.
                        characters = benchCharacters = Next();
                        break;
                    case "--seeds":
                        seeds = Next();
                        seedsGiven = true;
                        break;
                    case "--modes":
                        modes = Next();
                        break;
                    case "--plot":
                        plot = Next();
                        break;
                    case "--runs":
                        runsFile = Next();
                        break;
                    case "--jobs":
                        // At least one worker, whatever number was typed.
                        jobs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture));
                        break;
                    case "--script":
                        script = Next();
                        break;
                    case "--wide":
                        shape = Shape.Wide;
                        break;
                    case "--profile-dir":
                        profileDir = Next();
                        break;
                    case "--seed":
                        seed = int.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "-h" or "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // Catches a missing value, an unknown option and numbers that are malformed or too
                // large. Jobs started inside the loop run under the same try, so one of these
                // exceptions escaping from them also ends with the usage text and code 2.
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        // From here the order of the tests decides when several jobs were asked for: benchmark,
        // table, kill test, monkey, damaged slots, soak, bot, script. With "--bot greedy --monkey"
        // only the monkey runs.
        if (benchSim)
            return Bots.SimBench.Run(Bots.BotTable.ParseList(benchCharacters ?? "1,26,34"), repeat, seed, autosave);
        if (table != null)
        {
            try
            {
                // The request takes a smallest and a largest seed rather than a list, hence Min
                // and Max below. On an empty list these throw InvalidOperationException, which is
                // why the filter names it.
                var seedList = Bots.BotTable.ParseList(seeds);
                // Without --modes, "all" characters are played in modes 0 and 2, any other list in
                // mode 0 only.
                var request = new Bots.BotTable.Request(table, Bots.BotTable.ParseList(modes ?? (characters == "all" ? "0,2" : "0")),
                    Bots.BotTable.ParseList(characters), seedList.Min(), seedList.Max(), days, plot, jobs, runsFile, autosave);
                return compare ? Bots.BotTable.Compare(request) : Bots.BotTable.Run(request);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or InvalidOperationException)
            {
                // The lists are parsed after the argument loop, so their errors need this handler
                // of their own; it prints the message without the usage text.
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        if (kills != null)
            return Endurance.KillTest.Run(kills.Value, seed, Console.Out);
        if (monkey)
        {
            // Without --seeds the list holds just the one --seed, so a failing seed can be played
            // again alone.
            var monkeySeeds = seedsGiven ? Bots.BotTable.ParseList(seeds) : [seed];
            return Endurance.Monkey.Run(monkeySeeds, taps, Console.Out);
        }
        if (damagedSlots)
            return Endurance.DamagedSlots.Run(seed, every, Console.Out, listCases);
        // Each fallback applies on its own: "--soak --days 3000" keeps the endless mode and
        // shortens the run, and "--soak --mode 0" keeps the 10000 days.
        if (soak)
            return Endurance.Soak.Run(mode ?? Profile.GameMode.Endless, daysGiven ? days : 10000, character, seed, Console.Out);
        // JSON output also asks for quiet, so that the progress lines of a normal run do not mix
        // with the one line a reader has to parse.
        if (bot != null)
            return RunBot(bot, botMode, character, seed, days, quiet || json, profile, json, autosave);
        // Reached when no job was named, for example with --seed alone.
        if (script == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return RunScript(script, seed, profileDir, shape);
    }

    /// <summary>
    /// Returns 0 for any run that could be played, won or lost; the verdict is in the printed text.
    /// An ArgumentException from the bot code gives 2.
    /// </summary>
    private static int RunBot(string bot, int mode, int character, int seed, int days, bool quiet, bool profile, bool json, bool autosave)
    {
        Bots.BotResult result;
        try
        {
            // Quiet works by passing no writer to Play. Profile gets the console in either case,
            // since its timings are the reason to call it.
            result = profile
                ? Bots.BotRun.Profile(bot, mode, character, seed, days, Console.Out, autosave)
                : Bots.BotRun.Play(bot, mode, character, seed, days, quiet ? null : Console.Out, autosave: autosave);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        Console.WriteLine(json ? Bots.BotTable.ToJson(Bots.RunSummary.From(result)) : result.Summary);
        return 0;
    }

    /// <summary>
    /// The value alone goes to standard output and messages go to the error stream, so a calling
    /// script can capture the result. An absent key and a store that cannot be read both return 1.
    /// </summary>
    private static int ProfileGet(string dir, string key)
    {
        try
        {
            using var store = SqliteProfileStore.Open(dir);
            // Asked first, so that an absent key is reported as such and not printed as a number.
            if (!store.HasKey(key))
            {
                Console.Error.WriteLine($"{key} is absent");
                return 1;
            }
            // Text is tried first; a null from GetString means the key is read as an integer,
            // printed the same way in every culture.
            Console.WriteLine(store.GetString(key) ?? store.GetInt(key).ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        catch (ProfileStoreException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The store is disposed on leaving the try block, before a catch could run, so a
    /// ProfileStoreException raised while closing is reported as well and does not pass for a
    /// successful write.
    /// </summary>
    private static int ProfileSet(string dir, string key, int value)
    {
        try
        {
            using var store = SqliteProfileStore.Open(dir);
            store.SetInt(key, value);
            return 0;
        }
        catch (ProfileStoreException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns 0 when the script passes, 1 when it fails or the profile cannot be opened, and 2
    /// when there is no such script file.
    /// </summary>
    private static int RunScript(string path, int seed, string? profileDir, Shape shape)
    {
        // Checked before the store is opened, so a mistyped path does not touch the profile
        // directory.
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"script not found: {path}");
            return 2;
        }
        IProfileStore store;
        try
        {
            // Without a directory the profile lives in memory and is gone when the process ends.
            store = profileDir == null ? new MemoryProfileStore() : SqliteProfileStore.Open(profileDir);
        }
        catch (ProfileStoreException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var game = GameSetup.Create(GameServices.Headless(store, seed));
        // The shape must be set before the runner starts, so that the script's first step already
        // meets the chosen layout.
        game.SetShape(shape);
        // The store is disposed right after the run and before the verdict is printed, so a failed
        // script also closes its profile. The cast covers stores that have nothing to dispose.
        var result = new ScenarioRunner(game).Run(ScenarioScript.Load(path));
        (store as IDisposable)?.Dispose();
        if (result.Passed)
        {
            Console.WriteLine($"{path}{(shape == Shape.Wide ? " (wide)" : "")}: {result}");
            return 0;
        }
        Console.Error.WriteLine(result.Failure);
        return 1;
    }
}
