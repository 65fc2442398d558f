using SnackStall.Platform;

namespace SnackStall.Desktop.Services;

/// <summary>Tilt from the mouse: its offset from the window centre, each axis in [-1, 1] (y up).</summary>
public sealed class MouseAccelerometer : IAccelerometer
{
    public (float X, float Y) Tilt { get; private set; }

    public void Update(float mouseX, float mouseY, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        var x = (mouseX - width / 2f) / (width / 2f);
        var y = (height / 2f - mouseY) / (height / 2f);
        Tilt = (Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }
}

/// <summary>
/// The window's life, mapped onto the game's "app in the background": a window that is merely unfocused
/// (another window in front, the pointer elsewhere) keeps playing live, and coming back to it replays
/// nothing; a minimised (or hidden) window is in the background: the game holds, and on restore the idle
/// catch-up replays the time away once. The host reads the frame-rate settings every frame: a target of 0
/// follows the display, a lower one only slows the game's animation, never its simulation.
/// </summary>
public sealed class WindowLifecycle : IAppLifecycle
{
    private bool _background;

    public event Action<bool>? Paused;

    public bool QuitRequested { get; private set; }
    public bool KeepAwake { get; set; }
    public int TargetFrameRate { get; set; }
    public bool UncappedFrames { get; set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Called by the host once a frame with the window's state, before the game is stepped; false while the
    /// game holds. Going to the background and coming back are each raised once.
    /// </summary>
    public bool Frame(bool minimised)
    {
        if (minimised != _background)
        {
            _background = minimised;
            Paused?.Invoke(minimised);
        }
        return !_background;
    }
}

/// <summary>
/// A stand-in for rewarded videos: a short countdown drawn by the host over the game, after which the
/// reward is paid on the frame loop.
/// </summary>
public sealed class CountdownAdService : IAdService
{
    public const float Duration = 3f;

    private Action? _reward;

    public bool IsLoaded => true;

    /// <summary>Seconds left of the showing ad, or 0 when none is showing.</summary>
    public float Remaining { get; private set; }

    public bool IsShowing => _reward != null;

    public void Show(Action onReward)
    {
        if (_reward != null)
            return;
        _reward = onReward;
        Remaining = Duration;
    }

    public void Tick(float unscaledDt)
    {
        if (_reward == null)
            return;
        Remaining -= unscaledDt;
        if (Remaining > 0f)
            return;
        var reward = _reward;
        _reward = null;
        Remaining = 0f;
        reward();
    }
}
