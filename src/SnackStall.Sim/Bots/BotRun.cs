using System.Diagnostics;
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Sim.Bots;

/// <summary>One day as the bot saw it at the start of the next: money after rent with the shares held at their price, meals, slots and stars.</summary>
public sealed record BotDay(int Day, long Money, int Meals, int Slots, string Levels, string Row);

/// <summary>How a bot's run went.</summary>
public sealed record BotResult(
    string Bot,
    int Mode,
    int Character,
    int Seed,
    bool Ended,
    bool Won,
    int LastDay,
    int MillionDay,
    long FinalMoney,
    double GameSeconds,
    double WallSeconds,
    double BotSeconds,
    long AllocatedBytes,
    IReadOnlyList<BotDay> Days,
    int Seizures = 0)
{
    public double GameSecondsPerWallSecond => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

    public string Summary =>
        $"{Bot} mode {Mode} character {Character} seed {Seed}: {(Won ? "won" : Ended ? "lost" : "stopped")} on day {LastDay}, " +
        $"money {FinalMoney}, one million {(MillionDay > 0 ? "on day " + MillionDay : "never")}, {Seizures} slot(s) seized by inspectors; " +
        $"{GameSeconds:0} game s in {WallSeconds:0.000} wall s = {GameSecondsPerWallSecond:0} game s per wall s " +
        $"(bot {BotSeconds / Math.Max(1e-9, WallSeconds) * 100:0.0} %, {AllocatedBytes / Math.Max(1.0, GameSeconds):0} bytes allocated per game s)";
}

/// <summary>
/// Plays one run headless: the real game scene, a run started the way the menu starts one, then the bot
/// deciding every three game seconds between advances of the clock. The bot changes the game only through the
/// operations a player's taps call.
/// </summary>
public static class BotRun
{
    /// <summary>Game seconds between two decisions of the bot (the clock advances in 0.05 s ticks in between).</summary>
    public const float ThinkEvery = 3f;

    public static readonly string[] Names =
    [
        "greedy", "greedy-no-chase", "greedy-no-wheel", "greedy-no-festival", "greedy-no-exchange", "greedy-no-contest",
        "greedy-no-cards", "starter",
    ];

    /// <summary>The greedy bot without one of its side activities, each against the whole bot.</summary>
    public static readonly string[] WithoutOne =
        ["greedy-no-wheel", "greedy-no-festival", "greedy-no-exchange", "greedy-no-contest", "greedy-no-cards"];

    public static IBot Create(string name) => name switch
    {
        "greedy" => new GreedyBot(),
        "greedy-no-chase" => new GreedyBot(GreedyBot.Options.Greedy with { ChaseInspectors = false }),
        "greedy-no-wheel" => new GreedyBot(GreedyBot.Options.Greedy with { Wheel = false }),
        "greedy-no-festival" => new GreedyBot(GreedyBot.Options.Greedy with { Festival = false }),
        "greedy-no-exchange" => new GreedyBot(GreedyBot.Options.Greedy with { Exchange = false }),
        "greedy-no-contest" => new GreedyBot(GreedyBot.Options.Greedy with { Contest = false }),
        "greedy-no-cards" => new GreedyBot(GreedyBot.Options.Greedy with { Cards = false }),
        "starter" => new GreedyBot(GreedyBot.Options.Starter),
        _ => throw new ArgumentException($"unknown bot {name} ({string.Join(", ", Names)})"),
    };

    /// <summary>Plays a run with every component update timed, then prints where the time went.</summary>
    public static BotResult Profile(string botName, int mode, int character, int seed, int days, TextWriter output, bool autosave = true)
    {
        var profile = new TickProfile();
        Scene.Profiler = profile;
        BotResult result;
        try
        {
            result = Play(botName, mode, character, seed, days, planSize: (n, c) => output.WriteLine($"tick plan at the end: {n} nodes, {c} components"),
                autosave: autosave);
        }
        finally
        {
            Scene.Profiler = null;
        }
        var total = profile.ByType.Values.Sum(v => v.Ticks);
        output.WriteLine($"component updates: {total / (double)Stopwatch.Frequency:0.000} s of {result.WallSeconds:0.000} s wall, bot {result.BotSeconds:0.000} s; " +
            $"tick plan built {profile.PlanBuilds} times, {profile.WholeTreeWalks} ticks over the whole tree");
        output.WriteLine($"scene walks {profile.SceneTicks / (double)Stopwatch.Frequency:0.000} s (components included), " +
            $"tweens, delayed calls and removals {profile.TweenAndDelayTicks / (double)Stopwatch.Frequency:0.000} s");
        foreach (var (type, (ticks, calls)) in profile.ByType.OrderByDescending(kv => kv.Value.Ticks).Take(25))
            output.WriteLine($"  {type.Name,-24} {ticks / (double)Stopwatch.Frequency,8:0.000} s  {calls,10} calls  {ticks * 1e9 / Stopwatch.Frequency / Math.Max(1, calls),8:0} ns per call");
        return result;
    }

    /// <summary>
    /// Plays a run. Without <paramref name="autosave"/> the run's slot is written only where the game saves
    /// outside its period (a start-of-run grant, a sale of the chance meal); the slot is never read back during a
    /// run, so the run goes exactly as with it, and the simulator's tables and speed leave out the autosave's
    /// writing of the whole record every few game seconds.
    /// </summary>
    public static BotResult Play(string botName, int mode, int character, int seed, int days = 100, TextWriter? dayLog = null,
        Action<int, int>? planSize = null, bool autosave = true)
    {
        var bot = Create(botName);
        GameMode.gameMode = mode;
        var game = GameSetup.Create(GameServices.Headless(new MemoryProfileStore(), seed), GameSetup.GameScene);
        game.Advance(Game.MaxStep);
        var scene = game.Scene;
        var menu = scene.ComponentsOf<Menu>().Single();
        scene.ComponentsOf<SelectPlayer>().Single().playerBuffId = character;
        menu.NewGame();
        var view = new BotView(game);
        if (!autosave)
            view.Saver.saveTime = float.PositiveInfinity;
        var run = PlayerAttribute.getInstance();
        var log = new List<BotDay>();
        var lastDay = run.day;
        var millionDay = 0;
        var won = false;
        var ended = false;
        var endDay = 0;
        var endMoney = 0L;
        var botTicks = 0L;
        // The run's count of seizures, read before the run end wipes the run state.
        var seizures = 0;
        var startTime = game.Time.Time;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        while (true)
        {
            var t0 = Stopwatch.GetTimestamp();
            if (millionDay == 0 && run.money >= Date.OneMillion)
                millionDay = run.day;
            var outcome = bot.Think(view);
            botTicks += Stopwatch.GetTimestamp() - t0;
            seizures = Math.Max(seizures, run.chengguanLockTime);
            if (outcome is { } end)
            {
                ended = true;
                won = end.Won;
                endDay = end.Day;
                endMoney = end.Money;
                break;
            }
            if (run.day > days)
                break;
            game.Advance(ThinkEvery);
            if (run.day != lastDay)
            {
                lastDay = run.day;
                var day = view.Snapshot();
                log.Add(day);
                dayLog?.WriteLine($"day {day.Day,3}  money {day.Money,9}  meals {day.Meals,3}  slots {day.Slots}  stars {day.Levels}  row {day.Row}");
            }
        }
        wall.Stop();
        if (planSize != null)
        {
            var (nodes, components) = game.Scene.PlanSize();
            planSize(nodes, components);
        }
        return new BotResult(botName, mode, character, seed, ended, won, ended ? endDay : run.day, millionDay,
            ended ? endMoney : run.money, game.Time.Time - startTime, wall.Elapsed.TotalSeconds,
            botTicks / (double)Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread() - allocated, log, seizures);
    }
}

/// <summary>A run's end as the bot closed it: won or lost, on which day, with how much money.</summary>
public readonly record struct BotEnd(bool Won, int Day, long Money);

/// <summary>A playing policy: looks at the game and taps; returns the run's end once it has closed it.</summary>
public interface IBot
{
    BotEnd? Think(BotView view);
}
