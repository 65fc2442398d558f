using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Calendar;

/// <summary>The speed control: ×1, ×2, ×4 and, for characters 10, 23 and 32, ×8.</summary>
public sealed class SpeedUp : Component
{
    public int multiples = 1;
    public Text? Multiples;

    public void Click()
    {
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

    public void Reset()
    {
        multiples = 1;
        Apply();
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

    public long time1;
    public long time2;
    public Node? Guaji;
    public SpeedUp? SpeedUp;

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
        if (IsDestroyed || Services.Store.GetInt(GuajiKey) != 1 || SaveAndReload.Find(Game) is not { saveCycle: true })
            return;
        var now = (long)Services.Clock.UtcSeconds;
        if (paused)
        {
            time1 = now;
            Services.Log.Write(LogKind.Info, now.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        time2 = now;
        if (time1 < 1)
            return;
        Guaji?.SetActive(true);
        Game.Time.TimeScale = CatchUpScale;
        Invoke(RealTimeScale, Math.Min(now - time1, MaxAway));
    }

    public void RealTimeScale()
    {
        SpeedUp?.Reset();
        Guaji?.SetActive(false);
    }
}
