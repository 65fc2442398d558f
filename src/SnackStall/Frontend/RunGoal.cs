using System.Globalization;
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;

namespace SnackStall.Frontend;

/// <summary>
/// The run's target under the money: a thin bar toward one million with the target ("目标100万") and the days
/// left ("剩99天"). Shown in the hundred-day runs (the hundred-day and inspector modes), hidden in endless mode.
/// </summary>
public sealed class RunGoal : Component
{
    public const int LastDay = 100;

    public Node? Row;
    public Image? Fill;
    public Text? Target;
    public Text? DaysLeft;

    private long _money = long.MinValue;
    private int _day = int.MinValue;
    private int _mode = int.MinValue;

    /// <summary>Days still to play, today included: 100 on day 1, 1 on day 100, 0 after it.</summary>
    public static int DaysLeftOn(int day) => Math.Max(0, LastDay + 1 - day);

    /// <summary>Share of the million reached, 0 to 1.</summary>
    public static float Share(long money) => money <= 0 ? 0f : (float)Math.Min(1.0, money / (double)Date.OneMillion);

    public override void Start()
    {
        if (Target != null)
            Target.Value = "目标" + Layout.ChartMap.Grouped(Date.OneMillion);
    }

    public override void FrameUpdate(float dt) => Refresh();

    public void Refresh()
    {
        var run = PlayerAttribute.getInstance();
        var mode = GameMode.gameMode;
        if (mode != _mode)
        {
            _mode = mode;
            Row?.SetActive(mode != GameMode.Endless);
        }
        if (mode == GameMode.Endless)
            return;
        if (run.money != _money)
        {
            _money = run.money;
            if (Fill != null)
            {
                Fill.FillAmount = Share(run.money);
                Fill.Color = run.money >= Date.OneMillion ? Widgets.Theme.CookPoints : Widgets.Theme.Money;
            }
        }
        if (run.day != _day)
        {
            _day = run.day;
            if (DaysLeft != null)
                DaysLeft.Value = "剩" + DaysLeftOn(run.day).ToString(CultureInfo.InvariantCulture) + "天";
        }
    }
}
