using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Calendar;

/// <summary>
/// The small "离开期间" card after a replay of the time away: money before and after, the portions sold and
/// the days that passed meanwhile. A tap closes it; otherwise it goes by itself after a few real seconds.
/// </summary>
public sealed class AwaySummary : Component
{
    public const string Heading = "离开期间";
    public const float ShownSeconds = 8f;

    public Text? Body;

    private float _shown;

    /// <summary>What the summary compares: the run's money, portions sold so far and day.</summary>
    public sealed record Standing(long Money, long Sold, int Day)
    {
        public static Standing Now()
        {
            var run = PlayerAttribute.getInstance();
            long sold = 0;
            foreach (var count in run.mealsCount.Values)
                sold += count;
            return new Standing(run.money, sold, run.day);
        }
    }

    public bool IsShowing => Node.ActiveSelf;

    /// <summary>The card's text for a replay from <paramref name="before"/> to <paramref name="after"/>.</summary>
    public static string Describe(Standing before, Standing after)
    {
        var inv = CultureInfo.InvariantCulture;
        var sold = Math.Max(0, after.Sold - before.Sold);
        var days = Math.Max(0, after.Day - before.Day);
        return $"资金 {before.Money.ToString(inv)}元 → {after.Money.ToString(inv)}元\n卖出 {sold.ToString(inv)} 份，过去 {days.ToString(inv)} 天";
    }

    public void Show(Standing before, Standing after)
    {
        if (Body != null)
            Body.Value = Describe(before, after);
        _shown = 0f;
        Node.SetActive(true);
        Node.LocalScale = Vector3.One;
    }

    public void Close() => Node.SetActive(false);

    public override void Update(float dt)
    {
        // Real seconds: the card stays as long at ×8 as at ×1, and also under the pause panel.
        _shown += Game.Time.UnscaledDeltaTime;
        if (_shown >= ShownSeconds)
            Close();
    }
}
