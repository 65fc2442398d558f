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
/// The window's life: losing focus counts as going to the background. The host reads the frame-rate
/// settings every frame: a target of 0 follows the display, a lower one only slows the game's animation,
/// never its simulation.
/// </summary>
public sealed class WindowLifecycle : IAppLifecycle
{
    private bool _paused;

    public event Action<bool>? Paused;

    public bool QuitRequested { get; private set; }
    public bool KeepAwake { get; set; }
    public int TargetFrameRate { get; set; }
    public bool UncappedFrames { get; set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Called by the host on focus changes; repeated states are not raised twice.</summary>
    public void SetFocused(bool focused)
    {
        var paused = !focused;
        if (paused == _paused)
            return;
        _paused = paused;
        Paused?.Invoke(paused);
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
