using System.Globalization;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// The frame-rate read-out, a debug overlay toggled by a key (F3 on the desktop). While it shows, the window
/// draws as fast as it can so the number means something; hidden, the window keeps to the display's refresh.
/// </summary>
public sealed class FPS : Component
{
    public const int Uncapped = 10000;
    public const float RefreshPeriod = 0.25f;

    public Text? Text;

    private float _sinceRefresh;
    private int _cappedRate = 60;

    public bool IsShown => Node.ActiveSelf;

    public override void OnDestroy()
    {
        if (IsAttached && Node.Scene != null && IsShown)
            Hide();
    }

    public void Show()
    {
        var life = Services.Lifecycle;
        if (life.TargetFrameRate != Uncapped)
            _cappedRate = life.TargetFrameRate;
        life.TargetFrameRate = Uncapped;
        life.UncappedFrames = true;
        Node.SetActive(true);
        RefreshFPS();
    }

    public void Hide()
    {
        Services.Lifecycle.TargetFrameRate = _cappedRate;
        Services.Lifecycle.UncappedFrames = false;
        Node.SetActive(false);
    }

    public override void Update(float dt)
    {
        // A host frame can hold many logic ticks; count real time once per frame.
        _sinceRefresh += Game.Time.UnscaledDeltaTime;
        if (_sinceRefresh < RefreshPeriod)
            return;
        _sinceRefresh = 0f;
        RefreshFPS();
    }

    public void RefreshFPS()
    {
        if (Text != null)
            Text.Value = Format(Game.Time.FrameDeltaTime);
    }

    /// <summary>"FPS: n" with n the whole part of 1 ÷ the frame time; no frame time yet reads "FPS: --".</summary>
    public static string Format(float frameSeconds) =>
        frameSeconds > 0f && float.IsFinite(frameSeconds)
            // The small nudge keeps float noise from showing a 60 Hz frame as 59.
            ? "FPS: " + ((long)Math.Min(1.0 / frameSeconds + 1e-4, 1e9)).ToString(CultureInfo.InvariantCulture)
            : "FPS: --";
}

/// <summary>
/// While its element is shown, the last error or exception the game logged, with its stack trace. It listens
/// only while shown: turned on together with the frame-rate overlay.
/// </summary>
public sealed class ErrorLogger : Component
{
    public const string NoError = "暂无错误记录";

    public Text? Text;

    private bool _listening;

    public bool IsShown => Node.ActiveSelf;

    public override void OnDestroy()
    {
        if (IsAttached && Node.Scene != null)
            Listen(false);
    }

    public void Show()
    {
        Node.SetActive(true);
        Listen(true);
    }

    public void Hide()
    {
        Node.SetActive(false);
        Listen(false);
    }

    private void Listen(bool on)
    {
        if (on == _listening)
            return;
        _listening = on;
        if (on)
            Services.Log.MessageLogged += HandleLog;
        else
            Services.Log.MessageLogged -= HandleLog;
    }

    public void HandleLog(LogKind kind, string message, string? stackTrace)
    {
        if (kind is not (LogKind.Error or LogKind.Exception) || Text == null)
            return;
        Text.Value = string.Format(CultureInfo.InvariantCulture, "Error: {0}\nStackTrace: {1}\n", message, stackTrace ?? "");
    }
}

/// <summary>The debug key's switch: shows or hides the frame rate and the last error together.</summary>
public sealed class DebugOverlay : Component
{
    public FPS? Fps;
    public ErrorLogger? Errors;

    public bool IsShown => Fps is { IsShown: true };

    public override void Start() => Game.DebugOverlayToggled += Toggle;

    public override void OnDestroy()
    {
        if (IsAttached && Node.Scene != null)
            Game.DebugOverlayToggled -= Toggle;
    }

    public void Toggle()
    {
        if (IsDestroyed)
            return;
        if (IsShown)
        {
            Fps?.Hide();
            Errors?.Hide();
        }
        else
        {
            Fps?.Show();
            Errors?.Show();
        }
    }
}
