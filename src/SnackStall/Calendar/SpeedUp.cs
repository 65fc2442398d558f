using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Calendar;

/// <summary>The speed control: ×1, ×2, ×4 and, for characters 10, 23 and 32, ×8.</summary>
public sealed class SpeedUp : Component
{
    public const string CatchUpRefusal = "正在结算离开期间的生意，请稍候";

    public int multiples = 1;
    public Text? Multiples;

    /// <summary>The idle catch-up; while it replays the time away the speed stays at ×100.</summary>
    public SleepController? Sleep;

    public void Click()
    {
        if (Sleep is { IsCatchingUp: true })
        {
            Game.Scene.FindWithTag(Frontend.Tips.Tag)?.GetComponent<Frontend.Tips>()?.ShowTips(CatchUpRefusal);
            return;
        }
        var run = PlayerAttribute.getInstance();
        multiples = multiples switch
        {
            1 => 2,
            2 => 4,
            4 when run.HasBuff(10) || run.HasBuff(23) || run.HasBuff(32) => 8,
            _ => 1,
        };
        Apply();
    }

    /// <summary>Back to ×1; a replay of the time away that is still running ends with it (the run is over).</summary>
    public void Reset()
    {
        multiples = 1;
        Apply();
        if (Sleep is { IsCatchingUp: true })
            Sleep.RealTimeScale();
    }

    private void Apply()
    {
        Game.Time.TimeScale = multiples;
        if (Multiples != null)
            Multiples.Value = "×" + multiples;
    }
}

/// <summary>
/// Idle catch-up: with the idle setting on and a run going, time spent in the background is replayed at ×100,
/// up to 1200 game seconds.
/// </summary>
public sealed class SleepController : Component
{
    public const string GuajiKey = "Guaji";
    public const int CatchUpScale = 100;
    public const long MaxAway = 1200;

    /// <summary>Universal seconds of the pause a resume will replay from; 0 when there is none to replay.</summary>
    public long time1;

    public long time2;
    public Node? Guaji;
    public SpeedUp? SpeedUp;

    /// <summary>True from a resume that replays the time away until <see cref="RealTimeScale"/>.</summary>
    public bool IsCatchingUp { get; private set; }

    public override void Start()
    {
        Services.Lifecycle.KeepAwake = true;
        Services.Lifecycle.Paused += OnApplicationPause;
    }

    public override void OnDestroy()
    {
        if (IsAttached && Node.Scene != null)
            Services.Lifecycle.Paused -= OnApplicationPause;
    }

    public void OnApplicationPause(bool paused)
    {
        if (IsDestroyed)
            return;
        var holds = Services.Store.GetInt(GuajiKey) == 1 && SaveAndReload.Find(Game) is { saveCycle: true };
        var now = (long)Services.Clock.UtcSeconds;
        if (paused)
        {
            // A pause outside the rules (idle play off, no run going) forgets any older one, so a later
            // resume cannot measure from it.
            time1 = holds ? now : 0;
            if (holds)
                Services.Log.Write(LogKind.Info, "paused at " + now.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // A resume uses up the recorded pause, whether it replays it or not.
        var pausedAt = time1;
        time1 = 0;
        if (!holds)
            return;
        time2 = now;
        if (pausedAt < 1)
            return;
        // A second return while the first replay still runs measures from the newer pause; the older end
        // must not cut the new replay short.
        CancelInvoke();
        IsCatchingUp = true;
        Guaji?.SetActive(true);
        Game.Time.TimeScale = CatchUpScale;
        // A clock that went backwards gives a negative delay: the replay ends on the next tick.
        Invoke(RealTimeScale, Math.Min(now - pausedAt, MaxAway));
    }

    public void RealTimeScale()
    {
        IsCatchingUp = false;
        CancelInvoke();
        if (SpeedUp != null)
            SpeedUp.Reset();
        else
            Game.Time.TimeScale = 1f;
        Guaji?.SetActive(false);
    }
}
