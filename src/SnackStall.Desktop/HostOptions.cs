/*
 * Turns the command line into one object that the rest of the program can only read, apart from
 * the list of view names. Parse goes through the arguments once, and its local functions Value and
 * Count fetch the argument that follows a flag. A mistake inside the loop is thrown as an
 * OptionException and caught there, so callers see only null and a message. Rules between options
 * are checked after the loop, when all of them are known. Paths are kept as typed and nothing is
 * opened here.
 */
using System.Globalization;

namespace SnackStall.Desktop;

/// <summary>Command-line options of the desktop app.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Plain text that nothing ties to the parser: a new option needs a line here and a case in
    /// Parse, and a new view must be named both here and in BenchViewList.
    /// </summary>
    public const string Usage = """
        usage: SnackStall.Desktop [options]
          --profile-dir DIR     where the profile, log and screenshots live (default: the user data folder)
          --frames N            quit after N frames
          --screenshot FILE     save a PNG of the last frame before quitting (at frame N with --frames)
          --script FILE         run a scenario script, one step per frame; exit 0 when it passes, 1 when it fails
          --seed N              seed of the game's random source
          --font PATH           font file to draw with first (.ttf, .otf or .ttc), before the bundled one
          --no-system-fonts     draw only with the bundled font (and --font): what a machine without fonts shows
          --bench-frames N      draw N frames after a warm-up (after --script, if given) and print logic and draw times
          --bench-views N       set up each heavy view (scripts/bench/VIEW.script), draw N frames of it and print
                                the median and p95 frame time per view
          --bench-view NAME     with --bench-views: only this view (repeatable): selling, market, achievements,
                                picker, menu, research, pause, stats
          --bench-switch N      with --script: turn the window on its side and back, N switches in all, and print
                                the worst frame of each (the window must fit the display both ways)
          --switch-by HOW       with --bench-switch: resize (the window is resized as a window manager would, the
                                default) or f11 (fullscreen and back: a window of the other shape than the display)
          --check-skipping      at every screenshot (and after each --bench-views view), also draw everything and
                                fail unless both pictures are identical
          --slow-frames         print every frame that took longer than 33 ms
          --open-times          with --script: play its waits at the real pace and print the worst frame after each
                                tap, from the tap to the next one (scripts/bench/open-panels.sh runs every panel)
          --window WxH          window size in pixels; wider than tall shows the wide placement (default: the largest
                                16:9 window that fits 90 % of the display, or the window left last time)
          --gallery             show the renderer's test gallery instead of the game
          --glyph-check FILE    draw every character the game needs into FILE (PNG) and exit 1 if any draws blank
          --write-icon FILE     paint the game's icon (256x256 PNG) into FILE and exit; needs no window
          -h, --help            show this help
        keys: Esc back/pause (on the menu: quit?), F11 fullscreen, F12 screenshot
        """;

    /// <summary>
    /// Null in this and the other nullable options means that the flag was not given, so callers
    /// can tell a missing value from a chosen one.
    /// </summary>
    public string? ProfileDirectory { get; private set; }
    /// <summary>
    /// At least 1 when set, like the other values read through Count.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    /// <summary>
    /// Takes any int, zero and negative numbers included.
    /// </summary>
    public int? Seed { get; private set; }
    public string? Font { get; private set; }
    public bool NoSystemFonts { get; private set; }
    public int? BenchFrames { get; private set; }
    public int? BenchViews { get; private set; }
    /// <summary>
    /// Empty when no view was picked. Names are kept in the order given, repeats included, and each
    /// is in BenchViewList.
    /// </summary>
    public List<string> BenchViewNames { get; } = new();
    public int? BenchSwitch { get; private set; }
    /// <summary>How --bench-switch turns the window: false resizes it, true toggles fullscreen.</summary>
    public bool SwitchByFullScreen { get; private set; }
    public bool CheckSkipping { get; private set; }
    public bool SlowFrames { get; private set; }
    public bool OpenTimes { get; private set; }
    /// <summary>The size --window asked for; null sizes the window from the display.</summary>
    public int? WindowWidth { get; private set; }
    /// <summary>
    /// Set together with the width or not at all; both lie between 64 and 16384.
    /// </summary>
    public int? WindowHeight { get; private set; }
    public bool Gallery { get; private set; }
    public string? GlyphCheck { get; private set; }
    public string? WriteIcon { get; private set; }
    /// <summary>
    /// Only recorded: parsing goes on after it, so a mistake in a later argument still makes Parse
    /// return null.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>The views <c>--bench-views</c> measures, each set up by scripts/bench/NAME.script.</summary>
    public static readonly IReadOnlyList<string> BenchViewList = new[] { "selling", "market", "achievements", "picker", "menu", "research", "pause", "stats" };

    /// <summary>Benchmarks draw as fast as they can, without vsync or a frame cap.</summary>
    public bool Benchmark => BenchFrames != null || BenchViews != null || BenchSwitch != null;

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled flag by flag. A repeated flag overwrites its earlier value, except --bench-view,
        // which adds to the list.
        var o = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            // Moves the loop's own index on, so the value isn't read as a flag next. For --frames
            // 10 --gallery, i goes from 0 to 1 here and the loop then steps to 2. The next
            // argument is taken whatever it looks like, even if it starts with dashes.
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new OptionException($"{flag} needs a value");
                return args[++i];
            }
            // Accepts whole numbers from 1, or from 0 with allowZero. Text, fractions and numbers
            // too large for an int, such as 3000000000, fail in TryParse and give the same
            // message. The invariant culture keeps the result independent of the user's locale.
            int Count(bool allowZero = false)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < (allowZero ? 0 : 1))
                    throw new OptionException($"{flag} needs a {(allowZero ? "non-negative" : "positive")} whole number, not '{v}'");
                return n;
            }
            try
            {
                switch (flag)
                {
                    case "--profile-dir":
                        o.ProfileDirectory = Value();
                        break;
                    case "--frames":
                        o.Frames = Count();
                        break;
                    case "--screenshot":
                        o.Screenshot = Value();
                        break;
                    case "--script":
                        o.Script = Value();
                        break;
                    case "--seed":
                        var seed = Value();
                        // Parsed apart from Count because a seed may be zero or negative.
                        if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                            throw new OptionException($"--seed needs a whole number, not '{seed}'");
                        o.Seed = s;
                        break;
                    case "--font":
                        o.Font = Value();
                        break;
                    case "--no-system-fonts":
                        o.NoSystemFonts = true;
                        break;
                    case "--bench-frames":
                        o.BenchFrames = Count();
                        break;
                    case "--bench-views":
                        o.BenchViews = Count();
                        break;
                    case "--bench-switch":
                        o.BenchSwitch = Count();
                        break;
                    case "--switch-by":
                        var how = Value();
                        // Checked before the assignment below, which would otherwise take any
                        // misspelt word for resize. The match is exact, so F11 in capitals is
                        // refused.
                        if (how is not ("resize" or "f11"))
                            throw new OptionException($"--switch-by needs resize or f11, not '{how}'");
                        o.SwitchByFullScreen = how == "f11";
                        break;
                    case "--bench-view":
                        var view = Value();
                        // Refusing unknown names here gives a message that lists the valid ones.
                        // The comparison is case-sensitive.
                        if (!BenchViewList.Contains(view))
                            throw new OptionException($"--bench-view needs one of {string.Join(", ", BenchViewList)}, not '{view}'");
                        o.BenchViewNames.Add(view);
                        break;
                    case "--window":
                        var size = Value();
                        // Either case of the letter separates the numbers. 540x960 gives two parts
                        // and passes; 540 gives one and 540x960x2 three, and both are refused
                        // before any number is parsed.
                        var parts = size.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)
                            || w < 64 || h < 64 || w > 16384 || h > 16384)
                            throw new OptionException($"--window needs WIDTHxHEIGHT such as 540x960, not '{size}'");
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        break;
                    case "--slow-frames":
                        o.SlowFrames = true;
                        break;
                    case "--open-times":
                        o.OpenTimes = true;
                        break;
                    case "--check-skipping":
                        o.CheckSkipping = true;
                        break;
                    case "--glyph-check":
                        o.GlyphCheck = Value();
                        break;
                    case "--gallery":
                        o.Gallery = true;
                        break;
                    case "--write-icon":
                        o.WriteIcon = Value();
                        break;
                    case "-h":
                    case "--help":
                        o.Help = true;
                        break;
                    default:
                        // Stray words without dashes end up here too, as there are no positional
                        // arguments.
                        throw new OptionException($"unknown option '{flag}'");
                }
            }
            catch (OptionException e)
            {
                // The first mistake ends parsing, and the half-filled options are dropped. Other
                // exception types are not caught here.
                error = e.Message;
                return null;
            }
        }
        // These checks wait until the loop is done so that the order of options doesn't matter:
        // --open-times may stand before its --script.
        if (o.OpenTimes && o.Script == null)
        {
            error = "--open-times needs --script FILE";
            return null;
        }
        if (o.BenchSwitch != null && o.Script == null)
        {
            error = "--bench-switch needs --script FILE";
            return null;
        }
        // The names only narrow down which views are measured; the number of frames comes from
        // --bench-views.
        if (o.BenchViewNames.Count > 0 && o.BenchViews == null)
        {
            error = "--bench-view needs --bench-views N";
            return null;
        }
        // The error is still null here, so exactly one of result and error is set.
        return o;
    }

    /// <summary>
    /// Carries a message out of the nested local functions to the catch in Parse. It is private
    /// because it never leaves that method.
    /// </summary>
    private sealed class OptionException : Exception
    {
        public OptionException(string message) : base(message)
        {
        }
    }
}
