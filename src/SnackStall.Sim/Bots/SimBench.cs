using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace SnackStall.Sim.Bots;

/// <summary>
/// The simulator's speed: whole mode-0 runs of the greedy bot, one after another on this thread, as the bot table
/// plays them (with <c>autosave</c>, also writing the slot every few game seconds as the game does). Reports the
/// best of a few repeats per character and the ratio to the first.
/// </summary>
public static class SimBench
{
    public static int Run(int[] characters, int repeats, int seed, bool autosave)
    {
        // Warm-up: every character once, and six seconds in all at least, so that each is measured on the code
        // the runtime compiles once it has seen the runs (the first seconds run on quick, instrumented code,
        // recompiled in steps; with less warm-up the first character measured comes out a third slower).
        var warm = Stopwatch.StartNew();
        foreach (var character in characters)
            BotRun.Play("greedy", 0, character, seed, autosave: autosave);
        for (var i = 0; warm.Elapsed.TotalSeconds < 6; i++)
            BotRun.Play("greedy", 0, characters[i % characters.Length], seed, autosave: autosave);
        var table = new Table()
            .Title($"greedy bot, mode 0, seed {seed}, best of {repeats}{(autosave ? ", with the autosave" : "")}")
            .AddColumns("character", "days", "game s", "wall s", "game s per wall s", "time vs first", "bytes per game s");
        foreach (var column in table.Columns.Skip(1))
            column.RightAligned();
        double? first = null;
        foreach (var character in characters)
        {
            BotResult? best = null;
            for (var r = 0; r < repeats; r++)
            {
                var result = BotRun.Play("greedy", 0, character, seed, autosave: autosave);
                if (best == null || result.WallSeconds < best.WallSeconds)
                    best = result;
            }
            var speed = best!.GameSecondsPerWallSecond;
            first ??= speed;
            table.AddRow(
                character.ToString(CultureInfo.InvariantCulture),
                best.LastDay.ToString(CultureInfo.InvariantCulture),
                best.GameSeconds.ToString("0", CultureInfo.InvariantCulture),
                best.WallSeconds.ToString("0.000", CultureInfo.InvariantCulture),
                speed.ToString("#,0", CultureInfo.InvariantCulture),
                (first.Value / speed).ToString("0.00", CultureInfo.InvariantCulture) + "×",
                (best.AllocatedBytes / Math.Max(1.0, best.GameSeconds)).ToString("#,0", CultureInfo.InvariantCulture));
        }
        AnsiConsole.Write(table);
        return 0;
    }
}
