using System.Diagnostics;
using System.Globalization;
using SnackStall.Platform;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// What one presented frame cost, in milliseconds: the window system's events and the frame loop before the update
/// (a new size arrives there), the window's resize (asked for, and the device following it), the update (of it the
/// scene's placement for a new shape), the sprites uploaded, the draw's submission and the present, which also
/// waits for the rasteriser and the window system. With the work that fell into it: texts laid out, still panels'
/// pictures taken and copied, the software rasteriser's CPU (NaN on a real GPU), the X server's CPU (NaN where it
/// cannot be read) and garbage collections.
/// </summary>
public readonly record struct FrameCost(double Resize, double Update, double Shape, double Draw, double Present,
    int Layouts, int Corners, int Taken, int Copied, double RasterCpu, int Gen0, int Gen1, int Gen2, double GcPause, double XServerCpu = double.NaN, double Events = 0, double Uploads = 0)
{
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var raster = (double.IsNaN(RasterCpu) ? "" : string.Create(inv, $", rasteriser CPU {RasterCpu:F0}"))
            + (double.IsNaN(XServerCpu) ? "" : string.Create(inv, $", X server CPU {XServerCpu:F1}"));
        var gc = Gen0 + Gen1 + Gen2 == 0 ? "" : string.Create(inv, $", gc {Gen0}/{Gen1}/{Gen2} (gen 0/1/2) paused {GcPause:F1}");
        return string.Create(inv,
            $"events {Events:F1}, resize {Resize:F1}, update {Update:F1} (placing {Shape:F1}), uploads {Uploads:F1}, draw {Draw:F1}, present {Present:F1}; " +
            $"{Layouts} texts laid out, {Corners} corners painted, " +
            $"{Taken} pictures taken, {Copied} copied{raster}{gc}");
    }
}

/// <summary>
/// What <c>--bench-switch N</c> measures once its script has set up a scene: the window changes shape N times,
/// the way a player makes it (resized as a window manager does, or fullscreen and back), and each switch's frames
/// are timed from one presented frame to the next (the frame of the resize included). Prints the worst frame of
/// each switch with what its phases cost, the first frames of each one by one, and the worst frame of all.
/// </summary>
public sealed class ShapeSwitchBench
{
    /// <summary>Frames timed after each switch before the next one.</summary>
    public const int FramesPerSwitch = 30;

    /// <summary>The longest a frame may take at 30 frames a second.</summary>
    public const double BudgetMs = 33.0;

    /// <summary>The first frames after each switch are printed one by one: the switch's own work falls into them.</summary>
    private const int FramesShown = 3;

    private readonly int _switches;
    private readonly string _how;
    private readonly Stopwatch _clock = new();
    private readonly List<string> _shown = new();
    private int _done;
    private int _frame = -1;
    private double _worst;
    private int _worstAt;
    private FrameCost _worstCost;
    private double _worstOfAll;

    public ShapeSwitchBench(int switches, string how)
    {
        _switches = switches;
        _how = how;
    }

    public bool Measuring { get; private set; }

    /// <summary>
    /// Starts counting frames. The first switch comes as many frames after the script as the later ones come after
    /// each other: a player turns the window some time after a view opened, and the game spends such frames getting
    /// the other shape ready (a switch in the very frame a view opened would also pay for that).
    /// </summary>
    public void Start()
    {
        Measuring = true;
        _frame = 0;
        _clock.Restart();
    }

    /// <summary>
    /// Counts a presented frame that cost <paramref name="cost"/>, with the scene placed for <paramref name="shape"/>;
    /// true when the window is to change shape now. Sets <paramref name="finished"/> (with the report printed) after
    /// the last switch's frames.
    /// </summary>
    public bool FramePresented(FrameCost cost, Shape shape, out bool finished)
    {
        finished = false;
        var ms = _clock.Elapsed.TotalMilliseconds;
        _clock.Restart();
        var inv = CultureInfo.InvariantCulture;
        if (_frame >= 0 && _frame < FramesPerSwitch && _done > 0)
        {
            if (ms > _worst)
            {
                _worst = ms;
                _worstAt = _frame;
                _worstCost = cost;
            }
            if (_frame < FramesShown)
                _shown.Add(string.Create(inv, $"  frame {_frame}: {ms:F1} ms: {cost}"));
        }
        _frame++;
        if (_frame < FramesPerSwitch)
            return false;
        if (_done > 0)
        {
            Console.WriteLine(string.Create(inv,
                $"switch {_done} to {(shape == Shape.Wide ? "wide" : "tall")}: worst frame {_worst:F1} ms (frame {_worstAt} after it: {_worstCost})") +
                (_worst > BudgetMs ? " OVER" : ""));
            foreach (var line in _shown)
                Console.WriteLine(line);
            _shown.Clear();
            _worstOfAll = Math.Max(_worstOfAll, _worst);
        }
        if (_done == _switches)
        {
            Console.WriteLine(string.Create(inv, $"bench-switch: {_switches} switches by {_how}, worst frame {_worstOfAll:F1} ms") +
                (_worstOfAll > BudgetMs ? string.Create(inv, $", over {BudgetMs:F0} ms") : "") +
                string.Create(inv, $"; since start {GC.CollectionCount(2)} full collections, garbage collection paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all"));
            Measuring = false;
            finished = true;
            return false;
        }
        _done++;
        _frame = 0;
        _worst = 0;
        return true;
    }
}

