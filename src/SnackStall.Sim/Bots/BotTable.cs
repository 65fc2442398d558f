using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using SnackStall.Platform;
using Spectre.Console;

namespace SnackStall.Sim.Bots;

/// <summary>What one bot run sends back to the table: the verdict, the day of one million and the money per day.</summary>
public sealed record RunSummary(
    int Mode,
    int Character,
    int Seed,
    bool Won,
    bool Ended,
    int LastDay,
    int MillionDay,
    long FinalMoney,
    double GameSeconds,
    double WallSeconds,
    long[] MoneyByDay,
    int Seizures = 0)
{
    /// <summary>Which bot played the run (set by the table that ran it).</summary>
    public string Bot { get; init; } = "";

    public static RunSummary From(BotResult r)
    {
        // Day d's entry is the money at the start of day d; a run that ended early keeps its last money.
        var last = Math.Max(r.LastDay, r.Days.Count == 0 ? 1 : r.Days[^1].Day);
        var money = new long[last + 1];
        var current = 100L;
        var next = 0;
        for (var d = 1; d <= last; d++)
        {
            while (next < r.Days.Count && r.Days[next].Day <= d)
                current = r.Days[next++].Money;
            money[d] = current;
        }
        if (r.Ended)
            money[last] = r.FinalMoney;
        return new RunSummary(r.Mode, r.Character, r.Seed, r.Won, r.Ended, r.LastDay, r.MillionDay, r.FinalMoney,
            r.GameSeconds, r.WallSeconds, money, r.Seizures);
    }
}

[JsonSerializable(typeof(RunSummary))]
internal sealed partial class RunSummaryJson : JsonSerializerContext
{
}

/// <summary>
/// The balance table: every (mode, character, seed) is played by the bot in a game scope of its own (see
/// <see cref="GameContext"/>), as many at once as there are cores, all in this process.
/// </summary>
public static class BotTable
{
    public sealed record Request(string Bot, int[] Modes, int[] Characters, int FirstSeed, int LastSeed, int Days, string? PlotDirectory, int Jobs,
        string? RunsFile = null, bool Autosave = false);

    /// <summary>The whole cast, by character id.</summary>
    public static readonly int[] AllCharacters = Enumerable.Range(1, 35).ToArray();

    public static int Run(Request request)
    {
        var jobs = new List<(string Bot, int Mode, int Character, int Seed)>();
        foreach (var mode in request.Modes)
        {
            foreach (var c in request.Characters)
            {
                for (var s = request.FirstSeed; s <= request.LastSeed; s++)
                    jobs.Add((request.Bot, mode, c, s));
            }
        }
        var wall = Stopwatch.StartNew();
        var (done, failed) = PlayAll(jobs, request.Days, request.Jobs, request.Autosave);
        wall.Stop();
        foreach (var mode in request.Modes)
            AnsiConsole.Write(Table(request, mode, done.Where(r => r.Mode == mode).ToList()));
        var game = done.Sum(r => r.GameSeconds);
        var cpu = done.Sum(r => r.WallSeconds);
        AnsiConsole.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{done.Count} runs in {wall.Elapsed.TotalSeconds:0.0} s wall; {game:0} game s in {cpu:0.0} s of runs = {game / Math.Max(1e-9, cpu):0} game s per run second"));
        if (request.PlotDirectory != null)
        {
            foreach (var file in BalancePlots.Write(request.PlotDirectory, done))
                AnsiConsole.WriteLine($"chart {file}");
        }
        if (request.RunsFile != null)
            WriteRuns(request.RunsFile, done);
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Every run as one JSON line, in the order the table lists them, without the wall times: the same code
    /// played again gives the same file, so a change meant to leave the game alone can be diffed against it.
    /// </summary>
    public static void WriteRuns(string path, IEnumerable<RunSummary> runs)
    {
        using var writer = new StreamWriter(path);
        foreach (var run in runs.OrderBy(r => r.Bot, StringComparer.Ordinal).ThenBy(r => r.Mode).ThenBy(r => r.Character).ThenBy(r => r.Seed))
            writer.WriteLine(ToJson(run with { WallSeconds = 0 }));
        AnsiConsole.WriteLine($"runs {path}");
    }

    /// <summary>
    /// What each side activity and card is worth: the whole greedy bot against the bot without that one thing,
    /// over the same characters and seeds. A run counts as helped when the whole bot reached the million earlier,
    /// or, neither reaching it, ended richer.
    /// </summary>
    public static int Compare(Request request)
    {
        var bots = new[] { request.Bot }.Concat(BotRun.WithoutOne).ToList();
        var jobs = new List<(string Bot, int Mode, int Character, int Seed)>();
        foreach (var bot in bots)
        {
            foreach (var mode in request.Modes)
            {
                foreach (var c in request.Characters)
                {
                    for (var s = request.FirstSeed; s <= request.LastSeed; s++)
                        jobs.Add((bot, mode, c, s));
                }
            }
        }
        var (done, failed) = PlayAll(jobs, request.Days, request.Jobs, request.Autosave);
        var byKey = done.Where(r => r.Bot == request.Bot).ToDictionary(r => (r.Mode, r.Character, r.Seed));
        var table = new Table()
            .Title($"what each activity is worth to the {request.Bot} bot: characters {string.Join(",", request.Characters)}, seeds {request.FirstSeed}-{request.LastSeed}")
            .AddColumns("bot", "wins", "1M day median", "runs helped", "runs hurt")
            .Caption("helped: with the activity the million came earlier (or, never reached, the run ended richer)");
        foreach (var column in table.Columns.Skip(1))
            column.RightAligned();
        foreach (var bot in bots)
        {
            var runs = done.Where(r => r.Bot == bot).ToList();
            var helped = 0;
            var hurt = 0;
            if (bot != request.Bot)
            {
                foreach (var r in runs)
                {
                    if (!byKey.TryGetValue((r.Mode, r.Character, r.Seed), out var whole))
                        continue;
                    var compare = Better(whole, r);
                    if (compare > 0)
                        helped++;
                    else if (compare < 0)
                        hurt++;
                }
            }
            var days = runs.Where(r => r.MillionDay > 0).Select(r => (double)r.MillionDay).OrderBy(d => d).ToList();
            table.AddRow(bot, $"{runs.Count(r => r.Won)}/{runs.Count}", Format(Quantile(days, 0.5)),
                bot == request.Bot ? "-" : helped.ToString(CultureInfo.InvariantCulture),
                bot == request.Bot ? "-" : hurt.ToString(CultureInfo.InvariantCulture));
        }
        AnsiConsole.Write(table);
        return failed ? 1 : 0;
    }

    /// <summary>Positive when <paramref name="a"/> went better than <paramref name="b"/>.</summary>
    public static int Better(RunSummary a, RunSummary b)
    {
        if (a.MillionDay > 0 || b.MillionDay > 0)
        {
            var da = a.MillionDay > 0 ? a.MillionDay : int.MaxValue;
            var db = b.MillionDay > 0 ? b.MillionDay : int.MaxValue;
            return db.CompareTo(da);
        }
        return a.FinalMoney.CompareTo(b.FinalMoney);
    }

    private static (List<RunSummary> Done, bool Failed) PlayAll(List<(string Bot, int Mode, int Character, int Seed)> jobs, int days, int cores,
        bool autosave)
    {
        var results = new RunSummary?[jobs.Count];
        var failures = new List<string>();
        AnsiConsole.Progress()
            .AutoClear(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask($"{jobs.Count} runs on {cores} cores", maxValue: jobs.Count);
                Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = cores }, i =>
                {
                    var (bot, mode, character, seed) = jobs[i];
                    try
                    {
                        results[i] = PlayInScope(bot, mode, character, seed, days, autosave) with { Bot = bot };
                    }
                    catch (Exception e)
                    {
                        // One run that breaks is reported with the others' table, not allowed to end them.
                        lock (failures)
                            failures.Add($"{bot} mode {mode} character {character} seed {seed}: {e.GetType().Name}: {e.Message}");
                    }
                    task.Increment(1);
                });
            });
        foreach (var failure in failures)
            AnsiConsole.MarkupLine($"[red]failed[/] {Markup.Escape(failure)}");
        // Written to a file or a pipe the console counts as 80 columns wide, too narrow for a row on one line.
        if (Console.IsOutputRedirected)
            AnsiConsole.Profile.Width = Math.Max(AnsiConsole.Profile.Width, 110);
        return (results.OfType<RunSummary>().ToList(), failures.Count > 0);
    }

    private static Table Table(Request request, int mode, List<RunSummary> runs)
    {
        var seeds = request.LastSeed - request.FirstSeed + 1;
        var table = new Table()
            .Title($"{request.Bot} bot, mode {mode}, seeds {request.FirstSeed}-{request.LastSeed}")
            .AddColumns("character", "wins", "1M day q1", "median", "q3", "first", "end money", "seized", "game s/s")
            .Caption("day of one million: quartiles and earliest over the seeds; end money: median; seized: slots seized by inspectors, all seeds");
        foreach (var column in table.Columns.Skip(1))
            column.RightAligned();
        foreach (var group in runs.GroupBy(r => r.Character).OrderBy(g => g.Key))
        {
            var list = group.ToList();
            var days = list.Where(r => r.MillionDay > 0).Select(r => (double)r.MillionDay).OrderBy(d => d).ToList();
            var money = list.Select(r => (double)r.FinalMoney).OrderBy(m => m).ToList();
            var speed = list.Sum(r => r.GameSeconds) / Math.Max(1e-9, list.Sum(r => r.WallSeconds));
            table.AddRow(
                group.Key.ToString(CultureInfo.InvariantCulture),
                $"{list.Count(r => r.Won)}/{seeds}",
                Format(Quantile(days, 0.25)),
                Format(Quantile(days, 0.5)),
                Format(Quantile(days, 0.75)),
                days.Count == 0 ? "-" : days[0].ToString(CultureInfo.InvariantCulture),
                Quantile(money, 0.5) is { } m ? m.ToString("#,0", CultureInfo.InvariantCulture) : "-",
                list.Sum(r => r.Seizures).ToString(CultureInfo.InvariantCulture),
                speed.ToString("0", CultureInfo.InvariantCulture));
        }
        return table;
    }

    private static string Format(double? v) => v is { } d ? d.ToString("0.#", CultureInfo.InvariantCulture) : "-";

    /// <summary>Linear interpolation between the closest ranks; null for no values.</summary>
    public static double? Quantile(IReadOnlyList<double> sorted, double q)
    {
        if (sorted.Count == 0)
            return null;
        var pos = (sorted.Count - 1) * q;
        var lo = (int)Math.Floor(pos);
        var hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    /// <summary>One run in a game scope of its own, so that runs side by side share no run state or tables.</summary>
    private static RunSummary PlayInScope(string bot, int mode, int character, int seed, int days, bool autosave)
    {
        using var scope = GameContext.Enter();
        return RunSummary.From(BotRun.Play(bot, mode, character, seed, days, autosave: autosave));
    }

    public static string ToJson(RunSummary summary) => JsonSerializer.Serialize(summary, RunSummaryJson.Default.RunSummary);

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1..20", "3" or "1,13,29" into a list; "all" is every character.</summary>
    public static int[] ParseList(string text)
    {
        if (text == "all")
            return AllCharacters;
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split("..");
            if (range.Length == 2)
            {
                var a = int.Parse(range[0], CultureInfo.InvariantCulture);
                var b = int.Parse(range[1], CultureInfo.InvariantCulture);
                if (b < a)
                    throw new ArgumentException($"empty range {part}");
                list.AddRange(Enumerable.Range(a, b - a + 1));
            }
            else
            {
                list.Add(int.Parse(part, CultureInfo.InvariantCulture));
            }
        }
        return list.ToArray();
    }
}
