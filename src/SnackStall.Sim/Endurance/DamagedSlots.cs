using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;

namespace SnackStall.Sim.Endurance;

/// <summary>
/// Damaged saves continued from the menu as a player would. A real slot (the greedy bot some weeks into an
/// inspector run) has every member in turn set to its type's extremes (NaN, ±∞, ±max, 0, −1, empty, a huge
/// list), and the profile's number keys likewise. Each copy is continued through the menu: refused (the toast,
/// the slot kept byte for byte), harmless (the run plays on and keeps every endurance invariant, with a day's
/// turn and the statistics panel drawn), accepted wrongly (it plays, but an invariant breaks or the play takes
/// far longer than it should), or a crash.
/// </summary>
public static class DamagedSlots
{
    public enum Outcome { Refused, Harmless, AcceptedWrongly, Crash }

    /// <summary>Game seconds each accepted copy plays: past the end of its day and the next autosave.</summary>
    public const float PlaySeconds = 300f;

    /// <summary>Wall time an accepted copy may take for its play; the undamaged slot needs a small part of it.</summary>
    public static readonly TimeSpan SlowPlay = TimeSpan.FromSeconds(10);

    public sealed record Case(string What, Func<JsonObject, string>? Slot, (string Key, int Value)? ProfileKey);

    public sealed record Result(Case Case, Outcome Outcome, string Detail);

    /// <summary>Runs every case (or every <paramref name="every"/>-th) and prints the table; exit 1 on any wrong acceptance or crash.</summary>
    public static int Run(int seed, int every, TextWriter output, bool list = false)
    {
        var wall = Stopwatch.StartNew();
        var mode = GameMode.Inspector;
        var slot = RealSlot(seed, mode);
        var cases = Cases(JsonNode.Parse(slot)!.AsObject()).Where((_, i) => i % Math.Max(1, every) == 0).ToList();
        var results = new List<Result>();
        foreach (var c in cases)
        {
            var result = Try(c, slot, mode, seed);
            results.Add(result);
            if (list)
                output.WriteLine($"{result.Outcome,-16} {c.What}");
            if (result.Outcome is Outcome.AcceptedWrongly or Outcome.Crash)
                Console.Error.WriteLine($"{result.Outcome}: {c.What}: {result.Detail}");
        }
        var counts = Enum.GetValues<Outcome>().ToDictionary(o => o, o => results.Count(r => r.Outcome == o));
        output.WriteLine($"damaged slots: {results.Count} copies of a day-{JsonNode.Parse(slot)!["day"]} inspector slot" +
            $" ({slot.Length} characters) continued from the menu in {wall.Elapsed.TotalSeconds:0.0} s");
        output.WriteLine($"  refused {counts[Outcome.Refused]}, harmless {counts[Outcome.Harmless]}, " +
            $"accepted wrongly {counts[Outcome.AcceptedWrongly]}, crash {counts[Outcome.Crash]}");
        return counts[Outcome.AcceptedWrongly] + counts[Outcome.Crash] == 0 ? 0 : 1;
    }

    /// <summary>The slot of a real run: the greedy bot plays an inspector run past the exchange's first trading days.</summary>
    public static string RealSlot(int seed, int mode, int days = 40)
    {
        var store = new MemoryProfileStore();
        var game = Start(store, seed, mode);
        var scene = game.Scene;
        scene.ComponentsOf<Profile.SelectPlayer>().Single().playerBuffId = 1;
        scene.ComponentsOf<Menu>().Single().NewGame();
        var bot = Bots.BotRun.Create("greedy");
        var view = new Bots.BotView(game);
        var run = PlayerAttribute.getInstance();
        while (run.day <= days && bot.Think(view) == null)
            game.Advance(Bots.BotRun.ThinkEvery);
        var saver = SaveAndReload.Find(game)!;
        saver.SaveData();
        return store.GetString(SaveAndReload.SlotKey(mode)!) ?? throw new InvalidOperationException("the run wrote no slot");
    }

    private static Game Start(IProfileStore store, int seed, int mode)
    {
        GameMode.gameMode = mode;
        PlayerAttribute.getInstance().InitAttribute();
        var game = GameSetup.Create(GameServices.Headless(store, seed) with { Log = new CountingLog() }, GameSetup.GameScene);
        game.Advance(Game.MaxStep);
        return game;
    }

    /// <summary>Every member at its type's extremes, array members at their first and last entry and as a whole.</summary>
    public static List<Case> Cases(JsonObject record)
    {
        var cases = new List<Case>();
        foreach (var (name, value) in record)
        {
            if (value is JsonArray array)
            {
                foreach (var raw in new[] { "[]", "null", HugeList(array) })
                    cases.Add(Edit(name, null, raw));
                var sample = array.Count == 0 ? null : array[0];
                foreach (var index in array.Count == 0 ? [] : array.Count == 1 ? new[] { 0 } : new[] { 0, array.Count - 1 })
                {
                    foreach (var raw in Extremes(sample))
                        cases.Add(Edit(name, index, raw));
                }
                if (array.Count == 0)
                {
                    foreach (var raw in new[] { "[2147483647]", "[-1]", "[3.4028235e38]", "[1e400]" })
                        cases.Add(Edit(name, null, raw));
                }
            }
            else
            {
                foreach (var raw in Extremes(value))
                    cases.Add(Edit(name, null, raw));
            }
        }
        foreach (var (key, _, _) in ProfileValidator.Keys())
        {
            foreach (var v in new[] { int.MinValue, -1, 0, 3, int.MaxValue })
                cases.Add(new Case($"profile {key} = {v.ToString(CultureInfo.InvariantCulture)}", null, (key, v)));
        }
        return cases;
    }

    private static IEnumerable<string> Extremes(JsonNode? sample) => sample?.GetValueKind() switch
    {
        System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False => ["true", "false", "0"],
        System.Text.Json.JsonValueKind.Number when IsWhole(sample) =>
            ["-2147483648", "-1", "0", "2147483647", "-9223372036854775808", "9223372036854775807", "1.5"],
        System.Text.Json.JsonValueKind.Number =>
            ["NaN", "Infinity", "-Infinity", "1e400", "-1e400", "3.4028235e38", "-3.4028235e38", "0", "-1", "1e-45"],
        _ => ["0", "-1", "2147483647", "null"],
    };

    private static bool IsWhole(JsonNode node) => !node.ToJsonString().Contains('.') && !node.ToJsonString().Contains('e');

    private static string HugeList(JsonArray array)
    {
        var item = array.Count > 0 ? array[0]!.ToJsonString() : "0";
        return "[" + string.Join(",", Enumerable.Repeat(item, 200_000)) + "]";
    }

    private static Case Edit(string member, int? index, string raw)
    {
        var what = index == null ? $"{member} = {Short(raw)}" : $"{member}[{index}] = {Short(raw)}";
        return new Case(what, record =>
        {
            var copy = JsonNode.Parse(record.ToJsonString())!.AsObject();
            // NaN and the infinities are not JSON: they go into the text as a damaged file would hold them.
            const string marker = "\"__damage__\"";
            if (index == null)
                copy[member] = JsonValue.Create("__damage__");
            else
                copy[member]!.AsArray()[index.Value] = JsonValue.Create("__damage__");
            return copy.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }).Replace(marker, raw, StringComparison.Ordinal);
        }, null);
    }

    private static string Short(string raw) => raw.Length <= 24 ? raw : $"[{raw.Count(c => c == ',') + 1} entries]";

    /// <summary>Continues one damaged copy from the menu and sorts what happens.</summary>
    public static Result Try(Case c, string slot, int mode, int seed)
    {
        var key = SaveAndReload.SlotKey(mode)!;
        var store = new MemoryProfileStore();
        var text = c.Slot?.Invoke(JsonNode.Parse(slot)!.AsObject()) ?? slot;
        store.SetString(key, text);
        store.SetInt(WelCome.ConsentKey, 1);
        if (c.ProfileKey is { } pk)
            store.SetInt(pk.Key, pk.Value);
        var invariants = new Invariants();
        try
        {
            var game = Start(store, seed, mode);
            // The menu writes its first-start keys (the starting characters) as it opens; the continue must change nothing more.
            var before = store.Snapshot();
            var menu = game.Scene.ComponentsOf<Menu>().Single();
            menu.EnterContinueGamePanel();
            game.Advance(1f);
            if (!menu.InRun)
            {
                if (!game.ToastLog.Contains(SaveAndReload.DamagedSlotToast))
                    return new Result(c, Outcome.AcceptedWrongly, "not continued, and no toast told the player");
                if (store.GetString(key) != text)
                    return new Result(c, Outcome.AcceptedWrongly, "refused, but the slot was changed");
                if (!before.SequenceEqual(store.Snapshot()))
                    return new Result(c, Outcome.AcceptedWrongly, "refused, but the profile was changed");
                return new Result(c, Outcome.Refused, "");
            }
            var wall = Stopwatch.StartNew();
            invariants.NewRun();
            if (invariants.Check(game, store) is { } first)
                return new Result(c, Outcome.AcceptedWrongly, first);
            // The statistics panel and its chart draw the run's history as it came back.
            foreach (var stats in game.Scene.ComponentsOf<RunStats>())
                stats.RedrawIfChanged();
            for (var t = 0f; t < PlaySeconds; t += 5f)
            {
                game.Advance(5f);
                if (invariants.Check(game, store) is { } broken)
                    return new Result(c, Outcome.AcceptedWrongly, broken);
                if (wall.Elapsed > SlowPlay)
                    return new Result(c, Outcome.AcceptedWrongly, $"{t + 5f:0} game seconds took {wall.Elapsed.TotalSeconds:0.0} s");
            }
            foreach (var stats in game.Scene.ComponentsOf<RunStats>())
                stats.RedrawIfChanged();
            SaveAndReload.Find(game)!.SaveData();
            if (store.GetString(key) is { } saved && SaveAndReload.Parse(saved).Fault is { } fault)
                return new Result(c, Outcome.AcceptedWrongly, "the game's own save does not read back: " + fault);
            return new Result(c, Outcome.Harmless, "");
        }
        // Out of memory too: run under DOTNET_GCHeapHardLimit, a chart that builds nodes without end is a crash of its copy.
        catch (Exception e)
        {
            return new Result(c, Outcome.Crash, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
