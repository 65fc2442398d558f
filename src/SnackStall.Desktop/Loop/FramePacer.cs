using System.Diagnostics;

namespace SnackStall.Desktop.Loop;

/// <summary>
/// Holds the frame loop to a rate by sleeping until the next frame is due. Deadlines advance by whole
/// intervals, so the average rate is exact even though a sleep wakes a little late; a loop that has
/// fallen more than a frame behind starts counting afresh instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Rates for a window nobody is looking at.</summary>
    public const int UnfocusedRate = 10;
    public const int MinimisedRate = 4;

    /// <summary>
    /// With vsync on, the cap sits this much above the display's rate: it never fights a vsync that works,
    /// and still stops a driver that ignores vsync from drawing hundreds of frames a second.
    /// </summary>
    public const double VsyncHeadroom = 1.05;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action<TimeSpan> _sleep;
    private double _due = double.NaN;

    public FramePacer(Action<TimeSpan>? sleep = null) => _sleep = sleep ?? Thread.Sleep;

    /// <summary>Seconds between frames for the given state, or 0 for no cap.</summary>
    public static double Interval(bool uncapped, int targetRate, int displayRate, bool vsync, bool focused, bool minimised)
    {
        if (uncapped)
            return 0.0;
        double rate = targetRate > 0 ? targetRate : displayRate;
        var followsDisplay = targetRate <= 0 || targetRate >= displayRate;
        if (followsDisplay && vsync)
            rate = displayRate * VsyncHeadroom;
        if (minimised)
            rate = Math.Min(rate, MinimisedRate);
        else if (!focused)
            rate = Math.Min(rate, UnfocusedRate);
        return rate > 0 ? 1.0 / rate : 0.0;
    }

    /// <summary>Sleeps until the next frame is due; returns at once when <paramref name="interval"/> is 0.</summary>
    public void Wait(double interval)
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (interval <= 0.0 || double.IsNaN(_due))
        {
            _due = now + interval;
            return;
        }
        // Sleeping in steps of a millisecond wakes at most about one millisecond late.
        while (_due - now > 0.0012)
        {
            _sleep(TimeSpan.FromMilliseconds(Math.Max(1.0, Math.Floor((_due - now) * 1000.0 - 1.0))));
            now = _clock.Elapsed.TotalSeconds;
        }
        _due = now - _due > interval ? now + interval : _due + interval;
    }
}
