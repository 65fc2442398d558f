/*
 * Plays random input against a headless game, seed by seed, and turns what goes wrong into
 * messages and an exit code. Run loops over the seeds; for each, PlaySeed starts a game on an
 * in-memory profile, lets Act perform one random action at a time and advances a frame after it.
 * After every burst, and after the last action, the invariants are checked against the game and
 * its store. One Counts object gathers the totals of the whole command, while the player and the
 * game mode are reached through static members and are set again by Start before each new game.
 */
using System.Diagnostics;
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Sim.Endurance;

/// <summary>
/// Random play through the real input path: taps on whatever control is showing and on bare canvas, presses
/// that turn into drags, wheel scrolls, Esc and waits of every length, from the welcome screen on. After every
/// burst the <see cref="Invariants"/> are checked; an exception or a broken invariant fails the seed with the
/// last actions that led to it. A quit (declining the terms) starts the game again on the same profile.
/// </summary>
public static class Monkey
{
    public const int Burst = 40;

    /// <summary>
    /// The numeric values index Counts.ByKind, so they must stay contiguous from zero.
    /// </summary>
    private enum Kind { Button, Anywhere, Drag, Scroll, Escape, Wait }

    private sealed class Counts
    {
        public readonly long[] ByKind = new long[Enum.GetValues<Kind>().Length];
        public long Restarts;
        public long Scenes;
        public int BestDay;
        public double GameSeconds;
    }

    /// <summary>
    /// A failing seed does not stop the ones after it. Its message goes to the error stream at
    /// once, the summary to output at the end, and the result is 1 as soon as one seed failed.
    /// </summary>
    public static int Run(IReadOnlyList<int> seeds, long taps, TextWriter output)
    {
        var counts = new Counts();
        var failures = new List<string>();
        var wall = Stopwatch.StartNew();
        foreach (var seed in seeds)
        {
            if (PlaySeed(seed, taps, counts) is { } failure)
            {
                failures.Add(failure);
                Console.Error.WriteLine(failure);
            }
        }
        wall.Stop();
        var k = counts.ByKind;
        var total = k.Sum();
        // The count and the two end values decide the short form: seeds 3, 4, 5 give 5 - 3 == 2
        // and print as "3..5", while 1, 2, 4 print as a list.
        var seedText = seeds.Count > 1 && seeds[^1] - seeds[0] == seeds.Count - 1 ? $"{seeds[0]}..{seeds[^1]}" : string.Join(",", seeds);
        output.WriteLine($"monkey seeds {seedText}: {total} actions ({k[(int)Kind.Button]} taps on controls, " +
            $"{k[(int)Kind.Anywhere]} anywhere, {k[(int)Kind.Drag]} drags, {k[(int)Kind.Scroll]} scrolls, {k[(int)Kind.Escape]} Esc, " +
            $"{k[(int)Kind.Wait]} waits), {counts.Scenes} scene loads, {counts.Restarts} restarts, best day {counts.BestDay}, " +
            $"{counts.GameSeconds:0} game s in {wall.Elapsed.TotalSeconds:0.0} s; " +
            (failures.Count == 0 ? "no failures" : $"{failures.Count} seed(s) FAILED"));
        return failures.Count == 0 ? 0 : 1;
    }

    private static Game Start(IProfileStore store, int seed, Counts counts)
    {
        // Mode and player attributes live outside the game object, so without this reset a new
        // game would begin with what the previous one left there.
        Profile.GameMode.gameMode = Profile.GameMode.HundredDays;
        PlayerAttribute.getInstance().InitAttribute();
        var services = GameServices.Headless(store, seed) with { Log = new CountingLog() };
        var game = GameSetup.Create(services);
        // Subscribed after Create, so a scene loaded inside Create is not counted; later loads
        // are.
        game.SceneLoaded += _ => counts.Scenes++;
        game.Advance(1f / 60f);
        return game;
    }

    /// <summary>
    /// Returns null when the seed survives, otherwise the failure text. Every choice is drawn from
    /// one Random built from the seed, so the same seed gives the same sequence of draws as long as
    /// the game answers in the same way.
    /// </summary>
    private static string? PlaySeed(int seed, long taps, Counts counts)
    {
        var random = new Random(seed);
        var store = new MemoryProfileStore();
        var game = Start(store, seed, counts);
        var invariants = new Invariants();
        var recent = new Queue<string>();
        for (long i = 0; i < taps; i++)
        {
            string action;
            try
            {
                // Reading the game's own clock around both calls makes the time passed inside Act,
                // such as a wait, count together with the closing frame.
                var before = game.Time.Time;
                action = Act(game, random, counts);
                game.Advance(1f / 60f);
                counts.GameSeconds += game.Time.Time - before;
            }
            catch (Exception e)
            {
                // The action that threw has not been queued yet, so the list ends with the one
                // before it; the stack trace tells the rest.
                return Failure(seed, i, recent, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            recent.Enqueue(action);
            if (recent.Count > 12)
                recent.Dequeue();
            counts.BestDay = Math.Max(counts.BestDay, PlayerAttribute.getInstance().day);
            // With 100 taps the check runs after actions 39, 79 and 99; the second condition
            // covers a last burst that is shorter than 40.
            if (i % Burst == Burst - 1 || i == taps - 1)
            {
                string? broken;
                try
                {
                    broken = invariants.Check(game, store);
                }
                catch (Exception e)
                {
                    // A check that throws is reported like a broken invariant, with a prefix that
                    // tells the two apart.
                    broken = $"checking threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
                }
                if (broken != null)
                    return Failure(seed, i, recent, broken);
            }
            // Tested after the check, so a burst that ends in a quit is still checked on the game
            // that quit. The store is kept, and the action number shifts the seed: seed 3 quitting
            // at action 250 restarts with 253.
            if (game.Services.Lifecycle.QuitRequested)
            {
                counts.Restarts++;
                game = Start(store, seed + (int)i, counts);
                invariants.NewRun();
            }
        }
        return null;
    }

    private static string Failure(int seed, long action, IEnumerable<string> recent, string what) =>
        $"monkey seed {seed}, action {action}: {what}\n  last actions: {string.Join("; ", recent)}";

    private static string Act(Game game, Random random, Counts counts)
    {
        var roll = random.Next(100);
        // The arms are tried from the top, so each bound only cuts off what the ones above left:
        // 52% buttons, 10% anywhere, 8% drags, 6% scrolls, 4% Esc, 20% waits. A roll of 61 is
        // Anywhere, 62 a Drag.
        var kind = roll switch
        {
            < 52 => Kind.Button,
            < 62 => Kind.Anywhere,
            < 70 => Kind.Drag,
            < 76 => Kind.Scroll,
            < 80 => Kind.Escape,
            _ => Kind.Wait,
        };
        // Counts the kind that was rolled, also when a Button roll falls back to a bare tap below.
        counts.ByKind[(int)kind]++;
        switch (kind)
        {
            case Kind.Button:
                {
                    var buttons = VisibleButtons(game);
                    // Picking from an empty list would throw, so with no button showing the tap
                    // goes to a random point.
                    if (buttons.Count == 0)
                        goto case Kind.Anywhere;
                    var node = buttons[random.Next(buttons.Count)];
                    var at = node.Position;
                    // A finger lands near the centre, not on it.
                    var point = new Vector2(at.X, at.Y) + new Vector2(random.Next(-12, 13), random.Next(-12, 13));
                    game.TapAt(point);
                    // A double tap now and then.
                    if (random.Next(10) == 0)
                        game.TapAt(point);
                    return $"tap {node.Path}";
                }
            case Kind.Anywhere:
                {
                    var point = AnyPoint(random);
                    game.TapAt(point);
                    return $"tap ({point.X:0}, {point.Y:0})";
                }
            case Kind.Drag:
                {
                    var from = AnyPoint(random);
                    var delta = random.Next(-900, 901);
                    game.Press(from);
                    game.Advance(1f / 60f);
                    game.Scroll(from, delta);
                    // The release point is far outside the canvas, away from the press. A quarter
                    // of the float range leaves headroom for sums and differences with it.
                    game.Release(new Vector2(float.MaxValue / 4f, float.MaxValue / 4f));
                    return $"drag ({from.X:0}, {from.Y:0}) by {delta}";
                }
            case Kind.Scroll:
                {
                    var at = AnyPoint(random);
                    // One to five notches of 120 either way, so from -600 to 600 and not zero.
                    var delta = (random.Next(2) == 0 ? -1 : 1) * 120f * random.Next(1, 6);
                    game.Scroll(at, delta);
                    return $"scroll ({at.X:0}, {at.Y:0}) by {delta}";
                }
            case Kind.Escape:
                game.Back();
                return "Esc";
            default:
                {
                    // Mostly short pauses, sometimes a long look away.
                    var seconds = random.Next(8) == 0 ? random.Next(30, 400) : (float)random.NextDouble() * 3f;
                    game.Advance(seconds);
                    return $"wait {seconds:0.00} s";
                }
        }
    }

    /// <summary>
    /// Canvas coordinates have their origin in the middle. Next excludes its upper bound, so a
    /// canvas 1000 wide gives x from -500 to 499.
    /// </summary>
    private static Vector2 AnyPoint(Random random) =>
        new(random.Next(-(int)Game.CanvasWidth / 2, (int)Game.CanvasWidth / 2),
            random.Next(-(int)Game.CanvasHeight / 2, (int)Game.CanvasHeight / 2));

    /// <summary>
    /// Collected anew for each tap, because the previous action may have loaded another scene,
    /// hidden a node or destroyed it.
    /// </summary>
    private static List<Node> VisibleButtons(Game game)
    {
        var list = new List<Node>();
        foreach (var button in game.Scene.ComponentsOf<Button>())
        {
            var node = button.Node;
            if (button.Enabled && button.Interactable && node.ActiveInHierarchy && node.IsVisibleScale && !node.IsDestroyed)
                list.Add(node);
        }
        return list;
    }
}

/// <summary>A log that only counts lines by kind and keeps the last error, so long runs do not grow a list.</summary>
public sealed class CountingLog : ILog
{
    public long[] Counts { get; } = new long[5];
    public string? LastError { get; private set; }
    public event Action<LogKind, string, string?>? MessageLogged;

    public void Write(LogKind kind, string message, string? stackTrace = null)
    {
        // The shift by one gives a kind of value -1 the first slot; the five slots take kinds from
        // -1 to 3.
        Counts[(int)kind + 1]++;
        // Relies on LogKind being ordered by severity. A later error replaces an earlier one.
        if (kind >= LogKind.Error)
            LastError = message;
        MessageLogged?.Invoke(kind, message, stackTrace);
    }
}
