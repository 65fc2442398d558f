using System.Diagnostics;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// What <c>--bench-switch N</c> measures once its script has set up a scene: the window turns between its size
/// and the same size on its side, N times, and each switch's frames are timed from one presented frame to the
/// next (the frame that lays the scene out for the new shape included). Prints the worst frame of each switch
/// and of all of them.
/// </summary>
public sealed class ShapeSwitchBench
{
    /// <summary>Frames timed after each switch before the next one.</summary>
    public const int FramesPerSwitch = 30;

    /// <summary>The longest a frame may take at 30 frames a second.</summary>
    public const double BudgetMs = 33.0;

    private readonly int _switches;
    private readonly (int Width, int Height) _size;
    private readonly Stopwatch _clock = new();
    private int _done;
    private int _frame = -1;
    private double _worst;
    private int _worstAt;
    private double _worstOfAll;

    public ShapeSwitchBench(int switches, int width, int height)
    {
        _switches = switches;
        _size = (width, height);
    }

    public bool Measuring { get; private set; }

    public void Start()
    {
        Measuring = true;
        _frame = FramesPerSwitch;
        _clock.Restart();
    }

    /// <summary>
    /// Counts a presented frame; returns the window size to switch to when the next switch is due, and sets
    /// <paramref name="finished"/> (with the report printed) after the last switch's frames.
    /// </summary>
    public (int Width, int Height)? FramePresented(out bool finished)
    {
        finished = false;
        var ms = _clock.Elapsed.TotalMilliseconds;
        _clock.Restart();
        if (_frame >= 0 && _frame < FramesPerSwitch && _done > 0)
        {
            if (ms > _worst)
            {
                _worst = ms;
                _worstAt = _frame;
            }
        }
        _frame++;
        if (_frame < FramesPerSwitch)
            return null;
        if (_done > 0)
        {
            var wide = _done % 2 == 1 ? _size.Height > _size.Width : _size.Width > _size.Height;
            Console.WriteLine($"switch {_done} to {(wide ? "wide" : "tall")}: worst frame {_worst:F1} ms (frame {_worstAt} after it)" +
                (_worst > BudgetMs ? " OVER" : ""));
            _worstOfAll = Math.Max(_worstOfAll, _worst);
        }
        if (_done == _switches)
        {
            Console.WriteLine($"bench-switch: {_switches} switches between {_size.Width}x{_size.Height} and {_size.Height}x{_size.Width}, " +
                $"worst frame {_worstOfAll:F1} ms" + (_worstOfAll > BudgetMs ? $", over {BudgetMs:F0} ms" : ""));
            Measuring = false;
            finished = true;
            return null;
        }
        _done++;
        _frame = 0;
        _worst = 0;
        return _done % 2 == 1 ? (_size.Height, _size.Width) : _size;
    }
}
