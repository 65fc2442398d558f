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
            Game.Scene.FindWithTag(Widgets.Tips.Tag)?.GetComponent<Widgets.Tips>()?.ShowTips(CatchUpRefusal);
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
            Sleep.Stop();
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
/// up to 1200 game seconds. A run continued from its slot replays the time since that slot was saved the same
/// way. Afterwards <see cref="Summary"/> shows what happened meanwhile.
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
    public AwaySummary? Summary;

    private AwaySummary.Standing? _before;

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

    /// <summary>Idle play is on and a run is going: the rules under which time away is replayed.</summary>
    private bool RulesHold => Services.Store.GetInt(GuajiKey) == 1 && SaveAndReload.Find(Game) is { saveCycle: true };

    public void OnApplicationPause(bool paused)
    {
        if (IsDestroyed)
            return;
        var holds = RulesHold;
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
        Replay(now - pausedAt);
    }

    /// <summary>
    /// A run just continued from its slot: the time since the slot was last saved (universal seconds
    /// <paramref name="savedAt"/>) is replayed under the same rules as a return from the background.
    /// </summary>
    public void ReplaySinceSaved(long savedAt)
    {
        if (IsDestroyed || !RulesHold)
            return;
        var now = (long)Services.Clock.UtcSeconds;
        // A clock that went backwards, or a slot saved in the future, leaves nothing to replay.
        if (savedAt < 1 || now <= savedAt)
            return;
        Services.Log.Write(LogKind.Info, $"continued {now - savedAt} s after the slot was saved");
        Replay(now - savedAt);
    }

    private void Replay(long away)
    {
        // A second return while the first replay still runs measures from the newer pause; the older end
        // must not cut the new replay short. The summary still starts from before the first.
        CancelInvoke();
        // A clock that went backwards has nothing to sum up.
        if (!IsCatchingUp)
            _before = away > 0 ? AwaySummary.Standing.Now() : null;
        IsCatchingUp = true;
        Guaji?.SetActive(true);
        Game.Time.TimeScale = CatchUpScale;
        // A clock that went backwards gives a negative delay: the replay ends on the next tick.
        Invoke(RealTimeScale, Math.Min(away, MaxAway));
    }

    /// <summary>The replay is over: back to ×1, and the summary of the time away.</summary>
    public void RealTimeScale()
    {
        var before = _before;
        Stop();
        if (before != null && SaveAndReload.Find(Game) is { runGoing: true })
            Summary?.Show(before, AwaySummary.Standing.Now());
    }

    /// <summary>Ends a replay without a summary: the run is over or left.</summary>
    public void Stop()
    {
        _before = null;
        IsCatchingUp = false;
        CancelInvoke();
        if (SpeedUp != null)
            SpeedUp.Reset();
        else
            Game.Time.TimeScale = 1f;
        Guaji?.SetActive(false);
    }
}
