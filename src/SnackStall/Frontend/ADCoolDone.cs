using System.Globalization;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// The countdown that covers the rewarded-ad control after an ad has paid, so the next ad can be asked for
/// only when it has run out. It counts whole seconds on real time, so pausing the game does not stretch it.
/// </summary>
public sealed class ADCoolDone : Component
{
    public Text? Timer;

    /// <summary>The overlay over the ad control; it takes the control's taps while it shows.</summary>
    public Node? CoolDone;

    public int minTime = 30;
    public int maxTime = 61;

    public bool IsCounting => CoolDone is { ActiveSelf: true };

    public void ShowCoolDown()
    {
        var n = Services.Random.Range(minTime, maxTime);
        if (CoolDone == null)
            return;
        CoolDone.SetActive(true);
        var hide = () => CoolDone.SetActive(false);
        if (Timer == null)
        {
            CoolDone.KillTweens();
            CoolDone.Tweens().Wait(n - 1).Unscaled().OnComplete(hide);
            return;
        }
        Timer.Node.KillTweens();
        Timer.Value = Format(n);
        Timer.CountNumber(n, 1, n - 1, Format).SetEase(Ease.Linear).Unscaled().OnComplete(hide);
    }

    private static string Format(int seconds) => seconds.ToString("N0", CultureInfo.InvariantCulture);
}
